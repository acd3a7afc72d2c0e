namespace Skid.Velmar.Server;

/// <summary>A networked object as the server keeps it for late joiners.</summary>
internal sealed class ViewRecord(int viewId, int owner, byte[] instantiatePayload)
{
    public readonly int ViewId = viewId;
    public readonly int Owner = owner;
    /// <summary>The validated instantiate body, resent as is to players who join later.</summary>
    public readonly byte[] Payload = instantiatePayload;
}

/// <summary>One room: players in order of joining, properties, flags and networked objects.</summary>
internal sealed class ServerRoom(string name, int maxPlayers, bool open, bool visible, Dictionary<string, object?> properties, string[] lobbyProperties)
{
    public readonly string Name = name;
    public readonly int MaxPlayers = maxPlayers;
    public bool Open = open;
    public bool Visible = visible;
    public readonly Dictionary<string, object?> Properties = properties;
    public readonly string[] LobbyProperties = lobbyProperties;
    public readonly List<ServerPeer> Players = new();
    public readonly Dictionary<int, ViewRecord> Views = new();
    public int NextActor = 1;
    public int MasterActor;
    /// <summary>Set when the lobby's view of the room changed and not yet reported.</summary>
    public bool ListDirty = true;
    /// <summary>Whether the lobby currently lists the room (so hiding it is reported as a removal once).</summary>
    public bool Listed;
    /// <summary>The room's line in the lobby's room list while it is listed.</summary>
    public byte[]? LobbyLine;
    /// <summary>Set when the room's entry for the other processes of the region changed and is not yet published.</summary>
    public bool RegionDirty = true;
    public readonly long CreatedUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public bool IsFull => Players.Count >= MaxPlayers;

    public ServerPeer? Find(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    public int CountViewsOf(int actor)
    {
        var n = 0;
        foreach (var v in Views.Values) if (v.Owner == actor) n++;
        return n;
    }
}
