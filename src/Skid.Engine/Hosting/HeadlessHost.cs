namespace Skid.Engine;

/// <summary>
/// Runs registered scenes without a window, at a fixed frame time, as fast as the machine allows, or, with
/// <see cref="HostOptions.Realtime"/>, paced to the wall clock. Tests drive it frame by frame (<see cref="Advance"/>,
/// <see cref="RunUntil"/>); the app runs it through <see cref="Run"/>, which also writes the mix to
/// <see cref="HostOptions.AudioOutPath"/> when given. Never touches a native library. <see cref="Start"/> replaces the process's
/// runtime; <see cref="StartBeside"/> gives the host a runtime of its own, so several hosts (game clients)
/// can run in one process. Either way the host's runtime is current inside its frames, its conditions and
/// <see cref="Do"/>.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private EngineRuntime? _runtime;
    private WallClockPacer? _pacer;

    /// <summary>Seconds of real time one frame stands for.</summary>
    public float FrameTime { get; private set; } = 1f / 60f;

    /// <summary>The runtime that <see cref="Start"/> created.</summary>
    public EngineRuntime Runtime => _runtime ?? throw new InvalidOperationException("the host has not been started");

    /// <summary>Creates a fresh runtime, applies the application options and opens the scene (if any).
    /// Returns false, after logging an error, when the scene is not registered.</summary>
    public bool Start(HostOptions options, EngineSettings? settings = null)
    {
        Prepare(options);
        _runtime = EngineRuntime.Reset(settings);
        Pace(options);
        return Open(options.Scene);
    }

    /// <summary>As <see cref="Start"/>, with a fresh runtime beside the current one instead of in its place
    /// (it starts with its own preference store, in memory unless the caller opens another inside
    /// <see cref="Do"/>).</summary>
    public bool StartBeside(HostOptions options, EngineSettings? settings = null)
    {
        Prepare(options);
        _runtime = EngineRuntime.Create(settings);
        Pace(options);
        Do(Preferences.UseInMemory);
        return Open(options.Scene);
    }

    private void Prepare(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!(options.FrameTime > 0) || float.IsInfinity(options.FrameTime))
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameTime, "frame time must be a positive number of seconds");
        if (options.Frames is < 0)
            throw new ArgumentOutOfRangeException(nameof(options), options.Frames, "frame count cannot be negative");
        FrameTime = options.FrameTime;
        Application.Configure(options with { Headless = true });
    }

    private void Pace(HostOptions options)
    {
        _runtime!.Time.PacedToWallClock = options.Realtime;
        _pacer = options.Realtime ? new WallClockPacer(options.FrameTime) : null;
    }

    /// <summary>One frame: the fixed frame time, or when paced, the wall time since the previous frame
    /// (returned).</summary>
    private float RunFrame(EngineRuntime runtime)
    {
        var delta = _pacer?.NextFrame() ?? FrameTime;
        runtime.RunFrame(delta);
        return delta;
    }

    /// <summary>Runs one frame as <see cref="Advance"/> does (paced when the host is), even after the game asked to quit.</summary>
    public void Frame() => RunFrame(Runtime);

    private bool Open(string? scene)
    {
        if (scene is null) return true;
        using (Runtime.Enter()) return Runtime.Scenes.Load(scene);
    }

    /// <summary>Runs <paramref name="action"/> with the host's runtime current (between frames).</summary>
    public void Do(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using (Runtime.Enter()) action();
    }

    /// <summary>Reads <paramref name="query"/> with the host's runtime current (between frames).</summary>
    public T Get<T>(Func<T> query)
    {
        ArgumentNullException.ThrowIfNull(query);
        using (Runtime.Enter()) return query();
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the game asks to quit.
    /// Returns the number of frames run.</summary>
    public int Advance(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var rt = Runtime;
        using var current = rt.Enter();
        for (var i = 0; i < frames; i++)
        {
            if (Application.QuitRequested) return i;
            RunFrame(rt);
        }
        return frames;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (tested before each frame) or
    /// <paramref name="maxFrames"/> have run. Returns whether the condition was met.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        var rt = Runtime;
        using var current = rt.Enter();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Application.QuitRequested) return false;
            RunFrame(rt);
        }
        return condition();
    }

    public int Run(HostOptions options)
    {
        WavRecorder? recorder = null;
        if (options.AudioOutPath is { } audioOut && (recorder = WavRecorder.TryCreate(audioOut)) is null) return HostExitCodes.Failure;
        using (recorder)
        {
            if (!Start(options)) return HostExitCodes.UnknownScene;
            if (options.ScreenshotPath is not null)
                Log.Warning("Screenshots need the window; --screenshot is ignored in headless mode");
            var rt = Runtime;
            using (rt.Enter())
                for (var frame = 0; options.Frames is not { } limit || frame < limit; frame++)
                {
                    if (Application.QuitRequested) break;
                    var delta = RunFrame(rt);
                    recorder?.Capture(rt.Get<AudioSystem>(), delta);
                }
            rt.Shutdown();
        }
        return HostExitCodes.Success;
    }
}
