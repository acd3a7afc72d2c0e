using System.Globalization;
using System.Text;
using Skid.Engine;

/// <summary>
/// Prints a race's results when it has ended and quits: one line per car in finishing order with its
/// driver, race time, best lap, laps and resets (drift races add the score), marking cars finished by force. Used by computer-driven runs
/// of a track opened directly. Hooks: <c>Start</c> counts every car's resets; <c>Update</c> waits for the
/// end of the game.
/// </summary>
public sealed class RaceResultsReport : Component
{
    private readonly Dictionary<CarController, int> _resets = new();
    private readonly HashSet<CarController> _forced = new();
    private bool _reported;

    /// <summary>Where the results go; standard output unless a caller sets it.</summary>
    public static TextWriter Output { get; set; } = Console.Out;

    public int ResetsOf(CarController car) => _resets.GetValueOrDefault(car);

    /// <summary>Whether the car was finished by force at the end of the game rather than crossing the line.</summary>
    public bool WasForced(CarController car) => _forced.Contains(car);

    protected override void Start()
    {
        foreach (var car in GameController.AllCars)
        {
            var counted = car;
            _resets[counted] = 0;
            counted.ResetCarAction += () => _resets[counted]++;
            counted.PositioningCar.OnForceFinishRaceAction += () => _forced.Add(counted);
        }
    }

    protected override void Update()
    {
        if (_reported || !GameController.RaceIsEnded) return;
        _reported = true;
        Output.Write(Format(GameController.RaceEntity, Scenes.ActiveScene.Name, ResetsOf, WasForced));
        Output.Flush();
        Application.Quit();
    }

    /// <summary>The results table of a race model; the finishing order is the model's ranking.</summary>
    public static string Format(BaseRaceEntity? race, string trackName, Func<CarController, int> resets, Func<CarController, bool> forced)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"Results: {trackName}, {PositioningSystem.LapsCount} laps\n");
        switch (race)
        {
            case DriftRaceEntity drift:
                for (var i = 0; i < drift.DriftStatistics.Count; i++)
                {
                    var s = drift.DriftStatistics[i];
                    text.Append(inv, $"{i + 1}. {s.PlayerName}  score {s.TotalScore:0}  best drift {s.BestScore:0}  time {s.TotalRaceTime.ToStringTime()}  laps {LapsDone(s)}  resets {resets(s.Car)}{(forced(s.Car) ? "  (finished by force)" : "")}\n");
                }
                break;
            case RaceEntity plain:
                for (var i = 0; i < plain.CarsStatistics.Count; i++)
                {
                    var s = plain.CarsStatistics[i];
                    text.Append(inv, $"{i + 1}. {s.PlayerName}  time {s.TotalRaceTime.ToStringTime()}  best lap {s.BestLapTime.ToStringTime()}  laps {LapsDone(s)}  resets {resets(s.Car)}{(forced(s.Car) ? "  (finished by force)" : "")}\n");
                }
                break;
            default:
                text.Append("no race model: the race was not set up\n");
                break;
        }
        return text.ToString();
    }

    /// <summary>Whole laps driven, from the distance along the route.</summary>
    public static int LapsDone(CarStatistic s) =>
        s.PositioningCar.LapLength > 0 ? Math.Min(s.LapsCount, (int)(s.PositioningCar.ProgressDistance / s.PositioningCar.LapLength)) : 0;
}
