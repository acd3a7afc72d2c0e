using System.Collections;

namespace Skid.Engine;

/// <summary>
/// Advances the timed sequences and delayed calls of one runtime. Sequences resume in the order they
/// were started. After each physics step the ones waiting for a step resume; after the per-frame hooks
/// the delayed calls run, then the sequences waiting for a frame, seconds of game or real time, a
/// condition, or another sequence. A wait always lasts past the frame (or step) in which it began.
/// Waiting costs no allocation.
/// </summary>
internal sealed class SequenceRunner : IRuntimeSubsystem
{
    private const double TimeEpsilon = 1e-6;

    private EngineRuntime _runtime = null!;
    private readonly List<SequenceHandle> _sequences = new();
    private readonly List<DelayedCall> _calls = new();
    private long _physicsPass;
    private int _iterating;
    private int _finishedSequences;
    private int _finishedCalls;

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.Lifecycle.ComponentStopped += OnComponentStopped;
    }

    public SequenceHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new SequenceHandle(owner);
        handle.Push(routine);
        owner.RunningSequences++;
        _sequences.Add(handle);
        Advance(handle); // a sequence runs up to its first wait at once
        return handle;
    }

    public void Stop(SequenceHandle handle)
    {
        if (handle.IsDone) return;
        handle.IsDone = true;
        handle.Owner.RunningSequences--;
        _finishedSequences++;
        if (!handle.Stepping) handle.DisposeAll();
    }

    public void StopAll(Component owner)
    {
        if (owner.RunningSequences == 0) return;
        // Index loop: a stopped routine's finally block may start sequences elsewhere.
        for (var i = 0; i < _sequences.Count && owner.RunningSequences > 0; i++)
        {
            var s = _sequences[i];
            if (!s.IsDone && ReferenceEquals(s.Owner, owner)) Stop(s);
        }
    }

    private void OnComponentStopped(Component c) => StopAll(c);

    private bool PhysicsOfThisStepHasRun => _runtime.Phase == FramePhase.PhysicsCallbacks;

    /// <summary>After each physics step.</summary>
    public void RunAfterPhysicsStep()
    {
        _physicsPass++;
        _iterating++;
        try
        {
            var n = _sequences.Count; // sequences started in this pass wait for a later one
            for (var i = 0; i < n; i++)
            {
                var s = _sequences[i];
                if (!s.IsDone && s.Kind == SequenceHandle.WaitKind.PhysicsStep && _physicsPass > s.Stamp) Advance(s);
            }
        }
        finally { _iterating--; }
        Compact();
    }

    /// <summary>After the per-frame hooks.</summary>
    public void RunAfterUpdate()
    {
        _iterating++;
        try
        {
            RunDelayedCalls();
            var n = _sequences.Count;
            for (var i = 0; i < n; i++)
            {
                var s = _sequences[i];
                if (!s.IsDone && IsDue(s)) Advance(s);
            }
        }
        finally { _iterating--; }
        Compact();
    }

    private bool IsDue(SequenceHandle s)
    {
        var time = _runtime.Time;
        if (time.FrameCount <= s.Stamp) return false;
        switch (s.Kind)
        {
            case SequenceHandle.WaitKind.Frame: return true;
            case SequenceHandle.WaitKind.GameTime: return time.FrameGameTime + TimeEpsilon >= s.Until;
            case SequenceHandle.WaitKind.RealTime: return time.RealTimeSinceStartup + TimeEpsilon >= s.Until;
            case SequenceHandle.WaitKind.Sequence: return s.Awaited!.IsDone;
            case SequenceHandle.WaitKind.Until:
            case SequenceHandle.WaitKind.While:
                bool value;
                try { value = s.Condition!(); }
                catch (Exception e)
                {
                    Log.Exception(e, s.Owner);
                    Stop(s);
                    return false;
                }
                return value == (s.Kind == SequenceHandle.WaitKind.Until);
            default: return false;
        }
    }

    /// <summary>Runs the sequence's routines until one waits, or the sequence ends.</summary>
    private void Advance(SequenceHandle s)
    {
        s.ClearWait();
        while (true)
        {
            bool moved;
            s.Stepping = true;
            try { moved = s.Top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, s.Owner);
                moved = false;
                Stop(s);
            }
            finally { s.Stepping = false; }
            if (s.IsDone)
            {
                s.DisposeAll();
                return;
            }
            if (!moved)
            {
                s.Pop();
                if (s.Depth > 0) continue; // the enclosing routine goes on at once
                Stop(s);
                if (s.Waiters > 0) ResumeWaiters(s);
                return;
            }
            if (Wait(s, s.Top.Current)) return;
        }
    }

    /// <summary>A sequence that waited for <paramref name="done"/> goes on in the same pass.</summary>
    private void ResumeWaiters(SequenceHandle done)
    {
        for (var i = 0; i < _sequences.Count && done.Waiters > 0; i++)
        {
            var s = _sequences[i];
            if (s.IsDone || !ReferenceEquals(s.Awaited, done)) continue;
            Advance(s);
        }
    }

    /// <summary>Sets the sequence's wait from what it yielded; false when it goes on at once.</summary>
    private bool Wait(SequenceHandle s, object? yielded)
    {
        var time = _runtime.Time;
        s.Stamp = time.FrameCount;
        switch (yielded)
        {
            case null:
                s.Kind = SequenceHandle.WaitKind.Frame;
                return true;
            case WaitForPhysicsStep:
                s.Kind = SequenceHandle.WaitKind.PhysicsStep;
                // Yielded from a contact or trigger callback, this step's physics has already run:
                // the wait is for the step after it.
                s.Stamp = _physicsPass + (PhysicsOfThisStepHasRun ? 1 : 0);
                return true;
            case WaitForSeconds w:
                s.Kind = SequenceHandle.WaitKind.GameTime;
                s.Until = time.FrameGameTime + w.Seconds;
                return true;
            case WaitForRealSeconds w:
                s.Kind = SequenceHandle.WaitKind.RealTime;
                s.Until = time.RealTimeSinceStartup + w.Seconds;
                return true;
            case WaitUntil w:
                s.Kind = SequenceHandle.WaitKind.Until;
                s.Condition = w.Condition;
                return true;
            case WaitWhile w:
                s.Kind = SequenceHandle.WaitKind.While;
                s.Condition = w.Condition;
                return true;
            case IEnumerator nested:
                s.Push(nested);
                return false;
            case SequenceHandle other:
                if (other.IsDone || ReferenceEquals(other, s)) return false;
                s.Kind = SequenceHandle.WaitKind.Sequence;
                s.Awaited = other;
                other.Waiters++;
                return true;
            default:
                // Anything else waits one frame, so a stray value cannot spin the loop.
                s.Kind = SequenceHandle.WaitKind.Frame;
                return true;
        }
    }

    // ---- delayed calls by method name ----

    public void Schedule(Component owner, string methodName, Action call, float delay, float repeatRate)
    {
        var time = _runtime.Time;
        _calls.Add(new DelayedCall(owner, methodName, call, time.FrameGameTime + Math.Max(0f, delay), repeatRate, time.FrameCount));
        owner.PendingCalls++;
    }

    public void Cancel(Component owner, string? methodName)
    {
        if (owner.PendingCalls == 0) return;
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (methodName is null || c.MethodName == methodName))
                CancelCall(c);
    }

    public bool IsInvoking(Component owner, string? methodName)
    {
        if (owner.PendingCalls == 0) return false;
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (methodName is null || c.MethodName == methodName))
                return true;
        return false;
    }

    private void CancelCall(DelayedCall c)
    {
        c.Cancelled = true;
        c.Owner.PendingCalls--;
        _finishedCalls++;
    }

    private void RunDelayedCalls()
    {
        var time = _runtime.Time;
        var n = _calls.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed)
            {
                CancelCall(c);
                continue;
            }
            if (time.FrameCount <= c.Stamp || time.FrameGameTime + TimeEpsilon < c.Due) continue;
            if (c.RepeatRate > 0)
            {
                c.Due += c.RepeatRate;
                c.Stamp = time.FrameCount;
            }
            else CancelCall(c);
            try { c.Call(); }
            catch (Exception e) { Log.Exception(e, c.Owner); }
        }
    }

    private void Compact()
    {
        if (_iterating > 0) return;
        if (_finishedSequences > 0)
        {
            _sequences.RemoveAll(static s => s.IsDone);
            _finishedSequences = 0;
        }
        if (_finishedCalls > 0)
        {
            _calls.RemoveAll(static c => c.Cancelled);
            _finishedCalls = 0;
        }
    }

    private sealed class DelayedCall(Component owner, string methodName, Action call, double due, float repeatRate, long stamp)
    {
        public readonly Component Owner = owner;
        public readonly string MethodName = methodName;
        public readonly Action Call = call;
        public readonly float RepeatRate = repeatRate;
        public double Due = due;
        public long Stamp = stamp;
        public bool Cancelled;
    }
}
