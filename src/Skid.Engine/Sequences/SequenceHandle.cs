using System.Collections;

namespace Skid.Engine;

/// <summary>
/// A running timed sequence, as returned by <see cref="Component.StartSequence"/>. Stop it with
/// <see cref="Component.StopSequence"/> on its owner; yield it from another sequence to wait until it
/// is done.
/// </summary>
public sealed class SequenceHandle
{
    internal enum WaitKind { None, Frame, PhysicsStep, GameTime, RealTime, Until, While, Sequence }

    private IEnumerator[] _stack = new IEnumerator[4];
    internal int Depth;

    internal SequenceHandle(Component owner) => Owner = owner;

    /// <summary>The component that owns the sequence; it stops when the owner stops.</summary>
    public Component Owner { get; }

    /// <summary>True once the sequence ended, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;

    internal WaitKind Kind;
    /// <summary>Frame count or physics pass at which the wait began; the wait ends only after it.</summary>
    internal long Stamp;
    internal double Until;
    internal Func<bool>? Condition;
    internal SequenceHandle? Awaited;
    /// <summary>Sequences waiting for this one; they resume as soon as it ends by itself.</summary>
    internal int Waiters;
    /// <summary>Inside MoveNext: stopping then only marks the sequence, and the runner ends it after.</summary>
    internal bool Stepping;

    internal IEnumerator Top => _stack[Depth - 1];

    internal void Push(IEnumerator routine)
    {
        if (Depth == _stack.Length) Array.Resize(ref _stack, Depth * 2);
        _stack[Depth++] = routine;
    }

    /// <summary>Removes the finished innermost routine.</summary>
    internal void Pop()
    {
        (_stack[--Depth] as IDisposable)?.Dispose();
        _stack[Depth] = null!;
    }

    /// <summary>Runs the routines' finally blocks, innermost first.</summary>
    internal void DisposeAll()
    {
        while (Depth > 0)
        {
            try { Pop(); }
            catch (Exception e) { Log.Exception(e, Owner); }
        }
        ClearWait();
    }

    internal void ClearWait()
    {
        Condition = null;
        if (Awaited is not null) Awaited.Waiters--;
        Awaited = null;
    }
}
