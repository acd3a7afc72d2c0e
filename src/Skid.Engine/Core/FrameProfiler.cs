using System.Diagnostics;
using System.Globalization;

namespace Skid.Engine;

/// <summary>
/// Time spent in each <see cref="FramePhase"/>: of the last complete frame, and summed over the frames since
/// <see cref="Clear"/>, in ticks of <see cref="Stopwatch"/>. Marking and ending a frame allocate nothing;
/// <see cref="WriteAverages"/> prints the profile as <c>key: value</c> lines for benchmarks and diagnostics.
/// </summary>
public sealed class FrameProfiler
{
    private const int Phases = (int)FramePhase.Count;
    private readonly long[] _ticks = new long[Phases];
    private readonly long[] _last = new long[Phases];
    private readonly long[] _total = new long[Phases];
    private FramePhase _phase = FramePhase.None;
    private long _phaseStart;

    /// <summary>Frames summed since <see cref="Clear"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>Ends the running phase and starts <paramref name="phase"/>; <see cref="FramePhase.None"/> starts none.</summary>
    public void Mark(FramePhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        if (_phase != FramePhase.None) _ticks[(int)_phase] += now - _phaseStart;
        _phase = phase;
        _phaseStart = now;
    }

    internal void EndFrame()
    {
        Mark(FramePhase.None);
        for (var i = 0; i < Phases; i++) _total[i] += _ticks[i];
        Array.Copy(_ticks, _last, Phases);
        Array.Clear(_ticks);
        Frames++;
    }

    /// <summary>Milliseconds spent in <paramref name="phase"/> during the last complete frame.</summary>
    public double LastFrameMs(FramePhase phase) => ToMs(_last[(int)phase]);

    /// <summary>Mean milliseconds per frame spent in <paramref name="phase"/> since <see cref="Clear"/>; 0 before a frame.</summary>
    public double AverageMs(FramePhase phase) => Frames == 0 ? 0 : ToMs(_total[(int)phase]) / Frames;

    /// <summary>Mean milliseconds per frame over all phases since <see cref="Clear"/>.</summary>
    public double AverageFrameMs
    {
        get
        {
            double sum = 0;
            for (var i = 0; i < Phases; i++) sum += AverageMs((FramePhase)i);
            return sum;
        }
    }

    /// <summary>Starts summing afresh (a benchmark after its warm-up).</summary>
    public void Clear()
    {
        Array.Clear(_total);
        Frames = 0;
    }

    /// <summary>One line per phase, <c>{prefix}{phase}: {mean ms per frame}</c> with the phase in lower case
    /// (<c>phase_ms_fixed_update: 0.0123</c>), then <c>{prefix}frame</c> with their sum and
    /// <c>profiled_frames</c>.</summary>
    public void WriteAverages(TextWriter output, string prefix = "phase_ms_")
    {
        ArgumentNullException.ThrowIfNull(output);
        for (var i = 0; i < Phases; i++)
            output.WriteLine($"{prefix}{KeyOf((FramePhase)i)}: {AverageMs((FramePhase)i).ToString("0.0000", CultureInfo.InvariantCulture)}");
        output.WriteLine($"{prefix}frame: {AverageFrameMs.ToString("0.0000", CultureInfo.InvariantCulture)}");
        output.WriteLine($"profiled_frames: {Frames.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>The phase's name in lower case with underscores: <c>FixedUpdate</c> → <c>fixed_update</c>.</summary>
    public static string KeyOf(FramePhase phase)
    {
        var name = phase.ToString();
        var key = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]) && i > 0) key.Append('_');
            key.Append(char.ToLowerInvariant(name[i]));
        }
        return key.ToString();
    }

    private static double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
