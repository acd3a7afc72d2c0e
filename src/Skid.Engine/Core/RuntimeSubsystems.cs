using System.Runtime.CompilerServices;

namespace Skid.Engine;

/// <summary>
/// A part of one runtime that holds state of its own: the physics world, the sounds, the tweens, the
/// preference store, the game's hand-over record, a singleton's instance. It joins its runtime's
/// <see cref="RuntimeSubsystems"/> once, on first use through <see cref="EngineRuntime.Get{T}"/> (or
/// explicitly with <see cref="RuntimeSubsystems.Attach{T}"/>), and lives exactly as long as the runtime, so
/// two runtimes in one process never see each other's state and a fresh runtime starts clean.
/// </summary>
public interface IRuntimeSubsystem
{
    /// <summary>Once, when the subsystem joins <paramref name="runtime"/>, before anyone uses it.</summary>
    void Attach(EngineRuntime runtime) { }

    /// <summary>Once, when the runtime shuts down, in the reverse order of joining: files, sockets and
    /// handlers are released here. Nothing of the runtime runs after it.</summary>
    void Shutdown() { }
}

/// <summary>A subsystem that belongs to the process's choice rather than to one run (the preference store the
/// host opened): <see cref="EngineRuntime.Reset"/> hands it to the fresh runtime, attaching it there again,
/// instead of shutting it down with the old one. A runtime made with <see cref="EngineRuntime.Create"/> starts
/// without it.</summary>
public interface ISurvivesReset : IRuntimeSubsystem { }

/// <summary>A subsystem with work to do every frame, in its own phase of
/// <see cref="EngineRuntime.RunFrame"/> (see <see cref="FramePhase"/>).</summary>
public interface IFrameSubsystem : IRuntimeSubsystem
{
    /// <summary>The phase in which <see cref="Step"/> runs; read once, when the subsystem joins.</summary>
    FramePhase Phase { get; }

    /// <summary>Once per frame, in <see cref="Phase"/>, on the main thread.</summary>
    void Step(TimeState time);
}

/// <summary>
/// The typed registry of one runtime's subsystems: at most one of each type, found in constant time and
/// without allocation (each subsystem type gets a slot number the first time it is named), attached in
/// order, stepped by phase and shut down in reverse order.
/// </summary>
public sealed class RuntimeSubsystems
{
    // Slot numbers are handed out per type, once per process: a table of type identities, not state.
    private static int _slotTypes;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotTypes) - 1;
    }

    private readonly EngineRuntime _runtime;
    private IRuntimeSubsystem?[] _bySlot = new IRuntimeSubsystem?[32];
    private readonly List<(int Slot, IRuntimeSubsystem Subsystem)> _attached = new();
    private readonly List<IFrameSubsystem>[] _byPhase = new List<IFrameSubsystem>[(int)FramePhase.Count];

    internal RuntimeSubsystems(EngineRuntime runtime)
    {
        _runtime = runtime;
        for (var i = 0; i < _byPhase.Length; i++) _byPhase[i] = new List<IFrameSubsystem>();
    }

    /// <summary>Every attached subsystem in the order it joined.</summary>
    public IEnumerable<IRuntimeSubsystem> All => _attached.Select(a => a.Subsystem);

    /// <summary>The runtime's <typeparamref name="T"/>, created and attached on first use.</summary>
    public T Get<T>() where T : class, IRuntimeSubsystem, new() => Find<T>() ?? GetSlow<T>();

    // A worker thread (the analytics start-up) may name a subsystem first; joining is the only locked step.
    private T GetSlow<T>() where T : class, IRuntimeSubsystem, new()
    {
        lock (_attached) return Find<T>() ?? Attach(new T());
    }

    /// <summary>The runtime's <typeparamref name="T"/>, or null when none has joined.</summary>
    public T? Find<T>() where T : class, IRuntimeSubsystem
    {
        var slot = Slot<T>.Index;
        var slots = _bySlot;
        return slot < slots.Length ? Unsafe.As<T>(slots[slot]) : null;
    }

    /// <summary>Attaches <paramref name="subsystem"/> as the runtime's <typeparamref name="T"/> (its exact
    /// type) and returns it.</summary>
    /// <exception cref="InvalidOperationException">The runtime already has a <typeparamref name="T"/>.</exception>
    public T Attach<T>(T subsystem) where T : class, IRuntimeSubsystem
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        if (subsystem.GetType() != typeof(T))
            throw new ArgumentException($"a {subsystem.GetType().Name} joins as itself, not as {typeof(T).Name}", nameof(subsystem));
        var slot = Slot<T>.Index;
        lock (_attached)
        {
            if (slot < _bySlot.Length && _bySlot[slot] is not null) throw new InvalidOperationException($"the runtime already has a {typeof(T).Name}");
            if (slot >= _bySlot.Length)
            {
                var grown = new IRuntimeSubsystem?[Math.Max(slot + 1, _bySlot.Length * 2)];
                Array.Copy(_bySlot, grown, _bySlot.Length);
                _bySlot = grown; // readers see the old table or the whole new one
            }
            _bySlot[slot] = subsystem;
            _attached.Add((slot, subsystem));
        }
        Join(subsystem);
        return subsystem;
    }

    private void Join(IRuntimeSubsystem subsystem)
    {
        subsystem.Attach(_runtime);
        if (subsystem is IFrameSubsystem stepped) _byPhase[(int)stepped.Phase].Add(stepped);
    }

    /// <summary>Moves the <see cref="ISurvivesReset"/> subsystems of <paramref name="old"/> here.</summary>
    internal void TakeOver(RuntimeSubsystems old)
    {
        lock (old._attached)
        {
            for (var i = 0; i < old._attached.Count; i++)
            {
                var (slot, subsystem) = old._attached[i];
                if (subsystem is not ISurvivesReset) continue;
                old._attached.RemoveAt(i--);
                old._bySlot[slot] = null;
                lock (_attached)
                {
                    if (slot >= _bySlot.Length) Array.Resize(ref _bySlot, Math.Max(slot + 1, _bySlot.Length * 2));
                    _bySlot[slot] = subsystem;
                    _attached.Add((slot, subsystem));
                }
                Join(subsystem);
            }
        }
    }

    /// <summary>Steps the frame subsystems of <paramref name="phase"/> in the order they joined; one joining
    /// meanwhile steps from the next frame.</summary>
    internal void Step(FramePhase phase, TimeState time)
    {
        var list = _byPhase[(int)phase];
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            try { list[i].Step(time); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Shuts every subsystem down, the last joined first; one that fails is logged and the rest go on.</summary>
    internal void ShutdownAll()
    {
        for (var i = _attached.Count - 1; i >= 0; i--)
        {
            try { _attached[i].Subsystem.Shutdown(); }
            catch (Exception e) { Log.Exception(e); }
        }
        foreach (var list in _byPhase) list.Clear();
    }
}
