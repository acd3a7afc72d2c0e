namespace Skid.Velmar;

/// <summary>
/// Estimates the server's clock from request/response samples: each sample gives an offset assuming
/// a symmetric path; the samples with the shortest round trips are the least disturbed, so the
/// estimate averages the better half of the recent ones.
/// </summary>
public sealed class ServerClock
{
    private const int Capacity = 16;
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Capacity];
    private readonly (double Rtt, double Offset)[] _sorted = new (double, double)[Capacity];
    private int _count, _next;

    public bool IsSynchronised => _count > 0;
    /// <summary>Server time minus local time, in milliseconds.</summary>
    public double OffsetMs { get; private set; }
    /// <summary>Standard deviation of the offsets used for the estimate, in milliseconds.</summary>
    public double DeviationMs { get; private set; }

    public void AddSample(double localSentMs, double serverMs, double localReceivedMs)
    {
        var rtt = localReceivedMs - localSentMs;
        if (rtt < 0 || !double.IsFinite(serverMs)) return;
        _samples[_next] = (rtt, serverMs + rtt / 2 - localReceivedMs);
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;

        Array.Copy(_samples, _sorted, _count);
        Array.Sort(_sorted, 0, _count, RttOrder.Instance);
        var used = Math.Max(1, (_count + 1) / 2);
        double sum = 0;
        for (var i = 0; i < used; i++) sum += _sorted[i].Offset;
        var mean = sum / used;
        double sq = 0;
        for (var i = 0; i < used; i++) sq += (_sorted[i].Offset - mean) * (_sorted[i].Offset - mean);
        OffsetMs = mean;
        DeviationMs = Math.Sqrt(sq / used);
    }

    public void Reset() { _count = 0; _next = 0; OffsetMs = 0; DeviationMs = 0; }

    private sealed class RttOrder : IComparer<(double Rtt, double Offset)>
    {
        public static readonly RttOrder Instance = new();
        public int Compare((double Rtt, double Offset) a, (double Rtt, double Offset) b) => a.Rtt.CompareTo(b.Rtt);
    }
}
