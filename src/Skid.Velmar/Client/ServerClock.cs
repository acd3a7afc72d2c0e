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
    /// <summary>Samples the estimate rests on (at most the 16 most recent).</summary>
    public int SampleCount => _count;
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

        // Insertion sort by round trip: at most 16 samples, and Array.Sort with a comparer allocates a delegate per call.
        for (var i = 0; i < _count; i++)
        {
            var s = _samples[i];
            var j = i;
            for (; j > 0 && _sorted[j - 1].Rtt > s.Rtt; j--) _sorted[j] = _sorted[j - 1];
            _sorted[j] = s;
        }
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
}
