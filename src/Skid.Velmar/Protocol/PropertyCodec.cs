using LiteNetLib.Utils;

namespace Skid.Velmar.Protocol;

/// <summary>
/// Custom property values: boolean, 32-bit integer, 32-bit float, text, and arrays of these. A null
/// value in a table removes the key (merge semantics). Anything else, and a float that is not finite (NaN
/// and infinities poison whatever reads them), is refused before sending and read as malformed.
/// </summary>
public static class PropertyCodec
{
    private enum Tag : byte { Null = 0, Bool = 1, Int = 2, Float = 3, Text = 4, BoolArray = 5, IntArray = 6, FloatArray = 7, TextArray = 8 }

    /// <summary>Writes a table; throws <see cref="ArgumentException"/> on an unsupported value or a table over the limits.</summary>
    public static void Write(NetDataWriter w, IReadOnlyDictionary<string, object?> table)
    {
        if (table.Count > Limits.MaxPropertiesPerTable) throw new ArgumentException($"more than {Limits.MaxPropertiesPerTable} properties in one table");
        var start = w.Length;
        w.Put((ushort)table.Count);
        foreach (var (key, value) in table)
        {
            if (string.IsNullOrEmpty(key) || key.Length > Limits.MaxKeyLength) throw new ArgumentException($"property key must be 1 to {Limits.MaxKeyLength} characters");
            w.PutString(key);
            WriteValue(w, key, value);
        }
        if (w.Length - start > Limits.MaxPropertyBytes) throw new ArgumentException($"properties exceed {Limits.MaxPropertyBytes} bytes");
    }

    /// <summary>Writes one value (event content, a remote-call argument); <paramref name="key"/> names it in errors.</summary>
    public static void WriteValue(NetDataWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.Put((byte)Tag.Null); break;
            case bool b: w.Put((byte)Tag.Bool); w.Put(b); break;
            case int i: w.Put((byte)Tag.Int); w.Put(i); break;
            case float f: w.Put((byte)Tag.Float); w.Put(Finite(f, key)); break;
            case string s: w.Put((byte)Tag.Text); w.PutString(s); break;
            case bool[] a: WriteArray(w, Tag.BoolArray, a, static (w, v) => w.Put(v)); break;
            case int[] a: WriteArray(w, Tag.IntArray, a, static (w, v) => w.Put(v)); break;
            case float[] a: WriteArray(w, Tag.FloatArray, a, (w, v) => w.Put(Finite(v, key))); break;
            case string[] a: WriteArray(w, Tag.TextArray, a, static (w, v) => w.PutString(v ?? "")); break;
            default: throw new ArgumentException($"property '{key}' has unsupported type {value.GetType().Name}");
        }
    }

    private static float Finite(float f, string key) =>
        float.IsFinite(f) ? f : throw new ArgumentException($"property '{key}' holds a non-finite float");

    private static void WriteArray<T>(NetDataWriter w, Tag tag, T[] a, Action<NetDataWriter, T> put)
    {
        if (a.Length > Limits.MaxArrayLength) throw new ArgumentException($"array longer than {Limits.MaxArrayLength}");
        w.Put((byte)tag);
        w.Put((ushort)a.Length);
        foreach (var v in a) put(w, v);
    }

    /// <summary>Reads a table written by <see cref="Write"/>; throws <see cref="MalformedMessageException"/> on anything else.</summary>
    public static Dictionary<string, object?> Read(ref WireReader r)
    {
        var start = r.Position;
        var count = r.ReadUShort();
        if (count > Limits.MaxPropertiesPerTable) throw new MalformedMessageException($"{count} properties in one table");
        var table = new Dictionary<string, object?>(count);
        for (var i = 0; i < count; i++)
        {
            var key = r.ReadString(Limits.MaxKeyLength);
            if (key.Length == 0) throw new MalformedMessageException("empty property key");
            if (!table.TryAdd(key, ReadValue(ref r))) throw new MalformedMessageException($"property '{key}' twice");
        }
        if (r.Position - start > Limits.MaxPropertyBytes) throw new MalformedMessageException("properties too large");
        return table;
    }

    /// <summary>Reads one value written by <see cref="WriteValue"/>.</summary>
    public static object? ReadValue(ref WireReader r)
    {
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.Bool: return r.ReadBool();
            case Tag.Int: return r.ReadInt();
            case Tag.Float: return r.ReadFiniteFloat();
            case Tag.Text: return r.ReadString(Limits.MaxPropertyBytes);
        }
        int n = r.ReadUShort();
        if (n > Limits.MaxArrayLength) throw new MalformedMessageException($"array of {n} elements");
        switch (tag)
        {
            case Tag.BoolArray: { var a = new bool[n]; for (var i = 0; i < n; i++) a[i] = r.ReadBool(); return a; }
            case Tag.IntArray: { var a = new int[n]; for (var i = 0; i < n; i++) a[i] = r.ReadInt(); return a; }
            case Tag.FloatArray: { var a = new float[n]; for (var i = 0; i < n; i++) a[i] = r.ReadFiniteFloat(); return a; }
            case Tag.TextArray: { var a = new string[n]; for (var i = 0; i < n; i++) a[i] = r.ReadString(Limits.MaxPropertyBytes); return a; }
            default: throw new MalformedMessageException($"unknown property type {(byte)tag}");
        }
    }

    /// <summary>Writes a short list of values (instantiation data, remote-call arguments).</summary>
    public static void WriteList(NetDataWriter w, object?[]? values)
    {
        var n = values?.Length ?? 0;
        if (n > byte.MaxValue) throw new ArgumentException("more than 255 values");
        w.Put((byte)n);
        for (var i = 0; i < n; i++) WriteValue(w, $"#{i}", values![i]);
    }

    public static object?[] ReadList(ref WireReader r)
    {
        int n = r.ReadByte();
        if (n == 0) return [];
        var a = new object?[n];
        for (var i = 0; i < n; i++) a[i] = ReadValue(ref r);
        return a;
    }

    /// <summary>Checks a list without keeping it (the server relays the original bytes); allocates nothing.</summary>
    public static void SkipList(ref WireReader r)
    {
        int n = r.ReadByte();
        for (var i = 0; i < n; i++) SkipValue(ref r);
    }

    /// <summary>Checks one value exactly as <see cref="ReadValue"/> would read it, without creating it.</summary>
    public static void SkipValue(ref WireReader r)
    {
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null: return;
            case Tag.Bool: r.ReadBool(); return;
            case Tag.Int: r.ReadInt(); return;
            case Tag.Float: r.ReadFiniteFloat(); return;
            case Tag.Text: r.SkipString(Limits.MaxPropertyBytes); return;
        }
        int n = r.ReadUShort();
        if (n > Limits.MaxArrayLength) throw new MalformedMessageException($"array of {n} elements");
        switch (tag)
        {
            case Tag.BoolArray: for (var i = 0; i < n; i++) r.ReadBool(); return;
            case Tag.IntArray: for (var i = 0; i < n; i++) r.ReadInt(); return;
            case Tag.FloatArray: for (var i = 0; i < n; i++) r.ReadFiniteFloat(); return;
            case Tag.TextArray: for (var i = 0; i < n; i++) r.SkipString(Limits.MaxPropertyBytes); return;
            default: throw new MalformedMessageException($"unknown property type {(byte)tag}");
        }
    }

    /// <summary>Merges <paramref name="changes"/> into <paramref name="target"/>: a null value removes the key.</summary>
    public static void Merge(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v is null) target.Remove(k);
            else target[k] = v;
        }
    }

    /// <summary>Value equality for property values (arrays compare element-wise).</summary>
    public static bool ValueEquals(object? a, object? b) => (a, b) switch
    {
        (bool[] x, bool[] y) => x.AsSpan().SequenceEqual(y),
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (float[] x, float[] y) => x.AsSpan().SequenceEqual(y),
        (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
        _ => Equals(a, b),
    };
}
