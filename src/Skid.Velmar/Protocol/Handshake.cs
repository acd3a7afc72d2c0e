using LiteNetLib.Utils;

namespace Skid.Velmar.Protocol;

/// <summary>The connection request: magic, protocol revision, application version and nickname.</summary>
public static class Handshake
{
    public const uint Magic = 0x524D4C56; // "VLMR"
    /// <summary>2: events and property changes carry the server's time.</summary>
    public const byte ProtocolRevision = 2;

    public static void Write(NetDataWriter w, string appVersion, string nickname)
    {
        w.Put(Magic);
        w.Put(ProtocolRevision);
        w.PutString(appVersion);
        w.PutString(nickname);
    }

    /// <summary>Parses a request; a different protocol revision reads as a different application version.</summary>
    public static (string AppVersion, string Nickname) Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if ((uint)r.ReadInt() != Magic) throw new MalformedMessageException("not a Velmar client");
        var revision = r.ReadByte();
        var version = r.ReadString(Limits.MaxNameLength);
        var nick = r.ReadString(Limits.MaxNicknameLength);
        r.ExpectEnd();
        return (revision == ProtocolRevision ? version : $"rev{revision}:{version}", nick);
    }
}
