using Skid.Engine;
using Skid.Game.Race;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.RaceAi;

/// <summary>
/// The shipped drivers race each track well: one headless lap of the track's four-car field. On race tracks
/// the field's median lap is held against the best lap the same field reached with the tuning the offline
/// search (the "ai-tune" bench) found for that track; on every track no driver gets stuck or needs a reset.
/// </summary>
public class ComputerDriverQualityTests
{
    /// <summary>Slack of the field's median lap over the tuned best.</summary>
    private const float Slack = 1.15f;

    /// <summary>Scene, and the tuned field's best lap in seconds (0 for drift tracks, which are scored on
    /// slides, not lap times). The tunings behind these laps are listed in src/Skid.Game/AI/README.md.</summary>
    public static TheoryData<string, float> Tracks() => new()
    {
        { "Track_CoastLoop", 47.78f },
        { "Track_OldTown", 84.82f },
        { "Track_MountainPass", 82.82f },
        { "Track_DriftYard", 0f },
        { "Track_HarbourSweep", 0f },
        { "Track_FigureEight", 0f },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Field_LapsCloseToTheTunedBest_AndNeverGetsStuck(string scene, float tunedBest)
    {
        TestContent.UseShipped();
        Preferences.UseInMemory();
        Skid.Game.Tests.Race.RaceFixture.Reset();
        GameScenes.RegisterAll();
        try
        {
            var race = AutopilotRace.Run(scene);
            Assert.True(race.Ended, $"{scene}: the race did not end\n{race.Report}");
            Assert.Equal(4, race.Cars.Count);
            foreach (var car in race.Cars)
            {
                Assert.True(car.Finished, $"{scene}: {car.Name} did not complete its lap\n{race.Report}");
                Assert.True(car.StuckCount == 0 && car.Resets == 0,
                    $"{scene}: {car.Name} got stuck {car.StuckCount} times and was reset {car.Resets} times\n{race.Report}");
            }
            Assert.Contains("stuck 0", race.Report);
            if (tunedBest > 0)
                Assert.True(race.MedianLap <= tunedBest * Slack,
                    $"{scene}: median lap {race.MedianLap:0.00} s is more than {Slack - 1:P0} over the tuned best {tunedBest:0.00} s");
        }
        finally
        {
            // The race stored money and records; later tests start from an empty profile.
            Preferences.UseInMemory();
            Skid.Game.Tests.Race.RaceFixture.Reset();
        }
    }
    [Fact]
    public void DriftTrack_ComputerDrivers_SlideBeyondTheRegimesAngle_AndEarnScore()
    {
        TestContent.UseShipped();
        Preferences.UseInMemory();
        Skid.Game.Tests.Race.RaceFixture.Reset();
        GameScenes.RegisterAll();
        var minAngle = B.GameSettings.DriftRegimeSettings!.MinAngle;
        var slidingSteps = 0;
        var score = 0f;
        try
        {
            var race = AutopilotRace.Run("Track_DriftYard", afterFrame: () =>
            {
                if (!GameController.RaceIsStarted || GameController.RaceEntity is not DriftRaceEntity drift) return;
                var banked = 0f;
                foreach (var s in drift.DriftStatistics)
                {
                    if (MathF.Abs(s.Car.VelocityAngle) > minAngle) slidingSteps++;
                    banked += s.TotalScore;
                }
                score = banked;
            });
            Assert.True(race.Ended, race.Report);
            // A second of sliding in all: more than a wheel slipping once over a kerb.
            Assert.True(slidingSteps * 0.02f > 1f, $"the field slid beyond {minAngle}° for only {slidingSteps} steps");
            Assert.True(score > 0, $"the field slid for {slidingSteps} steps but banked no drift score\n{race.Report}");
        }
        finally
        {
            // The race stored money and records; later tests start from an empty profile.
            Preferences.UseInMemory();
            Skid.Game.Tests.Race.RaceFixture.Reset();
        }
    }
}
