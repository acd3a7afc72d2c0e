namespace Skid.Velmar.Cluster;

/// <summary>Definition record of a process's membership in its region's Redis.</summary>
public sealed record RegionStoreSettings
{
    public required RedisAddress Address { get; init; }
    /// <summary>The host name or address at which clients reach this process (other processes send them there).</summary>
    public required string PublicHost { get; init; }
    /// <summary>How often the process tells the region it is alive, and with what load.</summary>
    public int HeartbeatMs { get; init; } = 1000;
    /// <summary>Silence after which a process counts as dead and its rooms leave every lobby. Also how long a
    /// process keeps the other processes' rooms in its lobby while Redis does not answer.</summary>
    public int ExpiryMs { get; init; } = 5000;
    /// <summary>How often the process checks who is alive and whether it missed a change.</summary>
    public int ResyncMs { get; init; } = 500;
    /// <summary>First part of every key, so several games can share one Redis.</summary>
    public string KeyPrefix { get; init; } = "skid";

    /// <summary>The first thing wrong with these settings, or null.</summary>
    public string? Problem() =>
        string.IsNullOrWhiteSpace(PublicHost) ? "the public host is empty"
        : HeartbeatMs < 50 ? "the heartbeat must be at least 50 ms"
        : ExpiryMs < 2 * HeartbeatMs ? "the expiry must be at least two heartbeats"
        : ResyncMs < 50 ? "the resync interval must be at least 50 ms"
        : string.IsNullOrWhiteSpace(KeyPrefix) ? "the key prefix is empty"
        : null;
}
