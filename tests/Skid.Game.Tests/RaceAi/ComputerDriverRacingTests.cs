using Skid.Engine;
using Skid.Game.Race;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.RaceAi;

/// <summary>
/// The computer drivers race each other: a headless race of the track's four computer cars over three laps
/// has overtakes (a car that was 3 m or more behind another gets 3 m or more ahead of it), and not only
/// while the field sorts itself out on the first lap, no two drivers
/// with the same best lap, and nobody stuck or reset on the way. On a drift track every one of them slides
/// its way to a score in a lap, before the end of the race adds anything, on steering and throttle alone:
/// no computer driver ever pulls the hand brake.
/// </summary>
public class ComputerDriverRacingTests
{
    private const int Laps = 3, MinOvertakes = 3;
    /// <summary>Metres by which one car must lead another before the order of the two counts.</summary>
    private const float Margin = 3f;

    public static TheoryData<string> RaceTracks() => new() { "Track_CoastLoop", "Track_OldTown", "Track_MountainPass" };

    [Theory]
    [MemberData(nameof(RaceTracks))]
    public void FourComputerCars_Overtake_AndNoTwoLapAlike(string scene)
    {
        TestContent.UseShipped();
        Preferences.UseInMemory();
        Skid.Game.Tests.Race.RaceFixture.Reset();
        GameScenes.RegisterAll();
        var order = new Dictionary<(int, int), int>();
        var overtakes = 0;
        var laterOvertakes = 0;
        try
        {
            var race = AutopilotRace.Run(scene, laps: Laps, afterFrame: () =>
            {
                if (!GameController.RaceIsStarted) return;
                var cars = GameController.AllCars;
                for (var i = 0; i < cars.Count; i++)
                    for (var j = i + 1; j < cars.Count; j++)
                    {
                        var (a, b) = (cars[i].PositioningCar, cars[j].PositioningCar);
                        if (a.IsFinished || b.IsFinished) continue;
                        var lead = a.ProgressDistance - b.ProgressDistance;
                        var ahead = lead > Margin ? 1 : lead < -Margin ? -1 : 0;
                        if (ahead == 0) continue;
                        if (order.TryGetValue((i, j), out var was) && was != ahead)
                        {
                            overtakes++;
                            if (a.CurrentLap > 1 || b.CurrentLap > 1) laterOvertakes++;
                        }
                        order[(i, j)] = ahead;
                    }
            });

            Assert.True(race.Ended, $"{scene}: the race did not end\n{race.Report}");
            Assert.All(race.Cars, c => Assert.True(c.Finished && c.StuckCount == 0 && c.Resets == 0,
                $"{scene}: {c.Name} finished {c.Finished}, stuck {c.StuckCount}, reset {c.Resets}\n{race.Report}"));
            Assert.True(overtakes >= MinOvertakes && laterOvertakes > 0, $"{scene}: {overtakes} overtakes, {laterOvertakes} after the first lap\n{race.Report}");
            var best = race.Cars.Select(c => c.LapTimes.Min()).Order().ToArray();
            for (var i = 1; i < best.Length; i++)
                Assert.True(best[i] - best[i - 1] >= 0.02f, $"{scene}: two drivers share a best lap of {best[i]:0.00} s\n{race.Report}");
        }
        finally
        {
            // The race stored money and records; later tests start from an empty profile.
            Preferences.UseInMemory();
            Skid.Game.Tests.Race.RaceFixture.Reset();
        }
    }

    /// <summary>Seconds a car may spend under 5 km/h once it has got going: a moment behind a car that
    /// spun, not a car wedged on a barrier or a queue behind one.</summary>
    private const float MaxHeldUpSeconds = 2f;

    /// <summary>A full grid of eight on the town's 90° corners: drivers passing on the inside used to cut the
    /// corner into the barrier at the apex and wedge there, with the cars behind queueing up.</summary>
    [Fact]
    public void EightComputerCars_OnTheTownsCorners_NoneWedgedOrHeldUp()
    {
        TestContent.UseShipped();
        Preferences.UseInMemory();
        Skid.Game.Tests.Race.RaceFixture.Reset();
        GameScenes.RegisterAll();
        var fieldSize = RaceScenes.FieldSize;
        RaceScenes.FieldSize = 8;
        var heldUp = new Dictionary<string, float>();
        var going = new HashSet<string>();
        try
        {
            var race = AutopilotRace.Run("Track_OldTown", afterFrame: () =>
            {
                if (!GameController.RaceIsStarted) return;
                foreach (var car in GameController.AllCars)
                {
                    if (car.PositioningCar.IsFinished) continue;
                    if (car.SpeedInHour > 20) going.Add(car.Name);
                    if (going.Contains(car.Name) && car.SpeedInHour < 5) heldUp[car.Name] = heldUp.GetValueOrDefault(car.Name) + Time.DeltaTime;
                }
            });

            Assert.True(race.Ended, race.Report);
            Assert.Equal(8, race.Cars.Count);
            Assert.All(race.Cars, c => Assert.True(c.Finished && c.StuckCount == 0 && c.Resets == 0 && heldUp.GetValueOrDefault(c.Name) <= MaxHeldUpSeconds,
                $"{c.Name} finished {c.Finished}, stuck {c.StuckCount}, reset {c.Resets}, held up {heldUp.GetValueOrDefault(c.Name):0.0} s\n{race.Report}"));
        }
        finally
        {
            RaceScenes.FieldSize = fieldSize;
            Preferences.UseInMemory();
            Skid.Game.Tests.Race.RaceFixture.Reset();
        }
    }

    public static TheoryData<string> DriftTracks() => new() { "Track_DriftYard", "Track_HarbourSweep", "Track_FigureEight" };

    /// <summary>Seconds each drift driver must slide past the scoring angle in a lap: whole drifts, not a
    /// wheel slipping over a kerb.</summary>
    private const float MinSlideSeconds = 1f;

    [Theory]
    [MemberData(nameof(DriftTracks))]
    public void FourComputerCars_EachDriftAndScore_NeverOnTheHandBrake(string scene)
    {
        TestContent.UseShipped();
        Preferences.UseInMemory();
        Skid.Game.Tests.Race.RaceFixture.Reset();
        GameScenes.RegisterAll();
        var scores = new Dictionary<string, float>();
        var sliding = new Dictionary<string, float>();
        var handBrake = new Dictionary<string, int>();
        var minAngle = B.GameSettings.DriftRegimeSettings!.MinAngle;
        try
        {
            var race = AutopilotRace.Run(scene, afterFrame: () =>
            {
                if (!GameController.RaceIsStarted || GameController.RaceIsEnded || GameController.RaceEntity is not DriftRaceEntity drift) return;
                foreach (var s in drift.DriftStatistics)
                {
                    var (car, name) = (s.Car, s.Car.Name);
                    scores[name] = s.TotalScore;
                    if (car.InHandBrake || car.GetComponent<DriftAIControl>()!.Brake) handBrake[name] = handBrake.GetValueOrDefault(name) + 1;
                    if (MathF.Abs(car.VelocityAngle) > minAngle && car.SpeedInHour > 25)
                        sliding[name] = sliding.GetValueOrDefault(name) + Time.DeltaTime;
                }
            });

            Assert.True(race.Ended, $"{scene}: the race did not end\n{race.Report}");
            Assert.Equal(4, scores.Count);
            Assert.Empty(handBrake);
            Assert.All(scores, s => Assert.True(s.Value > 0 && sliding.GetValueOrDefault(s.Key) >= MinSlideSeconds,
                $"{scene}: {s.Key} scored {s.Value:0} sliding {sliding.GetValueOrDefault(s.Key):0.0} s past {minAngle}°\n{race.Report}"));
            Assert.All(race.Cars, c => Assert.True(c.StuckCount == 0 && c.Resets == 0, $"{scene}: {c.Name} stuck {c.StuckCount}, reset {c.Resets}"));
        }
        finally
        {
            Preferences.UseInMemory();
            Skid.Game.Tests.Race.RaceFixture.Reset();
        }
    }
}
