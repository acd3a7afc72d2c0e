using System.Diagnostics;

namespace Skid.Engine;

/// <summary>The parts of a physics step, in the order they run.</summary>
public enum PhysicsStepPhase { Sync, GroundProbes, Wheels, World, Poses, Contacts, Triggers, Count }

/// <summary>Time spent in each part of the last physics step, for benchmarks and tools. Allocation-free;
/// written by the world at the end of every step.</summary>
public sealed class PhysicsStepProfile
{
    private readonly long[] _ticks = new long[(int)PhysicsStepPhase.Count];
    private readonly long[] _last = new long[(int)PhysicsStepPhase.Count];
    private long _mark;

    internal void Begin() => _mark = Stopwatch.GetTimestamp();

    /// <summary>Ends <paramref name="phase"/> now; the next phase starts here.</summary>
    internal void End(PhysicsStepPhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _mark;
        _mark = now;
    }

    internal void Publish()
    {
        Array.Copy(_ticks, _last, _ticks.Length);
        Array.Clear(_ticks);
    }

    /// <summary>Microseconds spent in <paramref name="phase"/> during the last step.</summary>
    public double LastMicroseconds(PhysicsStepPhase phase) => _last[(int)phase] * 1e6 / Stopwatch.Frequency;
}
