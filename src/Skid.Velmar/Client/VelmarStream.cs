/*
 * Packs typed values into one fixed byte buffer as a tag byte followed by a little-endian payload,
 * and unpacks them the same way. BeginWrite or BeginRead picks the mode and rewinds, and has to
 * come first: a new instance is in reading mode with nothing to read. Sends claim their space
 * through Reserve, which moves the length; receives go through Take, which checks the tag and
 * moves the position. Both modes share the buffer, so starting one discards what the other held.
 * The record at the end pairs a sender with a send time.
 */
using System.Buffers.Binary;
using System.Numerics;
using Skid.Velmar.Protocol;

namespace Skid.Velmar;

/// <summary>
/// The state of one view for one tick. The owner writes values in order (<see cref="IsWriting"/>);
/// every other client reads them back in the same order and types. A read of the wrong type or past
/// the end throws, so a layout mismatch is loud instead of silently garbling state. Reused, never reallocated.
/// </summary>
public sealed class VelmarStream
{
    private readonly byte[] _buffer = new byte[Limits.MaxStreamPayload];
    /// <summary>
    /// _length is the end of the valid bytes; _position is the index of the next tag to read and
    /// stays 0 while writing.
    /// </summary>
    private int _length, _position;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    /// <summary>Bytes written (writing) or held (reading).</summary>
    public int Length => _length;
    public bool HasMore => IsReading && _position < _length;
    /// <summary>
    /// A view of the live buffer, not a copy: use it up before the next BeginWrite or BeginRead,
    /// after which the same memory holds other values.
    /// </summary>
    internal ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void BeginWrite() { IsWriting = true; _length = 0; _position = 0; }

    public void BeginRead(ReadOnlySpan<byte> payload)
    {
        // Checked before any state changes, so an oversized payload leaves the previous contents
        // and mode as they were.
        if (payload.Length > _buffer.Length) throw new ArgumentException("payload larger than a stream");
        // Copied, so the caller may reuse its memory as soon as this returns.
        payload.CopyTo(_buffer);
        IsWriting = false;
        _length = payload.Length;
        _position = 0;
    }

    private Span<byte> Reserve(StreamTag tag, int size)
    {
        if (!IsWriting) throw new InvalidOperationException("the stream is being read");
        // The 1 is the tag byte. A Vector3 takes 13 bytes, so 73 of them fill 949 of the 960 and
        // the 74th would need 962 and throws, with _length still at 949.
        if (_length + 1 + size > _buffer.Length) throw new InvalidOperationException($"stream exceeds {_buffer.Length} bytes");
        _buffer[_length] = (byte)tag;
        var s = _buffer.AsSpan(_length + 1, size);
        _length += 1 + size;
        return s;
    }

    public void SendNext(bool value) => Reserve(StreamTag.Bool, 1)[0] = value ? (byte)1 : (byte)0;
    public void SendNext(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(StreamTag.Int, 4), value);
    public void SendNext(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(StreamTag.Float, 4), Finite(value));
    public void SendNext(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(StreamTag.Double, 8), double.IsFinite(value) ? value : throw new ArgumentException("non-finite value"));

    public void SendNext(Vector3 value)
    {
        // One tag covers all three components, so this has to be read back as a Vector3, not as
        // three floats.
        var s = Reserve(StreamTag.Vector3, 12);
        BinaryPrimitives.WriteSingleLittleEndian(s, Finite(value.X));
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], Finite(value.Y));
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], Finite(value.Z));
    }

    public void SendNext(Quaternion value)
    {
        var s = Reserve(StreamTag.Quaternion, 16);
        BinaryPrimitives.WriteSingleLittleEndian(s, Finite(value.X));
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], Finite(value.Y));
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], Finite(value.Z));
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], Finite(value.W));
    }

    private static float Finite(float f) => float.IsFinite(f) ? f : throw new ArgumentException("non-finite value in a stream");

    private ReadOnlySpan<byte> Take(StreamTag tag, int size)
    {
        if (IsWriting) throw new InvalidOperationException("the stream is being written");
        if (_position >= _length) throw new InvalidOperationException($"stream has no more values (wanted {tag})");
        // The tag is checked before _position moves, so after a mismatch the same value is still
        // next and can be read with its right type.
        var have = (StreamTag)_buffer[_position];
        if (have != tag) throw new InvalidOperationException($"stream value is {have}, read as {tag}");
        var s = _buffer.AsSpan(_position + 1, size);
        _position += 1 + size;
        return s;
    }

    /// <summary>
    /// Any non-zero byte counts as true, though SendNext writes only 0 or 1.
    /// </summary>
    public bool ReceiveNextBool() => Take(StreamTag.Bool, 1)[0] != 0;
    public int ReceiveNextInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(StreamTag.Int, 4));
    public float ReceiveNextFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(StreamTag.Float, 4));
    public double ReceiveNextDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(StreamTag.Double, 8));

    public Vector3 ReceiveNextVector3()
    {
        var s = Take(StreamTag.Vector3, 12);
        return new(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public Quaternion ReceiveNextQuaternion()
    {
        var s = Take(StreamTag.Quaternion, 16);
        return new(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }
}

/// <summary>What the receiver of a stream or remote call knows about it.</summary>
public readonly record struct VelmarMessageInfo(int SenderActor, double SentServerTimeMs)
{
    /// <summary>The server time at which the message was sent, in seconds.</summary>
    public double SentServerTime => SentServerTimeMs / 1000.0;
}
