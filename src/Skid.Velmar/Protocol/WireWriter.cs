/*
 * Extends NetDataWriter with a packet start and with the string, vector and quaternion layouts
 * that WireReader reads back in the same order.
 */
using System.Numerics;
using System.Text;
using LiteNetLib.Utils;

namespace Skid.Velmar.Protocol;

/// <summary>Writing helpers matching <see cref="WireReader"/> (LiteNetLib writes little-endian).</summary>
public static class WireWriter
{
    public static void PutString(this NetDataWriter w, string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new ArgumentException("string too long for the wire", nameof(s));
        w.Put((ushort)n);
        // Growing may replace the buffer, so Data is fetched only afterwards; SetPosition then
        // counts the bytes encoded straight into it.
        w.EnsureFit(n);
        Encoding.UTF8.GetBytes(s, w.Data.AsSpan(w.Length, n));
        w.SetPosition(w.Length + n);
    }

    public static void Put(this NetDataWriter w, Vector3 v) { w.Put(v.X); w.Put(v.Y); w.Put(v.Z); }
    public static void Put(this NetDataWriter w, Quaternion q) { w.Put(q.X); w.Put(q.Y); w.Put(q.Z); w.Put(q.W); }

    /// <summary>Starts a packet of the given type in a reused writer.</summary>
    public static NetDataWriter Begin(this NetDataWriter w, MessageType type)
    {
        // Discards what the writer holds, so the previous packet must already be sent or copied.
        w.Reset();
        w.Put((byte)type);
        return w;
    }
}
