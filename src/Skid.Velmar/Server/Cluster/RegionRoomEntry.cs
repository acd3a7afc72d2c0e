using LiteNetLib.Utils;
using Skid.Velmar.Protocol;

namespace Skid.Velmar.Server.Cluster;

/// <summary>
/// A room as the other processes of its region see it: enough to list it in their lobbies, to match it in a
/// random join and to send a player to it. Stored and passed around encoded (<see cref="Encode"/>); a reader
/// treats the bytes as outside input, so a damaged entry reads as malformed and is skipped.
/// </summary>
public sealed record RegionRoomEntry(string Name, int PlayerCount, int MaxPlayers, bool Open, bool Visible, long CreatedUnixMs,
    string[] LobbyProperties, Dictionary<string, object?> Properties)
{
    private const byte Format = 1;

    public bool IsFull => PlayerCount >= MaxPlayers;

    public static byte[] Encode(string name, int playerCount, int maxPlayers, bool open, bool visible, long createdUnixMs,
        string[] lobbyProperties, IReadOnlyDictionary<string, object?> properties)
    {
        var w = new NetDataWriter(true, 128);
        w.Put(Format);
        w.PutString(name);
        w.Put((byte)playerCount);
        w.Put((byte)maxPlayers);
        w.Put(open);
        w.Put(visible);
        w.Put(createdUnixMs);
        w.Put((byte)lobbyProperties.Length);
        foreach (var key in lobbyProperties) w.PutString(key);
        PropertyCodec.Write(w, properties);
        return w.CopyData();
    }

    /// <summary>Reads an encoded entry; throws <see cref="MalformedMessageException"/> on anything else.</summary>
    public static RegionRoomEntry Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.ReadByte() != Format) throw new MalformedMessageException("unknown room entry format");
        var name = r.ReadString(Limits.MaxNameLength);
        int players = r.ReadByte(), max = r.ReadByte();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        var created = r.ReadLong();
        int listedCount = r.ReadByte();
        if (listedCount > Limits.MaxPropertiesPerTable) throw new MalformedMessageException("too many lobby properties");
        var listed = new string[listedCount];
        for (var i = 0; i < listedCount; i++) listed[i] = r.ReadString(Limits.MaxKeyLength);
        var props = PropertyCodec.Read(ref r);
        r.ExpectEnd();
        if (name.Length == 0 || max == 0) throw new MalformedMessageException("room entry without a name or a size");
        return new RegionRoomEntry(name, players, max, open, visible, created, listed, props);
    }

    /// <summary>The room's line of a lobby room list, as <see cref="MessageType.RoomList"/> carries it.</summary>
    public byte[] LobbyLine() => EncodeLobbyLine(Name, PlayerCount, MaxPlayers, Open, LobbyProperties, Properties);

    /// <summary>A listed room's line of the lobby's room list: name, players, maximum, open, not removed, and
    /// the properties the room lists for the lobby.</summary>
    internal static byte[] EncodeLobbyLine(string name, int playerCount, int maxPlayers, bool open, string[] lobbyProperties,
        IReadOnlyDictionary<string, object?> properties)
    {
        var w = new NetDataWriter(true, 64);
        w.PutString(name);
        w.Put((byte)playerCount);
        w.Put((byte)maxPlayers);
        w.Put(open);
        w.Put(false);
        var listed = new Dictionary<string, object?>();
        foreach (var key in lobbyProperties)
            if (properties.TryGetValue(key, out var v)) listed[key] = v;
        PropertyCodec.Write(w, listed);
        return w.CopyData();
    }

    /// <summary>The line of a room the lobby no longer lists.</summary>
    internal static void WriteRemovedLine(NetDataWriter w, string name)
    {
        w.PutString(name);
        w.Put((byte)0);
        w.Put((byte)0);
        w.Put(false);
        w.Put(true);
        w.Put((ushort)0);
    }
}
