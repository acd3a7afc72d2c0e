/*
 * Checks the wire formats and the small helpers beside them in memory, with no server or socket.
 * Values are written to a NetDataWriter and read back, or bytes are laid out by hand where the
 * writer would refuse to produce them. The two sides fail differently: writing a bad value throws
 * ArgumentException, while reading bad bytes throws MalformedMessageException. A stream read with
 * the wrong type or past its end throws InvalidOperationException instead.
 */
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;

namespace Skid.Velmar.Tests.Protocol;

public class CodecTests
{
    [Fact]
    public void PropertyTable_RoundTripsEverySupportedType()
    {
        // Besides one entry per type, this holds the edge cases: a null value, the lowest int,
        // text outside ASCII and an empty string inside an array.
        var table = new Dictionary<string, object?>
        {
            ["b"] = true, ["i"] = int.MinValue, ["f"] = -0.25f, ["t"] = "ünïcode", ["n"] = null,
            ["ba"] = new[] { false, true }, ["ia"] = new[] { 3, 4 }, ["fa"] = new[] { 1.5f }, ["ta"] = new[] { "", "z" },
        };
        var w = new NetDataWriter();
        PropertyCodec.Write(w, table);
        var r = new WireReader(w.AsReadOnlySpan());
        var back = PropertyCodec.Read(ref r);
        // The reader must consume exactly what was written; a leftover byte would shift whatever
        // follows a table in a message.
        Assert.True(r.AtEnd);
        Assert.Equal(table.Keys, back.Keys);
        // Arrays compare by reference under plain equality, so the codec's own comparison is
        // needed to compare their elements.
        foreach (var (k, v) in table) Assert.True(PropertyCodec.ValueEquals(v, back[k]), k);
    }

    /// <summary>
    /// The double and the long sit next to the supported float and int: they must be refused, not
    /// silently narrowed.
    /// </summary>
    public static TheoryData<object> Unsupported => new() { 1.0, 5L, new object(), new List<int>() };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void PropertyTable_RefusesUnsupportedValues_BeforeSending(object value)
    {
        var e = Assert.Throws<ArgumentException>(() => PropertyCodec.Write(new NetDataWriter(), new Dictionary<string, object?> { ["key"] = value }));
        Assert.Contains("'key'", e.Message);
    }

    /// <summary>
    /// The array starts with a finite number, so a check of the first element alone would miss the
    /// NaN.
    /// </summary>
    public static TheoryData<object> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity, new[] { 1f, float.NaN } };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void NonFiniteFloats_AreRefusedInPropertiesEventContentAndCallArguments_AndReadAsMalformed(object value)
    {
        Assert.Throws<ArgumentException>(() => PropertyCodec.Write(new NetDataWriter(), new Dictionary<string, object?> { ["f"] = value }));
        Assert.Throws<ArgumentException>(() => PropertyCodec.WriteValue(new NetDataWriter(), "content", value));
        Assert.Throws<ArgumentException>(() => PropertyCodec.WriteList(new NetDataWriter(), [1, value]));

        // The same value as a peer that skips the checks would put it on the wire.
        var w = new NetDataWriter();
        // A value is a type byte and its content: 3 for a float, 7 for a float array with a
        // two-byte count before its elements.
        if (value is float f) { w.Put((byte)3); w.Put(f); }
        else { w.Put((byte)7); w.Put((ushort)2); w.Put(1f); w.Put(float.NaN); }
        var bytes = w.CopyData();
        Assert.Throws<MalformedMessageException>(() => { var r = new WireReader(bytes); PropertyCodec.ReadValue(ref r); });
        // Skipping must check as strictly as reading, or a bad value could pass through code that
        // never decodes it.
        Assert.Throws<MalformedMessageException>(() => { var r = new WireReader(bytes); PropertyCodec.SkipValue(ref r); });
    }

    /// <summary>
    /// A table is a two-byte count, low byte first, then for each entry a two-byte key length, the
    /// key, a type byte and the value. In the second row, 1,0 is one entry, 1,0 a key of one byte,
    /// 2 the int type, and a single byte follows where four are needed.
    /// </summary>
    public static TheoryData<byte[]> Malformed => new()
    {
        new byte[] { 1 },                               // count cut short
        new byte[] { 1, 0, 1, 0, (byte)'k', 2, 1 },     // int cut short
        new byte[] { 1, 0, 1, 0, (byte)'k', 42 },       // unknown type
        new byte[] { 1, 0, 1, 0, (byte)'k', 1, 7 },     // boolean that is neither 0 nor 1
        new byte[] { 1, 0, 2, 0, 0xC3, 0x28, 1, 1 },    // key that is not UTF-8
        new byte[] { 2, 0, 1, 0, (byte)'k', 0, 1, 0, (byte)'k', 0 }, // same key twice
        new byte[] { 0xFF, 0xFF },                      // absurd count
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void PropertyTable_ReadOfMalformedBytes_ThrowsMalformed(byte[] bytes)
    {
        Assert.Throws<MalformedMessageException>(() =>
        {
            var r = new WireReader(bytes);
            PropertyCodec.Read(ref r);
        });
    }

    [Fact]
    public void Merge_AddsReplacesAndRemovesWithNull()
    {
        var target = new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 };
        // Changes the target in place; null is the mark for removal, so "b" disappears instead of
        // staying with a null value.
        PropertyCodec.Merge(target, new Dictionary<string, object?> { ["a"] = 5, ["b"] = null, ["c"] = "x" });
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 5, ["c"] = "x" }, target);
    }

    [Fact]
    public void Stream_ReadsBackInOrder_AndRefusesAWrongTypeOrReadingPastTheEnd()
    {
        var s = new VelmarStream();
        s.BeginWrite();
        s.SendNext(new System.Numerics.Vector3(1, 2, 3));
        s.SendNext(System.Numerics.Quaternion.Identity);
        s.SendNext(0.5f);
        s.SendNext(true);
        StreamFormat.Validate(s.Written);
        // Copied so that the reader has bytes of its own, apart from the writer's stream, which is
        // started again at the end of the test.
        var copy = s.Written.ToArray();

        var r = new VelmarStream();
        r.BeginRead(copy);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), r.ReceiveNextVector3());
        Assert.Equal(System.Numerics.Quaternion.Identity, r.ReceiveNextQuaternion());
        // A refused read must not advance the stream: the same float is read successfully right
        // after. The message names the type actually found.
        var wrong = Assert.Throws<InvalidOperationException>(() => r.ReceiveNextBool());
        Assert.Contains("Float", wrong.Message);
        Assert.Equal(0.5f, r.ReceiveNextFloat());
        Assert.True(r.ReceiveNextBool());
        Assert.Throws<InvalidOperationException>(() => r.ReceiveNextFloat());
        Assert.Throws<ArgumentException>(() => { s.BeginWrite(); s.SendNext(float.NaN); });
    }

    [Fact]
    public void ServerClock_PrefersShortRoundTrips_AndReportsTheirSpread()
    {
        var clock = new ServerClock();
        // The arguments are the local send time, the server's time and the local receive time. The
        // offset is the server's time less the midpoint of the other two: 1005 - (0 + 10) / 2 =
        // 1000.
        clock.AddSample(0, 1005, 10);     // rtt 10: offset 1000
        clock.AddSample(100, 1106, 112);  // rtt 12: offset 1000
        clock.AddSample(200, 1400, 400);  // rtt 200, skewed path: offset 1100, ignored as the slower half
        Assert.Equal(1000, clock.OffsetMs, 6);
        Assert.Equal(0, clock.DeviationMs, 6);
        // Now the two fastest samples, both with a round trip of 10, disagree by 1, so the
        // estimate lies between them and the deviation is no longer zero.
        clock.AddSample(500, 1506, 510); // rtt 10: offset 1001
        Assert.InRange(clock.OffsetMs, 1000, 1001);
        Assert.True(clock.DeviationMs > 0);
    }

    /// <summary>
    /// The cap counts UTF-16 units: the emoji takes two, so "abc" plus half of it would fill 4 and
    /// the half is dropped. Trimming must also follow the cap, since cutting "ab      cd" to 4
    /// leaves "ab" and two spaces.
    /// </summary>
    [Theory]
    [InlineData("Ann", 32, "Ann")]
    [InlineData("  Ann \t", 32, "Ann")]
    [InlineData("A\u0000n\u001bn\r\n", 32, "Ann")]
    [InlineData("\u202Enna\u202C", 32, "nna")]                      // a right-to-left override would show "ann"
    [InlineData("\u2066\u200FAnn\u200E\u061C\u2069", 32, "Ann")]
    [InlineData("Ännä Ωмега", 32, "Ännä Ωмега")]                     // letters of every script stay
    [InlineData("abcdefghij", 4, "abcd")]
    [InlineData("abc\U0001F600", 4, "abc")]                          // never half of a character made of two halves
    [InlineData("ab      cd", 4, "ab")]
    [InlineData("\u202E\u0007", 32, "")]
    public void DisplayText_DropsControlAndDirectionCharacters_TrimsAndCaps(string raw, int max, string shown) =>
        Assert.Equal(shown, DisplayText.Clean(raw, max));

    [Fact]
    public void Handshake_ReportsAnotherProtocolRevisionAsAnotherVersion()
    {
        var w = new NetDataWriter();
        Handshake.Write(w, "1", "Nick");
        Assert.Equal(("1", "Nick"), Handshake.Read(w.AsReadOnlySpan()));
        var bytes = w.CopyData();
        // Overwrites a byte of the protocol revision. The handshake must still read without
        // throwing, but with a version that differs from "1", so the mismatch shows as another
        // version and not as malformed data.
        bytes[4] = 99;
        Assert.NotEqual("1", Handshake.Read(bytes).AppVersion);
        Assert.Throws<MalformedMessageException>(() => Handshake.Read(bytes.AsSpan(0, 3)));
    }
}
