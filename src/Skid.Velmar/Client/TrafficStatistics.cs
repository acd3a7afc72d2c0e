namespace Skid.Velmar;

/// <summary>A connection's traffic since it began: UDP payload bytes and datagrams, up (to the server) and
/// down. IP and UDP headers are not included: <see cref="HeaderBytesPerDatagram"/> gives their size.</summary>
public readonly record struct TrafficStatistics(long BytesUp, long BytesDown, long PacketsUp, long PacketsDown)
{
    /// <summary>IPv4 and UDP headers around every datagram.</summary>
    public const int HeaderBytesPerDatagram = 28;

    public static TrafficStatistics operator +(TrafficStatistics a, TrafficStatistics b) =>
        new(a.BytesUp + b.BytesUp, a.BytesDown + b.BytesDown, a.PacketsUp + b.PacketsUp, a.PacketsDown + b.PacketsDown);

    public static TrafficStatistics operator -(TrafficStatistics a, TrafficStatistics b) =>
        new(a.BytesUp - b.BytesUp, a.BytesDown - b.BytesDown, a.PacketsUp - b.PacketsUp, a.PacketsDown - b.PacketsDown);
}
