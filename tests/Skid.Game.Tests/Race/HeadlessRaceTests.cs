/*
 * Runs each shipped track headless until the game asks to quit, then checks that the cars'
 * positioning, the race model's ranking and the printed report agree. The autopilot flag, report
 * output and in-memory preferences are static settings that must be in place before the host
 * starts. The finally block restores the flag and the output, shuts the runtime down and clears
 * the race state for later tests.
 */
using Skid.Engine;
using Skid.Game.Race;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Race;

/// <summary>Whole races of four computer cars on the shipped tracks, opened directly as a person would with
/// --autopilot.</summary>
public class HeadlessRaceTests
{
    /// <summary>
    /// Cases come from the layout list, so a newly added track is raced without touching this test.
    /// </summary>
    public static TheoryData<string> Tracks() => new(Game.Race.Tracks.TrackLayouts.All.Select(t => t.SceneName));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_FourComputerCars_CompleteTheRace_AndTheResultsAgreeWithThePositioning(string scene)
    {
        TestContent.UseShipped();
        Preferences.UseInMemory();
        RaceFixture.Reset();
        GameScenes.RegisterAll();
        RaceScenes.Autopilot = true;
        var output = new StringWriter();
        RaceResultsReport.Output = output;
        var host = new HeadlessHost();
        try
        {
            Assert.True(host.Start(new HostOptions { Scene = scene, FrameTime = 0.02f }));
            Rng.Seed(99);
            // At 0.02 s a frame, 50 frames make a second, so 60 * 60 * 50 = 180,000 frames allow
            // an hour of game time.
            Assert.True(host.RunUntil(() => Application.QuitRequested, 60 * 60 * 50), $"{scene}: the race did not end");
            var report = Scenes.FindObjectOfType<RaceResultsReport>()!;
            var cars = GameController.AllCars;
            Assert.Equal(4, cars.Count);
            // A disabled UserControl is accepted; only an enabled one hands the car itself to
            // Assert.Null and fails.
            Assert.All(cars, c => Assert.Null(c.GetComponent<UserControl>() is { Enabled: true } ? c : null));
            var laps = PositioningSystem.LapsCount;
            var lap = PositioningSystem.PositioningAndAiPath!.Length;
            foreach (var car in cars)
            {
                var p = car.PositioningCar;
                Assert.True(p.IsFinished, $"{scene}: {car.Name} has not finished");
                Assert.True(report.ResetsOf(car) <= 3, $"{scene}: {car.Name} was reset {report.ResetsOf(car)} times");
                // Cars finished by force when the player's car crossed the line were still racing close behind.
                Assert.True(p.ProgressDistance > lap * (laps - 1), $"{scene}: {car.Name} drove only {p.ProgressDistance:0} m of {lap * laps:0}");
                // On a 1000 m lap with 3 laps, a car that finished by itself must have passed 3000
                // m, a forced one only 2000 m. CurrentLap stays at the last lap after the finish.
                if (!report.WasForced(car)) Assert.True(p.ProgressDistance > lap * laps && p.CurrentLap == laps, $"{scene}: {car.Name} crossed the line early");
            }
            // The player's finish is what forces the others, so that car must have crossed the
            // line itself.
            Assert.False(report.WasForced(GameController.PlayerCar!));
            // A race model is taken in its own order, which is what gets tested. Drift statistics
            // are sorted by distance here, so for them the comparison only shows that both lists
            // hold the same cars.
            var ranked = GameController.RaceEntity switch
            {
                RaceEntity r => r.CarsStatistics.Select(s => s.PositioningCar).ToList(),
                DriftRaceEntity d => d.DriftStatistics.OrderByDescending(s => s.PositioningCar.ProgressDistance).Select(s => s.PositioningCar).ToList(),
                _ => throw new Xunit.Sdk.XunitException("no race model"),
            };
            Assert.Equal(PositioningSystem.OrderedCars.OrderByDescending(c => c.ProgressDistance), ranked);
            var text = output.ToString();
            Assert.StartsWith($"Results: {scene}, {laps} laps", text);
            // One heading plus one line for each of the four cars; the empty piece after a final
            // line break is dropped.
            Assert.Equal(5, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally
        {
            RaceScenes.Autopilot = false;
            RaceResultsReport.Output = Console.Out;
            host.Runtime.Shutdown();
            RaceFixture.Reset();
        }
    }
}
