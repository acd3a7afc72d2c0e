using LiteNetLib.Utils;
using Skid.Velmar.Protocol;

namespace Skid.Velmar.Cluster;

/// <summary>
/// What a process announces on the region's channel after each change: its rooms that changed (with their new
/// entries) or closed, numbered in sequence; that a reader should read all its rooms again; or that it stopped.
/// A reader that sees a gap in the numbers reads the process's rooms again instead of guessing.
/// </summary>
internal sealed record ChangeNotice(string ProcessId, ChangeNotice.Kinds Kind, long Seq, IReadOnlyList<(string Name, byte[]? Entry)> Rooms)
{
    public enum Kinds : byte { Changed = 1, ReadAll = 2, Stopped = 3 }

    private const byte Format = 1;

    public byte[] Encode()
    {
        var w = new NetDataWriter(true, 256);
        w.Put(Format);
        w.PutString(ProcessId);
        w.Put((byte)Kind);
        w.Put(Seq);
        w.Put((ushort)Rooms.Count);
        foreach (var (name, entry) in Rooms)
        {
            w.PutString(name);
            w.Put((ushort)(entry?.Length ?? 0));
            if (entry is not null) w.Put(entry);
            w.Put(entry is not null);
        }
        return w.CopyData();
    }

    /// <summary>Reads a notice; throws <see cref="MalformedMessageException"/> on anything else.</summary>
    public static ChangeNotice Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.ReadByte() != Format) throw new MalformedMessageException("unknown notice format");
        var id = r.ReadString(Limits.MaxNameLength);
        var kind = (Kinds)r.ReadByte();
        if (!Enum.IsDefined(kind)) throw new MalformedMessageException("unknown notice kind");
        var seq = r.ReadLong();
        var rooms = new (string, byte[]?)[r.ReadUShort()];
        for (var i = 0; i < rooms.Length; i++)
        {
            var name = r.ReadString(Limits.MaxNameLength);
            var entry = r.ReadBytes(r.ReadUShort()).ToArray();
            rooms[i] = (name, r.ReadBool() ? entry : null);
        }
        r.ExpectEnd();
        return new ChangeNotice(id, kind, seq, rooms);
    }
}
