namespace Skid.Velmar.Server;

/// <summary>Definition record of one region's server; defaults suit the built-in local region.</summary>
public sealed record ServerSettings
{
    /// <summary>UDP port on loopback; 0 picks a free one (read it back from <see cref="VelmarServer.Port"/>).</summary>
    public int Port { get; init; }
    public string BindAddress { get; init; } = "127.0.0.1";
    public string Region { get; init; } = "local";
    /// <summary>The only application version this server accepts in the handshake.</summary>
    public string AppVersion { get; init; } = Protocol.NetworkVersion.Current;
    /// <summary>Clients whose handshake has completed (see <see cref="HandshakeTimeoutMs"/>); pending ones do not count.</summary>
    public int MaxConcurrentUsers { get; init; } = 1000;
    /// <summary>Connections, pending or complete, from one source address: one host cannot crowd out the rest.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;
    /// <summary>Time an accepted connection has to send its first message or answer the transport's first
    /// ping (a real client does both within a second or so) before it is dropped; until then it is pending.</summary>
    public int HandshakeTimeoutMs { get; init; } = 5000;
    public int MaxRooms { get; init; } = 1000;
    /// <summary>Silence after which the transport drops a peer.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10000;
    /// <summary>Time without any application message (the client's clock requests keep it alive) after which the client is dropped.</summary>
    public int ClientTimeoutMs { get; init; } = 10000;
    /// <summary>How often changed room-list entries go out to the lobby.</summary>
    public int LobbyUpdateIntervalMs { get; init; } = 100;
    /// <summary>Event codes only a room's master may raise (the game's start event); anyone else's is refused.</summary>
    public IReadOnlyList<byte> MasterOnlyEvents { get; init; } = [0];
}
