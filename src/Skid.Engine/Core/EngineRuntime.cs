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
/// The running engine: lifecycle, time, scenes and the frame loop. One runtime is current at a time;
/// tests create a fresh one with <see cref="Reset"/>.
/// </summary>
public sealed partial class EngineRuntime
{
    private static EngineRuntime? _current;

    public static EngineRuntime Current => _current ??= new EngineRuntime(new EngineSettings());

    /// <summary>Replaces the current runtime with a fresh one. The old runtime's scene objects and components
    /// are abandoned: they count as missing from now on, and no hooks run for them. Templates stay.</summary>
    public static EngineRuntime Reset(EngineSettings? settings = null)
    {
        _current?.Shutdown();
        _current?.Abandon();
        _current = new EngineRuntime(settings ?? new EngineSettings());
        _current.Initialise();
        return _current;
    }

    public EngineSettings Settings { get; }
    public Lifecycle Lifecycle { get; } = new();
    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public FramePhases Phases { get; } = new();
    public InputState Input { get; } = new();
    public FrameProfiler Profiler { get; } = new();

    /// <summary>True while fixed steps run, so the physics world can refuse structural changes.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>True from the start to the end of <see cref="RunFrame"/>; scene changes asked for meanwhile
    /// wait for the end of the frame.</summary>
    public bool InFrame { get; private set; }

    private bool _shutDown;

    private EngineRuntime(EngineSettings settings)
    {
        Settings = settings;
        Time = new TimeState(settings);
        Scenes = new SceneManager(this);
    }

    partial void InitialiseSubsystems();
    partial void ShutdownSubsystems();
    partial void StepPhysics(float dt);
    partial void DispatchPhysicsCallbacks();
    partial void RunSequencesAfterPhysicsStep();
    partial void RunSequencesAfterUpdate();

    private void Initialise() => InitialiseSubsystems();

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

    /// <summary>Ends the runtime: subsystems release what they hold. Only the first call does anything.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        ShutdownSubsystems();
    }

    /// <summary>
    /// One frame, in the fixed order: input → network → fixed steps (per-step hooks, physics,
    /// contacts and triggers, sequences waiting for the step) → per-frame hooks → sequences →
    /// late hooks → draw → deferred destruction → scene loads and unloads asked for during the frame.
    /// Not re-entrant: a hook that calls it gets an exception.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("RunFrame cannot be called from inside a frame");
        InFrame = true;
        try { RunFramePhases(realDeltaSeconds); }
        finally { InFrame = false; }
        Scenes.ApplyPending();
    }

    private void RunFramePhases(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        Profiler.Mark(FramePhase.Input); Phases.PollInput?.Invoke(); Input.Poll(Time.UnscaledDeltaTime);
        Profiler.Mark(FramePhase.Network); Phases.DispatchNetwork?.Invoke();
        Profiler.Mark(FramePhase.FixedSteps); RunFixedSteps();
        Profiler.Mark(FramePhase.Update); Lifecycle.RunUpdate();
        Profiler.Mark(FramePhase.Sequences); RunSequencesAfterUpdate();
        Profiler.Mark(FramePhase.LateUpdate); Lifecycle.RunLateUpdate();
        Profiler.Mark(FramePhase.Draw); Phases.Draw?.Invoke();
        Profiler.Mark(FramePhase.Destroy); Lifecycle.ProcessDestroyQueue();
        Profiler.EndFrame();
    }

    private void RunFixedSteps()
    {
        var steps = Time.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Time.BeginFixedStep();
            InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                StepPhysics(Time.FixedDeltaTime);
            }
            finally { InFixedStep = false; }
            DispatchPhysicsCallbacks();
            RunSequencesAfterPhysicsStep();
            Time.EndFixedStep();
        }
    }
}
