/*
 * Runs the handling lab scene until the first car has a result for each manoeuvre, then checks the
 * measurements against wide ranges. The runner works inside the scene, so the test only steps time
 * and reads its result list.
 */
using Skid.Engine;
using Skid.Game.HandlingLab;
using Skid.Game.Tests.Config;
using Skid.Testing;

namespace Skid.Game.Tests.Car;

public class HandlingLabTests
{
    [Fact]
    public void HandlingLab_RunsTheFirstCarThroughEveryManoeuvre_AndMeasuresEach()
    {
        using var t = new SceneTest(new HostOptions { FrameTime = 0.02f });
        TestContent.UseShipped();
        HandlingLabScene.Register();
        Scenes.Load(HandlingLabScene.SceneName);
        t.Step();
        var runner = Scenes.FindObjectsOfType<HandlingLabRunner>().Single();
        var kinds = Enum.GetValues<ManoeuvreKind>();
        t.StepUntil(() => runner.Results.Count >= kinds.Length, 600);
        // Relies on the first car finishing its manoeuvres before the next one reports; a repeated
        // kind would make ToDictionary throw.
        var first = runner.Results.Take(kinds.Length).ToDictionary(r => r.Kind);
        // Enum.GetValues returns ascending values, so the keys are sorted before comparing.
        Assert.Equal(kinds, first.Keys.Order());
        Assert.All(first.Values, r => Assert.Equal(HandlingLabRunner.Cars()[0].Name, r.Car));
        Assert.InRange(first[ManoeuvreKind.Launch].ZeroTo100, 3f, 12f);
        Assert.True(first[ManoeuvreKind.StepSteer60].PeakYawRate > 20, "full lock turns the car");
        // Arcade grip: a full-lock turn pulls well over a g, far from the 2-3 g that sent cars into the barrier.
        Assert.InRange(first[ManoeuvreKind.StepSteer60].PeakLateralG, 1.0f, 1.7f);
        // A spin is accepted only after hitting the barrier.
        Assert.DoesNotContain(first.Values, r => r.Spun && r.Kind != ManoeuvreKind.Barrier);
        Assert.InRange(first[ManoeuvreKind.HandBrake].PeakSlip, 25f, 60f);
        Assert.InRange(first[ManoeuvreKind.HandBrake].Recovery, 0f, 2f);
        Assert.InRange(first[ManoeuvreKind.Brake].BrakeDistance, 20f, 80f);
        Assert.InRange(first[ManoeuvreKind.Barrier].SpeedKept, 0.05f, 1f);
        Assert.False(first[ManoeuvreKind.Barrier].Wedged);
    }
}
