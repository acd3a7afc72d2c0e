using System.Text;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Fonts rasterised from the files in content/fonts with Latin and Cyrillic glyphs, once per font and
/// pixel size. A missing or damaged file logs one error and falls back to the library's built-in font.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private readonly Dictionary<(string Path, int Size), (RFont Font, bool Owned)> _fonts = new();
    private readonly HashSet<string> _failed = new();
    private static readonly int[] Codepoints = BuildCodepoints();
    // Pinned, so the pointer handed to the library stays valid while the array lives.
    private byte[] _utf8 = GC.AllocateArray<byte>(256, pinned: true);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);      // ASCII
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);     // Latin-1 and Latin Extended-A
        // Cyrillic of today's languages; the historic letters and combining signs after it are left out.
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0x490, 0x491 });              // Ukrainian Ge
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7 });
        return list.Distinct().ToArray();
    }

    /// <summary>Sizes are rounded to whole pixels and kept in steps so a zoom animation does not load dozens.</summary>
    public static int BucketSize(float size)
    {
        var s = Math.Clamp((int)MathF.Ceiling(size), 6, 256);
        return s <= 32 ? s : s <= 64 ? (s + 3) / 4 * 4 : (s + 15) / 16 * 16;
    }

    public RFont Get(Font font, float size)
    {
        var px = BucketSize(size);
        var key = (font.RelativePath, px);
        if (_fonts.TryGetValue(key, out var entry)) return entry.Font;
        var path = Path.Combine(Resources.ContentRoot, font.RelativePath);
        var loaded = _failed.Contains(path) ? default : Load(path, px);
        // The fallback is remembered per size too, so a missing file costs nothing on later draws.
        entry = loaded.GlyphCount > 0 ? (loaded, true) : (RL.GetFontDefault(), false);
        _fonts[key] = entry;
        return entry.Font;
    }

    private RFont Load(string path, int px)
    {
        if (!File.Exists(path))
        {
            _failed.Add(path);
            Log.Error($"Font file not found: {path}; using the built-in font");
            return default;
        }
        var f = RL.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        if (f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            _failed.Add(path);
            Log.Error($"Font file could not be read: {path}; using the built-in font");
            return default;
        }
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        return f;
    }

    /// <summary>The text as a zero-terminated UTF-8 buffer reused between calls (no allocation per draw).</summary>
    public sbyte* Utf8(ReadOnlySpan<char> text, out int byteCount)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = GC.AllocateArray<byte>(Math.Max(need, _utf8.Length * 2), pinned: true);
        byteCount = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[byteCount] = 0;
        fixed (byte* p = _utf8) return (sbyte*)p;
    }

    public void Dispose()
    {
        foreach (var (f, owned) in _fonts.Values)
            if (owned) RL.UnloadFont(f);
        _fonts.Clear();
    }
}
