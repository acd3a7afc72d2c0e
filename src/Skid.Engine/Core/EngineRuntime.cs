namespace Skid.Engine;

/// <summary>Defaults for a runtime, in the style of a definition record.</summary>
public sealed record EngineSettings
{
    public float FixedDeltaTime { get; init; } = 0.02f;
    /// <summary>Longest game-time step one frame may take; longer real frames are slowed down.</summary>
    public float MaximumDeltaTime { get; init; } = 1f / 3f;
    /// <summary>Fixed steps allowed per frame before the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}

/// <summary>
/// Phases that outer layers (window backend, network client) plug into. Each is called once per
/// frame at its place in <see cref="EngineRuntime.RunFrame"/>.
/// </summary>
public sealed class FramePhases
{
    public Action? PollInput;
    public Action? DispatchNetwork;
    public Action? Draw;
}

/// <summary>
/// The running engine: lifecycle, time, scenes, the frame loop and the registry of every other subsystem
/// (<see cref="Subsystems"/>), which is where all state of a run lives. Static facades (<see cref="Time"/>,
/// <see cref="Scenes"/>, <c>Preferences</c>, the game's accessors) read through <see cref="Current"/>, so
/// several runtimes can live side by side in one process: each frame runs with its own runtime current,
/// and code between frames picks one with <see cref="Enter"/>. Tests replace the process's runtime with
/// <see cref="Reset"/>.
/// </summary>
public sealed partial class EngineRuntime
{
    // Which runtime is current: the one running a frame on this thread, else the one the calling flow
    // entered (it follows awaits), else the process's runtime. These three references are the only
    // process-wide state of the engine; everything else hangs off a runtime.
    [ThreadStatic] private static EngineRuntime? _running;
    private static readonly AsyncLocal<EngineRuntime?> Entered = new();
    private static EngineRuntime? _process;
    private static readonly object ProcessGate = new();

    /// <summary>The runtime that static facades read: the one running a frame on this thread, else the one
    /// entered by the calling flow, else the process's runtime (made on first use).</summary>
    public static EngineRuntime Current => _running ?? Entered.Value ?? _process ?? CreateProcessRuntime();

    private static EngineRuntime CreateProcessRuntime()
    {
        lock (ProcessGate) return _process ??= new EngineRuntime(new EngineSettings());
    }

    /// <summary>Replaces the caller's runtime with a fresh one (the one it entered, else the process's) and
    /// returns it. The old runtime is shut down: its subsystems are released and its scene objects and
    /// components count as missing from now on, with no hooks run for them. Templates stay, and so do the
    /// <see cref="ISurvivesReset"/> subsystems, which move to the fresh runtime.</summary>
    public static EngineRuntime Reset(EngineSettings? settings = null)
    {
        var fresh = new EngineRuntime(settings ?? new EngineSettings());
        EngineRuntime? old;
        if (Entered.Value is { } entered)
        {
            old = entered;
            Entered.Value = fresh;
        }
        else
        {
            lock (ProcessGate)
            {
                old = _process;
                _process = fresh;
            }
        }
        if (old is not null)
        {
            fresh.Subsystems.TakeOver(old.Subsystems);
            old.Shutdown();
            old.Abandon();
        }
        return fresh;
    }

    /// <summary>A runtime of its own beside the current one (a second game client in one process); it becomes
    /// current inside its frames and inside <see cref="Enter"/>.</summary>
    public static EngineRuntime Create(EngineSettings? settings = null) => new(settings ?? new EngineSettings());

    /// <summary>Makes this runtime current for the calling flow (across awaits) until the scope is disposed.
    /// Not for use inside a frame: there the running runtime stays current.</summary>
    public Scope Enter()
    {
        var previous = Entered.Value;
        Entered.Value = this;
        return new Scope(previous);
    }

    /// <summary>Restores the runtime that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineRuntime? _previous;
        internal Scope(EngineRuntime? previous) => _previous = previous;
        public void Dispose() => Entered.Value = _previous;
    }

    public EngineSettings Settings { get; }
    public Lifecycle Lifecycle { get; } = new();
    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public FramePhases Phases { get; } = new();
    public InputState Input { get; } = new();
    public FrameProfiler Profiler { get; } = new();

    /// <summary>Every other part of the runtime, by type.</summary>
    public RuntimeSubsystems Subsystems { get; }

    /// <summary>The runtime's <typeparamref name="T"/>, created and attached on first use.</summary>
    public T Get<T>() where T : class, IRuntimeSubsystem, new() => Subsystems.Get<T>();

    /// <summary>The runtime's <typeparamref name="T"/>, or null when none has joined.</summary>
    public T? Find<T>() where T : class, IRuntimeSubsystem => Subsystems.Find<T>();

    /// <summary>The physics world, created on first use.</summary>
    public PhysicsWorld Physics => Get<PhysicsWorld>();

    /// <summary>Everything the window backend draws.</summary>
    public RenderWorld Rendering => Get<RenderWorld>();

    internal UiState Ui => Get<UiState>();
    internal SequenceRunner SequenceRunner => Get<SequenceRunner>();

    /// <summary>The phase of <see cref="RunFrame"/> running now; <see cref="FramePhase.None"/> between frames.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.None;

    /// <summary>True from the start to the end of <see cref="RunFrame"/>; scene changes asked for meanwhile
    /// wait for the end of the frame.</summary>
    public bool InFrame => Phase != FramePhase.None;

    /// <summary>True once <see cref="Shutdown"/> has run.</summary>
    public bool IsShutDown { get; private set; }

    private EngineRuntime(EngineSettings settings)
    {
        Settings = settings;
        Time = new TimeState(settings, this);
        Scenes = new SceneManager(this);
        Subsystems = new RuntimeSubsystems(this);
    }

    /// <summary>Ends the runtime: every subsystem releases what it holds (files, sockets, handlers), the last
    /// joined first. The scene objects stay readable (a test may look at the end state); no frame runs after
    /// this. Only the first call does anything.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        Subsystems.ShutdownAll();
    }

    private void Abandon()
    {
        foreach (var scene in Scenes.OpenScenes)
            foreach (var root in scene.RootObjects)
                MarkAbandoned(root.Transform);
    }

    private static void MarkAbandoned(Transform t)
    {
        foreach (var c in t.SceneObject.Components)
        {
            c.LiveEnabled = false;
            c.IsDestroyed = true;
        }
        t.SceneObject.ActiveInHierarchy = false;
        t.SceneObject.IsDestroyed = true;
        foreach (var child in t.Children) MarkAbandoned(child);
    }

    /// <summary>
    /// One frame (phases in <see cref="RunFramePhases"/>), with this runtime current on the calling thread,
    /// then the scene loads and unloads asked for during it. Not re-entrant: a hook that calls it gets an
    /// exception.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("RunFrame cannot be called from inside a frame");
        var outer = _running;
        _running = this;
        try
        {
            try { RunFramePhases(realDeltaSeconds); }
            finally { Phase = FramePhase.None; }
            Scenes.ApplyPending();
        }
        finally { _running = outer; }
    }
}
