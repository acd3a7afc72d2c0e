namespace Skid.Velmar.Server;

/// <summary>
/// How long relayed messages spent in the server, from arrival on its socket to their copies being handed to
/// the socket: counts in steps of <see cref="StepMs"/> up to <see cref="RangeMs"/>, longer ones in one last
/// count. Written by the server's loop only; any thread may take a <see cref="Snapshot"/>, and the difference
/// of two snapshots describes the messages relayed between them.
/// </summary>
public sealed class RelayTimes
{
    public const double StepMs = 0.01;
    public const double RangeMs = 50;
    private const int Steps = (int)(RangeMs / StepMs);
    private const long NanosecondsPerStep = (long)(StepMs * 1_000_000);

    private readonly long[] _counts = new long[Steps + 1];

    internal void Add(long nanoseconds)
    {
        var step = nanoseconds <= 0 ? 0 : nanoseconds / NanosecondsPerStep;
        _counts[step >= Steps ? Steps : step]++;
    }

    public RelayTimeSnapshot Snapshot()
    {
        var copy = new long[_counts.Length];
        for (var i = 0; i < copy.Length; i++) copy[i] = Volatile.Read(ref _counts[i]);
        return new RelayTimeSnapshot(copy);
    }
}

/// <summary>Relay-time counts at one moment, or (by <see cref="Since"/>) over an interval.</summary>
public sealed class RelayTimeSnapshot(long[] counts)
{
    private readonly long[] _counts = counts;

    public long Count
    {
        get
        {
            long n = 0;
            foreach (var c in _counts) n += c;
            return n;
        }
    }

    /// <summary>The messages counted after <paramref name="earlier"/> was taken.</summary>
    public RelayTimeSnapshot Since(RelayTimeSnapshot earlier)
    {
        var diff = new long[_counts.Length];
        for (var i = 0; i < diff.Length; i++) diff[i] = _counts[i] - earlier._counts[i];
        return new RelayTimeSnapshot(diff);
    }

    /// <summary>The time in milliseconds within which the fraction <paramref name="p"/> of the messages was relayed
    /// (the upper edge of its step; <see cref="double.PositiveInfinity"/> past the range; NaN when nothing was counted).</summary>
    public double PercentileMs(double p)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var rank = Math.Max(1, (long)Math.Ceiling(p * total));
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return i == _counts.Length - 1 ? double.PositiveInfinity : (i + 1) * RelayTimes.StepMs;
        }
        return double.PositiveInfinity;
    }

    /// <summary>Upper edge of the highest step that holds a message (NaN when nothing was counted).</summary>
    public double MaxMs => PercentileMs(1);
}
