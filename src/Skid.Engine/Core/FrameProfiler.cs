using System.Diagnostics;

namespace Skid.Engine;

public enum FramePhase { Input, Network, FixedSteps, Update, Sequences, LateUpdate, Draw, Destroy, Count }

/// <summary>Per-phase time of the last frame, in ticks of <see cref="Stopwatch"/>. Allocation-free.</summary>
public sealed class FrameProfiler
{
    private readonly long[] _ticks = new long[(int)FramePhase.Count];
    private readonly long[] _last = new long[(int)FramePhase.Count];
    private FramePhase _phase = FramePhase.Count;
    private long _phaseStart;

    public void Mark(FramePhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        if (_phase != FramePhase.Count) _ticks[(int)_phase] += now - _phaseStart;
        _phase = phase;
        _phaseStart = now;
    }

    internal void EndFrame()
    {
        Mark(FramePhase.Count);
        Array.Copy(_ticks, _last, _ticks.Length);
        Array.Clear(_ticks);
    }

    /// <summary>Milliseconds spent in <paramref name="phase"/> during the last complete frame.</summary>
    public double LastFrameMs(FramePhase phase) => _last[(int)phase] * 1000.0 / Stopwatch.Frequency;
}
