/*
 * Runs the car synchronisation lab scene without a player and checks that a copy follows its owner
 * closely. The test loads the scene, waits until the race is on and the meter has samples, steps
 * ten more seconds while watching the computer driver, then reads the meter and the scene's
 * objects.
 */
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Multiplayer;

public sealed class CarSyncLabTests
{
    [Fact]
    public void Lab_RunsHeadless_TheComputerDrivesTheOwner_PastNoCopy_AndItsSeeThroughCopyFollowsOverTheBadLink()
    {
        using var scene = new SceneTest(new HostOptions { Realtime = true });
        TestContent.UseShipped();
        GameScenes.RegisterAll();
        Assert.True(Scenes.Load(CarSyncLab.SceneName));
        // While the script is missing the comparison with null is false, so the wait goes on
        // instead of failing.
        scene.StepUntil(() => GameController.RaceIsStarted && Scenes.FindObjectOfType<CarSyncLab.Script>()?.Meter.Samples > 0, 40, "the race is on and the copy is measured");
        var cars = Scenes.FindObjectsOfType<MultiplayerCarController>();
        var owner = Assert.Single(cars, c => c.IsMine);
        var copy = Assert.Single(cars, c => !c.IsMine);
        var computer = Assert.IsType<DriftAIControl>(owner.UserControl);
        // The copy rides over its owner on a layer of its own: the computer never takes it for a car to pass.
        var passingFrames = 0;
        for (var i = scene.FramesFor(10); i > 0; i--)
        {
            scene.Step();
            if (computer.Passing is not null) passingFrames++;
        }

        var meter = Scenes.FindObjectOfType<CarSyncLab.Script>()!.Meter;
        Assert.Equal(0, passingFrames);
        Assert.True(owner.Car!.CurrentSpeed > 5, $"the computer drives ({owner.Car!.CurrentSpeed} m/s)");
        // Inactive renderers are included, so a hidden part with an opaque material fails too.
        Assert.All(copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.Equal(ShaderKind.Transparent, r.SharedMaterial!.Shader));
        Assert.Equal(0, meter.Teleports);
        // The median position error may be at most 1; single larger errors are allowed, but a
        // teleport is not.
        Assert.InRange(meter.PositionPercentile(0.5f), 0, 1);
        Assert.Contains(Scenes.FindObjectsOfType<Label>(), l => l.Text.Contains("error now"));
        Assert.Empty(scene.Log.Messages(LogLevel.Error));
    }
}
