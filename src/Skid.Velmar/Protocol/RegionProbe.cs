using System.Buffers.Binary;

namespace Skid.Velmar.Protocol;

/// <summary>An unconnected probe that a server echoes, so a client can measure each region's round trip.</summary>
public static class RegionProbe
{
    public const uint Magic = 0x42504C56; // "VLPB"
    /// <summary>Magic, then the client's send time in milliseconds.</summary>
    public const int Length = 12;

    public static void Write(Span<byte> into, double sentMs)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(into, Magic);
        BinaryPrimitives.WriteDoubleLittleEndian(into[4..], sentMs);
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out double sentMs)
    {
        sentMs = 0;
        if (data.Length != Length || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) return false;
        sentMs = BinaryPrimitives.ReadDoubleLittleEndian(data[4..]);
        return true;
    }
}
