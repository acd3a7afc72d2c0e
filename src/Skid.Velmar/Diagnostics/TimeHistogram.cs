namespace Skid.Velmar;

/// <summary>
/// Counts of durations in steps of <see cref="StepMs"/> up to a range, longer ones in one last count; the server
/// keeps one of its relay times. One thread adds; any thread may take a <see cref="Snapshot"/>, and the
/// difference of two snapshots describes what was added between them. Adding allocates nothing.
/// </summary>
public sealed class TimeHistogram(double rangeMs)
{
    public const double StepMs = 0.01;
    private const long NanosecondsPerStep = (long)(StepMs * 1_000_000);

    private readonly long[] _counts = new long[(int)Math.Ceiling(rangeMs / StepMs) + 1];

    public void Add(long nanoseconds)
    {
        var last = _counts.Length - 1;
        var step = nanoseconds <= 0 ? 0 : nanoseconds / NanosecondsPerStep;
        _counts[step >= last ? last : step]++;
    }

    public TimeHistogramSnapshot Snapshot()
    {
        var copy = new long[_counts.Length];
        for (var i = 0; i < copy.Length; i++) copy[i] = Volatile.Read(ref _counts[i]);
        return new TimeHistogramSnapshot(copy);
    }
}

/// <summary>Counts of a <see cref="TimeHistogram"/> at one moment, over an interval (<see cref="Since"/>), or of
/// several histograms of the same range together (<see cref="Plus"/>).</summary>
public sealed class TimeHistogramSnapshot(long[] counts)
{
    private readonly long[] _counts = counts;

    /// <summary>The count of each step, the last one holding everything past the range.</summary>
    public ReadOnlySpan<long> Counts => _counts;

    public long Count
    {
        get
        {
            long n = 0;
            foreach (var c in _counts) n += c;
            return n;
        }
    }

    /// <summary>What was counted after <paramref name="earlier"/> was taken.</summary>
    public TimeHistogramSnapshot Since(TimeHistogramSnapshot earlier) => Combine(earlier, -1);

    public TimeHistogramSnapshot Plus(TimeHistogramSnapshot other) => Combine(other, 1);

    private TimeHistogramSnapshot Combine(TimeHistogramSnapshot other, int sign)
    {
        if (other._counts.Length != _counts.Length) throw new ArgumentException("histograms of different ranges", nameof(other));
        var result = new long[_counts.Length];
        for (var i = 0; i < result.Length; i++) result[i] = _counts[i] + sign * other._counts[i];
        return new TimeHistogramSnapshot(result);
    }

    /// <summary>The duration in milliseconds within which the fraction <paramref name="p"/> of the counted ones fell:
    /// the upper edge of its step, <see cref="double.PositiveInfinity"/> past the range, NaN when nothing was counted.</summary>
    public double PercentileMs(double p)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var rank = Math.Max(1, (long)Math.Ceiling(p * total));
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return i == _counts.Length - 1 ? double.PositiveInfinity : (i + 1) * TimeHistogram.StepMs;
        }
        return double.PositiveInfinity;
    }
}
