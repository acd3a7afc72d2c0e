/*
 * Decodes one packet by moving a position over its bytes without copying them first. Each read
 * method gets its bytes from Take, which checks the bounds and advances, so fields must be read in
 * the order they were written. The position lives in the struct itself: a helper that reads part
 * of a packet takes the reader by ref, since a copy would leave the caller's position behind.
 * ExpectEnd closes a parse that allows no trailing bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skid.Velmar.Protocol;

/// <summary>
/// Bounds-checked little-endian reader over one received packet. Every read past the end or of an
/// implausible length throws <see cref="MalformedMessageException"/>, so a handler never sees garbage.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Position => _pos;
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;

    /// <summary>
    /// Checks before it advances, so a refused read leaves the position unchanged; the negative
    /// test matters for counts a caller passes through ReadBytes.
    /// </summary>
    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new MalformedMessageException($"packet too short: need {n} bytes at {_pos}, have {Remaining}");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte ReadByte() => Take(1)[0];
    /// <summary>
    /// Accepts only the bytes 0 and 1: a 2 is refused rather than read as true.
    /// </summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new MalformedMessageException($"bad boolean {b}"),
    };
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A finite float; NaN and infinities are refused because they poison whatever reads them.</summary>
    public float ReadFiniteFloat()
    {
        var f = ReadFloat();
        if (!float.IsFinite(f)) throw new MalformedMessageException("non-finite float");
        return f;
    }

    public Vector3 ReadVector3() => new(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());
    public Quaternion ReadQuaternion() => new(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());

    public string ReadString(int maxChars)
    {
        var len = ReadUShort();
        // A UTF-16 char takes at most 3 bytes in UTF-8 (a surrogate pair takes 4 for two chars),
        // so with maxChars 10 a prefix of 31 is refused before decoding. Thirty ASCII bytes pass
        // here but fail the character check below.
        if (len > maxChars * 3) throw new MalformedMessageException($"string of {len} bytes exceeds {maxChars} characters");
        var bytes = Take(len);
        string s;
        try { s = Strict.GetString(bytes); }
        catch (DecoderFallbackException) { throw new MalformedMessageException("string is not valid UTF-8"); }
        if (s.Length > maxChars) throw new MalformedMessageException($"string longer than {maxChars} characters");
        return s;
    }

    /// <summary>Checks a string as <see cref="ReadString"/> does without creating it (the relay passes the bytes on); returns its length in characters.</summary>
    public int SkipString(int maxChars)
    {
        var len = ReadUShort();
        if (len > maxChars * 3) throw new MalformedMessageException($"string of {len} bytes exceeds {maxChars} characters");
        int chars;
        try { chars = Strict.GetCharCount(Take(len)); }
        catch (DecoderFallbackException) { throw new MalformedMessageException("string is not valid UTF-8"); }
        if (chars > maxChars) throw new MalformedMessageException($"string longer than {maxChars} characters");
        return chars;
    }

    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);
    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    public void ExpectEnd()
    {
        if (!AtEnd) throw new MalformedMessageException($"{Remaining} trailing bytes");
    }

    /// <summary>
    /// Throws on invalid bytes, where Encoding.UTF8 would substitute U+FFFD; ReadString and
    /// SkipString turn that exception into a malformed message.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(false, true);
}
