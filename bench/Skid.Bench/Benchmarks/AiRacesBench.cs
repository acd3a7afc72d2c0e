using System.Globalization;
using GameBalance;
using Skid.Engine;
using Skid.Game;
using Skid.Game.Race;
using Skid.Game.Race.Tracks;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// A development tool for the computer drivers: races every track's computer field on several grids and
/// prints how the drivers raced, so a change to the drivers or the car's handling can be judged on more
/// than the one grid the tests race. Each track runs the grid of a track opened directly (the tests' grid)
/// and then one race per seed through the menu's hand-over, where the seed picks the rivals' cars and
/// shuffles the grid as in a single-player race. Race tracks run three laps, drift tracks one.
/// Per race it prints the position changes (and in which lap: a race that only sorts itself out on the
/// first lap is no race), each car's best lap, drift score (banked before the race ends),
/// seconds sliding past the scoring angle, seconds on the hand brake, barrier hits, stuck episodes, seconds
/// held up (under 5 km/h once going: wedged, reversing or queued behind a wedged car) and resets, and per
/// track the worst of them.
/// Settings: SKID_AIRACES_TRACKS (comma-separated scenes), SKID_AIRACES_SEEDS (comma-separated, default
/// 1..5), SKID_AIRACES_CARS (field size, default 4), SKID_AIRACES_SET ("Field=value,..." applied to every
/// driver's tuning, to try a neighbouring setting without editing the regime).
/// </summary>
public sealed class AiRacesBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const int RaceLaps = 3, DriftLaps = 1;
    /// <summary>Game seconds per lap after which a race counts as not ending.</summary>
    private const float SecondsPerLap = 400f;

    public string Name => "ai-races";
    public string Description => "computer fields on every track over several grids: position changes, laps, drift scores, stuck (slow dev tool)";

    public void Run(TextWriter output)
    {
        var only = Environment.GetEnvironmentVariable("SKID_AIRACES_TRACKS")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var seeds = (Environment.GetEnvironmentVariable("SKID_AIRACES_SEEDS") ?? "1,2,3,4,5")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        var cars = int.TryParse(Environment.GetEnvironmentVariable("SKID_AIRACES_CARS"), out var n) ? n : 4;
        var overrides = ParseOverrides(Environment.GetEnvironmentVariable("SKID_AIRACES_SET"));
        foreach (var layout in TrackLayouts.All)
        {
            if (only is not null && !only.Contains(layout.SceneName)) continue;
            var laps = layout.Regime == TrackRegime.Race ? RaceLaps : DriftLaps;
            var races = new List<FieldRecord>();
            if (cars == Skid.Game.Race.RaceScenes.DebugFieldSize) races.Add(RaceOpenedDirectly(layout.SceneName, laps, overrides));
            foreach (var seed in seeds) races.Add(RaceFromTheMenu(layout.SceneName, laps, cars, seed, overrides));
            foreach (var race in races) race.Write(output, layout.SceneName);
            var worst = layout.Regime == TrackRegime.Race
                ? $"min_position_changes: {races.Min(r => r.PositionChanges)}, min_best_lap_gap_s: {races.Min(r => r.BestLapGap):F2}"
                : $"min_drift_score: {races.Min(r => r.MinScore):F0}, median_drift_score: {Median(races.SelectMany(r => r.Scores)):F0}, " +
                  $"corner_slide_share: {races.Average(r => r.CornerSlideShare):P0}";
            output.WriteLine($"{layout.SceneName}.worst: {worst}, stuck: {races.Sum(r => r.Stuck)}, resets: {races.Sum(r => r.Resets)}, " +
                             $"held_up_s: {races.Sum(r => r.WedgedSeconds):F1}, worst_car_held_up_s: {races.Max(r => r.MaxWedgedSeconds):F1}, " +
                             $"handbrake_s: {races.Sum(r => r.HandBrakeSeconds):F1}, unfinished: {races.Sum(r => r.Unfinished)}");
            output.Flush();
        }
    }

    /// <summary>The grid of a track scene opened directly, which the tests race.</summary>
    private static FieldRecord RaceOpenedDirectly(string scene, int laps, IReadOnlyList<(string, float)> overrides)
    {
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        FieldRecord? record = null;
        var config = overrides.Count == 0 ? null : Tuning(scene, overrides);
        AutopilotRace.Run(scene, laps, config, afterFrame: () =>
        {
            record ??= new FieldRecord("direct", GameController.AllCars.ToArray(), laps);
            record.Observe();
        });
        return record!;
    }

    /// <summary>A single-player race from the menu's hand-over: the seed picks the rivals and the grid.</summary>
    private static FieldRecord RaceFromTheMenu(string scene, int laps, int cars, int seed, IReadOnlyList<(string, float)> overrides)
    {
        EngineRuntime.Reset();
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        Time.FixedDeltaTime = Dt;
        Rng.Seed(seed);
        var runtime = EngineRuntime.Current;
        try
        {
            BenchRace.Start(BenchRace.Track(scene), cars, Dt);
            PositioningSystem.LapsCount = laps;
            // The player's driver takes its tuning in its first step; run it once, then apply the overrides.
            runtime.RunFrame(Dt);
            if (overrides.Count > 0)
            {
                var config = Tuning(scene, overrides);
                foreach (var car in GameController.AllCars)
                    if (car.GetComponent<DriftAIControl>() is { } ai) ai.AiConfig = config;
            }
            var record = new FieldRecord($"seed{seed}", GameController.AllCars.ToArray(), laps);
            var maxFrames = (int)(laps * SecondsPerLap / Dt);
            for (var frame = 0; frame < maxFrames && !record.AllDone; frame++)
            {
                runtime.RunFrame(Dt);
                record.Observe();
            }
            return record;
        }
        finally
        {
            BenchRace.End();
            runtime.Shutdown();
        }
    }

    private static AiConfig Tuning(string scene, IReadOnlyList<(string Field, float Value)> overrides)
    {
        var layout = TrackLayouts.All.First(l => l.SceneName == scene);
        var config = AutopilotRace.Copy(Skid.Game.Race.RaceScenes.RegimeOf(scene, layout.Regime)!.GetAiConfig);
        foreach (var (field, value) in overrides) typeof(AiConfig).GetField(field)!.SetValue(config, value);
        return config;
    }

    private static List<(string, float)> ParseOverrides(string? text)
    {
        var list = new List<(string, float)>();
        foreach (var pair in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            if (parts.Length != 2 || typeof(AiConfig).GetField(parts[0].Trim()) is null)
                throw new ArgumentException($"SKID_AIRACES_SET: '{pair}' is not Field=value of the drivers' tuning");
            list.Add((parts[0].Trim(), float.Parse(parts[1], CultureInfo.InvariantCulture)));
        }
        return list;
    }

    private static float Median(IEnumerable<float> values)
    {
        var a = values.Order().ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }

    /// <summary>What one race's field did, gathered frame by frame.</summary>
    private sealed class FieldRecord
    {
        private const float OrderMargin = 3f;
        private readonly string _grid;
        private readonly CarController[] _cars;
        private readonly int _laps;
        private readonly List<float>[] _lapTimes;
        private readonly float[] _scores, _slide, _handBrake, _corner, _cornerSlide, _wedged;
        private readonly bool[] _rolling;
        private readonly int[] _resets, _wallHits, _stuck;
        private readonly Dictionary<(int, int), int> _order = new();
        private readonly int[] _changesInLap;
        private float? _start;

        public FieldRecord(string grid, CarController[] cars, int laps)
        {
            (_grid, _cars, _laps) = (grid, cars, laps);
            _lapTimes = cars.Select(_ => new List<float>()).ToArray();
            (_scores, _slide, _handBrake) = (new float[cars.Length], new float[cars.Length], new float[cars.Length]);
            (_corner, _cornerSlide, _wedged) = (new float[cars.Length], new float[cars.Length], new float[cars.Length]);
            _rolling = new bool[cars.Length];
            _changesInLap = new int[laps];
            (_resets, _wallHits, _stuck) = (new int[cars.Length], new int[cars.Length], new int[cars.Length]);
            for (var i = 0; i < cars.Length; i++)
            {
                var k = i;
                cars[i].ResetCarAction += () => _resets[k]++;
                cars[i].CollisionAction += (_, contact) =>
                {
                    if (contact?.SceneObject.Layer == TrackLayers.Barrier) _wallHits[k]++;
                };
            }
        }

        public int PositionChanges { get; private set; }
        public bool AllDone => _lapTimes.All(l => l.Count >= _laps);
        public float[] Scores => _scores;
        public float MinScore => _scores.Min();
        public int Stuck => _stuck.Sum();
        public int Resets => _resets.Sum();
        public float HandBrakeSeconds => _handBrake.Sum();
        public float WedgedSeconds => _wedged.Sum();
        public float MaxWedgedSeconds => _wedged.Max();
        public int Unfinished => _lapTimes.Count(l => l.Count < _laps);

        /// <summary>The smallest gap between two cars' best laps, seconds.</summary>
        public float BestLapGap
        {
            get
            {
                var best = _lapTimes.Select(l => l.Count > 0 ? l.Min() : float.PositiveInfinity).Order().ToArray();
                var gap = float.PositiveInfinity;
                for (var i = 1; i < best.Length; i++) gap = MathF.Min(gap, best[i] - best[i - 1]);
                return gap;
            }
        }

        public void Observe()
        {
            if (!GameController.RaceIsStarted) return;
            _start ??= Time.GameTime;
            var length = PositioningSystem.PositioningAndAiPath!.Length;
            var minAngle = B.GameSettings.DriftRegimeSettings!.MinAngle;
            var drift = !GameController.RaceIsEnded ? GameController.RaceEntity as DriftRaceEntity : null;
            for (var i = 0; i < _cars.Length; i++)
            {
                var car = _cars[i];
                if (!EngineObject.Exists(car)) continue;
                // Read while the race runs: the drivers are gone once the runtime shuts down.
                _stuck[i] = RaceResultsReport.StuckCountOf(car);
                var done = _lapTimes[i];
                if (done.Count < _laps && car.PositioningCar.ProgressDistance > length * (done.Count + 1))
                    done.Add(Time.GameTime - _start.Value - done.Sum());
                if (done.Count >= _laps) continue;
                var sliding = MathF.Abs(car.VelocityAngle) > minAngle && car.SpeedInHour > 25;
                if (sliding) _slide[i] += Dt;
                if (InCorner(car.PositioningCar.ProgressDistance))
                {
                    _corner[i] += Dt;
                    if (sliding) _cornerSlide[i] += Dt;
                }
                if (car.InHandBrake) _handBrake[i] += Dt;
                // Standing on the grid is not being stuck: only a car that has got going can be held up.
                _rolling[i] |= car.SpeedInHour > RollingSpeed;
                if (_rolling[i] && car.SpeedInHour < WedgedSpeed) _wedged[i] += Dt;
                if (drift is not null)
                    foreach (var s in drift.DriftStatistics)
                        if (s.Car == car) _scores[i] = s.TotalScore;
                for (var j = i + 1; j < _cars.Length; j++)
                {
                    if (!EngineObject.Exists(_cars[j]) || _lapTimes[j].Count >= _laps) continue;
                    var lead = car.PositioningCar.ProgressDistance - _cars[j].PositioningCar.ProgressDistance;
                    var ahead = lead > OrderMargin ? 1 : lead < -OrderMargin ? -1 : 0;
                    if (ahead == 0) continue;
                    if (_order.TryGetValue((i, j), out var was) && was != ahead)
                    {
                        PositionChanges++;
                        var lap = (int)(MathF.Max(car.PositioningCar.ProgressDistance, _cars[j].PositioningCar.ProgressDistance) / length);
                        _changesInLap[Math.Min(_laps - 1, lap)]++;
                    }
                    _order[(i, j)] = ahead;
                }
            }
        }

        /// <summary>The share of the time in corners spent sliding past the scoring angle, over the field.</summary>
        public float CornerSlideShare => _cornerSlide.Sum() / MathF.Max(Dt, _corner.Sum());

        /// <summary>Whether the route turns by <see cref="CornerTurn"/> degrees or more over the next
        /// <see cref="CornerLength"/> metres.</summary>
        private static bool InCorner(float progress)
        {
            var route = PositioningSystem.PositioningAndAiPath!;
            var a = route.GetRoutePoint(progress).direction;
            var b = route.GetRoutePoint(progress + CornerLength).direction;
            return MathUtil.Angle(a with { Y = 0 }, b with { Y = 0 }) >= CornerTurn;
        }

        private const float CornerTurn = 10f, CornerLength = 20f;
        /// <summary>km/h from which a car has got going, and under which a car that had is held up.</summary>
        private const float RollingSpeed = 20f, WedgedSpeed = 5f;

        public void Write(TextWriter output, string scene)
        {
            string Each<T>(Func<int, T> f, string format) =>
                string.Join(" / ", Enumerable.Range(0, _cars.Length).Select(i => string.Format(CultureInfo.InvariantCulture, format, f(i))));
            output.WriteLine($"{scene}.{_grid}: changes {PositionChanges} (by lap {string.Join(" / ", _changesInLap)}), best laps {Each(i => _lapTimes[i].Count > 0 ? _lapTimes[i].Min() : float.NaN, "{0:F2}")}, " +
                             $"scores {Each(i => _scores[i], "{0:F0}")}, slide s {Each(i => _slide[i], "{0:F1}")}, " +
                             $"corner slide share {Each(i => _cornerSlide[i] / MathF.Max(Dt, _corner[i]), "{0:P0}")}, " +
                             $"handbrake s {Each(i => _handBrake[i], "{0:F1}")}, wall hits {Each(i => _wallHits[i], "{0}")}, " +
                             $"stuck {Each(i => _stuck[i], "{0}")}, held up s {Each(i => _wedged[i], "{0:F1}")}, resets {Each(i => _resets[i], "{0}")}, " +
                             $"cars {Each(i => _cars[i].Name, "{0}")}");
        }
    }
}
