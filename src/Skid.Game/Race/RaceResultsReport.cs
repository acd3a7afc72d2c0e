using System.Globalization;
using System.Text;
using Skid.Engine;

/// <summary>
/// Prints a race's results when it has ended and quits: one line per car in finishing order with its
/// driver, race time, best lap, laps, every lap's time, resets and the times its computer driver was stuck
/// (drift races add the score), marking cars finished by force. Used by computer-driven runs of a track
/// opened directly. Hooks: <c>Start</c> subscribes to every car's resets, laps and forced finish and to the
/// start of the race; <c>Update</c> waits for the end of the game.
/// </summary>
public sealed class RaceResultsReport : Component
{
    private readonly Dictionary<CarController, int> _resets = new();
    private readonly Dictionary<CarController, List<float>> _lapTimes = new();
    private readonly Dictionary<CarController, float> _lapStarts = new();
    private readonly HashSet<CarController> _forced = new();
    private bool _reported;

    /// <summary>Where the results go, for the whole process; standard output unless a caller sets it.</summary>
    public static TextWriter Output { get; set; } = Console.Out;

    /// <summary>The text printed at the end of the race; empty until then.</summary>
    public string Text { get; private set; } = "";

    public int ResetsOf(CarController car) => _resets.GetValueOrDefault(car);

    /// <summary>The game-time seconds of each lap the car completed, in order (the first from the start signal).</summary>
    public IReadOnlyList<float> LapTimesOf(CarController car) => _lapTimes.TryGetValue(car, out var laps) ? laps : [];

    /// <summary>Times the car's computer driver got stuck (0 for a car without one).</summary>
    public static int StuckCountOf(CarController car) => car.GetComponent<DriftAIControl>()?.StuckCount ?? 0;

    /// <summary>Whether the car was finished by force at the end of the game rather than crossing the line.</summary>
    public bool WasForced(CarController car) => _forced.Contains(car);

    protected override void Start()
    {
        foreach (var car in GameController.AllCars)
        {
            var counted = car;
            _resets[counted] = 0;
            _lapTimes[counted] = new List<float>();
            counted.ResetCarAction += () => _resets[counted]++;
            counted.PositioningCar.OnForceFinishRaceAction += () => _forced.Add(counted);
            counted.PositioningCar.OnFinishLapAction += _ => OnLap(counted);
        }
        if (GameController.Instance is { } controller) controller.OnStartRaceAction += OnStartRace;
    }

    private void OnStartRace()
    {
        foreach (var car in _lapTimes.Keys) _lapStarts[car] = Time.GameTime;
    }

    private void OnLap(CarController car)
    {
        var now = Time.GameTime;
        if (_lapStarts.TryGetValue(car, out var start)) _lapTimes[car].Add(now - start);
        _lapStarts[car] = now;
    }

    protected override void Update()
    {
        if (_reported || !GameController.RaceIsEnded) return;
        _reported = true;
        Text = Format(GameController.RaceEntity, Scenes.ActiveScene.Name);
        Output.Write(Text);
        Output.Flush();
        Application.Quit();
    }

    /// <summary>The results table of a race model; the finishing order is the model's ranking.</summary>
    public string Format(BaseRaceEntity? race, string trackName)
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
                    text.Append(inv, $"{i + 1}. {s.PlayerName}  score {s.TotalScore:0}  best drift {s.BestScore:0}  time {s.TotalRaceTime.ToStringTime()}");
                    AppendCommon(text, s);
                }
                break;
            case RaceEntity plain:
                for (var i = 0; i < plain.CarsStatistics.Count; i++)
                {
                    var s = plain.CarsStatistics[i];
                    text.Append(inv, $"{i + 1}. {s.PlayerName}  time {s.TotalRaceTime.ToStringTime()}  best lap {s.BestLapTime.ToStringTime()}");
                    AppendCommon(text, s);
                }
                break;
            default:
                text.Append("no race model: the race was not set up\n");
                break;
        }
        return text.ToString();
    }

    private void AppendCommon(StringBuilder text, CarStatistic s)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"  laps {LapsDone(s)}  lap times");
        var laps = LapTimesOf(s.Car);
        if (laps.Count == 0) text.Append(" -");
        foreach (var lap in laps) text.Append(inv, $" {lap:0.00}");
        text.Append(inv, $"  resets {ResetsOf(s.Car)}  stuck {StuckCountOf(s.Car)}");
        if (WasForced(s.Car)) text.Append("  (finished by force)");
        text.Append('\n');
    }

    /// <summary>Whole laps driven, from the distance along the route.</summary>
    public static int LapsDone(CarStatistic s) =>
        s.PositioningCar.LapLength > 0 ? Math.Min(s.LapsCount, (int)(s.PositioningCar.ProgressDistance / s.PositioningCar.LapLength)) : 0;
}
