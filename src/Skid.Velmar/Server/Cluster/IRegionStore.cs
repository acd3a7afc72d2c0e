namespace Skid.Velmar.Server.Cluster;

/// <summary>
/// Where the server processes of one region meet: each one publishes itself (address, load) and the entries
/// of its rooms, and hears of everyone else's. The server calls it from its loop thread only, and none of these
/// calls may block that thread: an implementation talks to its store on a thread of its own.
/// </summary>
public interface IRegionStore : IDisposable
{
    /// <summary>Joins the region <paramref name="region"/> as the process that clients reach on <paramref name="port"/>.</summary>
    void Start(string region, int port);

    /// <summary>This process's load now; it goes out with the next heartbeat.</summary>
    void ReportLoad(ProcessLoad load);

    /// <summary>One of this process's rooms changed (<paramref name="entry"/> is its encoded
    /// <see cref="RegionRoomEntry"/>) or, with null, is gone.</summary>
    void PublishRoom(string name, byte[]? entry);

    /// <summary>Moves what the other processes changed since the last call into <paramref name="into"/>, in order:
    /// their rooms' entries, and removals of rooms that closed or whose process stopped or died.</summary>
    void TakeRemoteChanges(List<RemoteRoomChange> into);

    /// <summary>The other live processes of the region, as last heard (a snapshot).</summary>
    IReadOnlyList<RegionProcess> Processes { get; }

    /// <summary>Whether the store answered at the last attempt.</summary>
    bool Reachable { get; }

    /// <summary>Stops talking without a word, leaving the entries to expire: what a crash looks like to the others.</summary>
    void Abandon();
}

/// <summary>What a process carries: clients whose handshake completed and rooms, each against its limit.</summary>
public readonly record struct ProcessLoad(int Clients, int MaxClients, int Rooms, int MaxRooms)
{
    /// <summary>Whether one more client with a new room fits.</summary>
    public bool HasRoomForAnother => Clients < MaxClients && Rooms < MaxRooms;
}

/// <summary>Another process of the region: where clients reach it, and its load at its last heartbeat
/// (<paramref name="Beat"/> counts its heartbeats, so a newer report can be told from an older one).</summary>
public sealed record RegionProcess(string Id, string Host, int Port, ProcessLoad Load, long Beat);

/// <summary>A room of another process changed (<see cref="Entry"/> is its encoded <see cref="RegionRoomEntry"/>)
/// or, with a null entry, is gone.</summary>
public readonly record struct RemoteRoomChange(string ProcessId, string Name, byte[]? Entry);
