using GameBalance;
using Skid.Engine;
using Skid.Game.Race;

/// <summary>What one car did in an <see cref="AutopilotRace"/>: <paramref name="Finished"/> = it drove all its laps,
/// <paramref name="Forced"/> = the race's end caught it before the line.</summary>
public sealed record AutopilotCarResult(string Name, IReadOnlyList<float> LapTimes, int Resets, int StuckCount, bool Finished, bool Forced);

/// <summary>The outcome of an <see cref="AutopilotRace"/>: every car of the field, whether the race ended, and the
/// printed results.</summary>
public sealed record AutopilotRaceResult(string Scene, bool Ended, IReadOnlyList<AutopilotCarResult> Cars, string Report)
{
    /// <summary>The fastest lap any car completed; +∞ when none did.</summary>
    public float BestLap => Cars.SelectMany(c => c.LapTimes).DefaultIfEmpty(float.PositiveInfinity).Min();

    /// <summary>The median of every completed lap of the field; +∞ when none was completed.</summary>
    public float MedianLap
    {
        get
        {
            var laps = Cars.SelectMany(c => c.LapTimes).Order().ToArray();
            if (laps.Length == 0) return float.PositiveInfinity;
            var mid = laps.Length / 2;
            return laps.Length % 2 == 1 ? laps[mid] : (laps[mid - 1] + laps[mid]) / 2;
        }
    }

    public int TotalStuck => Cars.Sum(c => c.StuckCount);
    public int TotalResets => Cars.Sum(c => c.Resets);
}

/// <summary>
/// A headless race of computer drivers only on a track opened directly (the --autopilot path), for measuring
/// how well the drivers race: lap times, resets and stuck episodes of every car. The caller provides the
/// content and scene registrations (<c>GameScenes.RegisterAll</c>); the race runs in a fresh runtime, which
/// is shut down afterwards, and the autopilot switch and report output are restored.
/// </summary>
public static class AutopilotRace
{
    /// <summary>Frames allowed before a race counts as not ending: ten minutes of game time per lap.</summary>
    private const float GameSecondsPerLap = 600f;

    /// <param name="scene">A registered track scene.</param>
    /// <param name="laps">Laps to race (at least 1), in place of the track's own count.</param>
    /// <param name="config">The drivers' tuning; null keeps the regime's own.</param>
    /// <param name="seed">Seed of the game's random draws, drawn after the scene is open.</param>
    /// <param name="frameTime">Seconds per frame (one physics step per frame at the default 0.02).</param>
    /// <param name="afterFrame">Called after every frame of the race, for observing the cars.</param>
    public static AutopilotRaceResult Run(string scene, int laps = 1, AiConfig? config = null, int seed = 99, float frameTime = 0.02f,
        Action? afterFrame = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        ArgumentOutOfRangeException.ThrowIfLessThan(laps, 1);
        var autopilot = RaceScenes.Autopilot;
        var output = RaceResultsReport.Output;
        RaceScenes.Autopilot = true;
        RaceResultsReport.Output = TextWriter.Null;
        var host = new HeadlessHost();
        try
        {
            if (!host.Start(new HostOptions { Scene = scene, FrameTime = frameTime }))
                throw new ArgumentException($"'{scene}' is not a registered scene", nameof(scene));
            Rng.Seed(seed);
            PositioningSystem.LapsCount = laps;
            // The drivers take the regime's tuning before their first step; the countdown is still running then.
            host.Advance(1);
            if (config is not null)
                foreach (var car in GameController.AllCars)
                    if (car.GetComponent<DriftAIControl>() is { } ai) ai.AiConfig = config;
            var field = GameController.AllCars.ToArray();
            var lapTimes = field.Select(_ => new List<float>()).ToArray();
            var length = PositioningSystem.PositioningAndAiPath?.Length
                ?? throw new InvalidOperationException($"{scene} has no route: it is not a track scene");
            var runtime = host.Runtime;
            float? start = null;
            var maxFrames = (int)(laps * GameSecondsPerLap / frameTime);
            // Laps are timed from the route distance, and the field drives on after the first car ends the
            // race until every car has done its laps, so cars finished by force still count.
            for (var frame = 0; frame < maxFrames && !AllDone(lapTimes, laps); frame++)
            {
                runtime.RunFrame(frameTime);
                afterFrame?.Invoke();
                if (start is null && GameController.RaceIsStarted) start = Time.GameTime;
                if (start is not { } t0) continue;
                for (var i = 0; i < field.Length; i++)
                {
                    var done = lapTimes[i];
                    if (done.Count < laps && Exists(field[i]) && field[i].PositioningCar.ProgressDistance > length * (done.Count + 1))
                        done.Add(Time.GameTime - t0 - done.Sum());
                }
            }
            var ended = Application.QuitRequested;
            var report = Scenes.FindObjectOfType<RaceResultsReport>()
                ?? throw new InvalidOperationException($"{scene} has no race report: it is not a track scene");
            var cars = field.Select((c, i) => new AutopilotCarResult(c.Name, lapTimes[i], report.ResetsOf(c),
                RaceResultsReport.StuckCountOf(c), lapTimes[i].Count == laps, report.WasForced(c))).ToArray();
            return new AutopilotRaceResult(scene, ended, cars, report.Text);
        }
        finally
        {
            RaceScenes.Autopilot = autopilot;
            RaceResultsReport.Output = output;
            EngineRuntime.Current.Shutdown();
        }
    }

    private static bool AllDone(List<float>[] lapTimes, int laps) => lapTimes.All(l => l.Count == laps);

    private static bool Exists(EngineObject? o) => EngineObject.Exists(o);

    /// <summary>A field-by-field copy, so a search can vary one value without touching the regime's own.</summary>
    public static AiConfig Copy(AiConfig c) => new()
    {
        MaxSpeed = c.MaxSpeed,
        MinSpeed = c.MinSpeed,
        AccelSensitivity = c.AccelSensitivity,
        BrakeSensitivity = c.BrakeSensitivity,
        ReverceWaitTime = c.ReverceWaitTime,
        ReverceTime = c.ReverceTime,
        BetweenReverceTimeForReset = c.BetweenReverceTimeForReset,
        OffsetToFirstTargetPoint = c.OffsetToFirstTargetPoint,
        SpeedFactorToFirstTargetPoint = c.SpeedFactorToFirstTargetPoint,
        OffsetToSecondTargetPoint = c.OffsetToSecondTargetPoint,
        SpeedFactorToSecondTargetPoint = c.SpeedFactorToSecondTargetPoint,
        LookAngleSppedFactor = c.LookAngleSppedFactor,
        SetSteerAngleSensitivity = c.SetSteerAngleSensitivity,
        PaceSpread = c.PaceSpread,
        LineSpread = c.LineSpread,
        OvertakeDistance = c.OvertakeDistance,
        MaxLineOffset = c.MaxLineOffset,
        LineChangeSpeed = c.LineChangeSpeed,
        DriftAngle = c.DriftAngle,
        DriftThrottle = c.DriftThrottle,
    };
}
