namespace Skid.Engine;

/// <summary>
/// Clocks of one runtime. Game time stops with a time scale of 0; real time always runs.
/// During a fixed step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class TimeState
{
    private readonly EngineSettings _settings;
    private readonly EngineRuntime _runtime;
    private double _accumulator;

    /// <summary>Inside a fixed step: its hooks, physics, callbacks and waits.</summary>
    private bool InFixedStep => _runtime.Phase.IsFixedStep();
    private float _frameDelta;
    private float _timeScale = 1f;

    internal TimeState(EngineSettings settings, EngineRuntime runtime)
    {
        _settings = settings;
        _runtime = runtime;
        FixedDeltaTime = settings.FixedDeltaTime;
    }

    public float FixedDeltaTime { get; set; }

    /// <summary>Whether real time advances with the wall clock: true in the window and in a headless run
    /// paced with <see cref="HostOptions.Realtime"/>; false in an unpaced headless run, whose frames stand
    /// for more time than they take. Set by the host; a runtime driven by hand counts as paced.</summary>
    public bool PacedToWallClock { get; set; } = true;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    private double _frameGameTime;

    /// <summary>Scaled seconds since start at this frame; inside a fixed step, the time of that step.</summary>
    public double GameTime => InFixedStep ? FixedTime : _frameGameTime;
    public double FixedTime { get; private set; }

    /// <summary>Game time of the current frame, also inside a fixed step (game-time waits use it).</summary>
    internal double FrameGameTime => _frameGameTime;
    public double RealTimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        RealTimeSinceStartup += realDelta;
        FrameCount++;
        _frameDelta = MathF.Min(realDelta, _settings.MaximumDeltaTime) * _timeScale;
        _accumulator += _frameDelta;
        _frameGameTime += _frameDelta;
    }

    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0) return 0;
        var steps = (int)Math.Floor((_accumulator + 1e-9) / FixedDeltaTime);
        if (steps > _settings.MaxFixedStepsPerFrame)
        {
            steps = _settings.MaxFixedStepsPerFrame;
            _accumulator = steps * FixedDeltaTime; // drop the backlog rather than spiral
        }
        _accumulator -= steps * FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    internal void BeginFixedStep() => FixedTime += FixedDeltaTime;

    internal void EndFixedStep() => FixedStepCount++;
}

/// <summary>Static view of the current runtime's clocks, for game code.</summary>
public static class Time
{
    private static TimeState T => EngineRuntime.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float GameTime => (float)T.GameTime;
    public static double GameTimeAsDouble => T.GameTime;
    public static float RealTimeSinceStartup => (float)T.RealTimeSinceStartup;
    public static double RealTimeSinceStartupAsDouble => T.RealTimeSinceStartup;
    public static long FrameCount => T.FrameCount;
}
