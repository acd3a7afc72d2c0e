using System.Buffers.Binary;
using System.Text;

namespace Skid.Velmar.Protocol;

/// <summary>
/// An unconnected question "which server are you?": the server answers with its protocol revision and the
/// application version it accepts, so a game can tell whether a port on this machine runs a server it can
/// play on before it tries to host one there itself.
/// </summary>
public static class VersionProbe
{
    public const uint QuestionMagic = 0x51564C56; // "VLVQ"
    public const uint AnswerMagic = 0x41564C56;   // "VLVA"
    /// <summary>Magic, then a number the answer repeats.</summary>
    public const int QuestionLength = 8;

    public static void WriteQuestion(Span<byte> into, uint nonce)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(into, QuestionMagic);
        BinaryPrimitives.WriteUInt32LittleEndian(into[4..], nonce);
    }

    public static bool TryReadQuestion(ReadOnlySpan<byte> data, out uint nonce)
    {
        nonce = 0;
        if (data.Length != QuestionLength || BinaryPrimitives.ReadUInt32LittleEndian(data) != QuestionMagic) return false;
        nonce = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        return true;
    }

    /// <summary>Magic, the question's number, the protocol revision, then the version as UTF-8 with its length.</summary>
    public static byte[] Answer(uint nonce, string appVersion)
    {
        var text = Encoding.UTF8.GetBytes(appVersion);
        var a = new byte[11 + text.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(a, AnswerMagic);
        BinaryPrimitives.WriteUInt32LittleEndian(a.AsSpan(4), nonce);
        a[8] = Handshake.ProtocolRevision;
        BinaryPrimitives.WriteUInt16LittleEndian(a.AsSpan(9), (ushort)text.Length);
        text.CopyTo(a, 11);
        return a;
    }

    /// <summary>Reads an answer to the question numbered <paramref name="nonce"/>; the version of another
    /// protocol revision reads as that revision's (it never equals one of ours).</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> data, uint nonce, out string appVersion)
    {
        appVersion = "";
        if (data.Length < 11 || BinaryPrimitives.ReadUInt32LittleEndian(data) != AnswerMagic) return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[4..]) != nonce) return false;
        var revision = data[8];
        int n = BinaryPrimitives.ReadUInt16LittleEndian(data[9..]);
        if (data.Length != 11 + n || n > Limits.MaxNameLength * 3) return false;
        try { appVersion = new UTF8Encoding(false, true).GetString(data.Slice(11, n)); }
        catch (DecoderFallbackException) { return false; }
        if (revision != Handshake.ProtocolRevision) appVersion = $"rev{revision}:{appVersion}";
        return true;
    }
}
