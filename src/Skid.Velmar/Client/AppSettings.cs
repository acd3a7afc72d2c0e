namespace Skid.Velmar;

/// <summary>A region: a server with a token, reached at an address. A region of several server processes also
/// names the others' addresses; any one of them is a way in.</summary>
public sealed record Region(string Token, string Host, int Port)
{
    /// <summary>The addresses of the region's other processes.</summary>
    public IReadOnlyList<RegionHost> OtherHosts { get; init; } = [];

    /// <summary>Every address of the region, <see cref="Host"/>:<see cref="Port"/> first.</summary>
    public IEnumerable<RegionHost> Hosts => [new RegionHost(Host, Port), .. OtherHosts];
}

/// <summary>One server process's address.</summary>
public readonly record struct RegionHost(string Host, int Port);

/// <summary>How a client connects, as a definition record with defaults.</summary>
public sealed record AppSettings
{
    /// <summary>Sent in the handshake; the server refuses other versions.</summary>
    public string AppVersion { get; init; } = Protocol.NetworkVersion.Current;
    /// <summary>Token of the region to use; the empty text picks the region with the shortest measured round trip.</summary>
    public string FixedRegion { get; init; } = "";
    public IReadOnlyList<Region> Regions { get; init; } = [];
    /// <summary>Silence after which the server counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10000;
    /// <summary>How long region probes may take before the best answered one is used.</summary>
    public int RegionProbeTimeoutMs { get; init; } = 1000;
}
