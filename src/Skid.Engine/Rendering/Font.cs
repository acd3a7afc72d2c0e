namespace Skid.Engine;

/// <summary>A font file shipped under content/fonts. The window backend loads it on first use with the
/// Latin and Cyrillic glyphs; headless, text is measured from an average glyph width.</summary>
public sealed class Font
{
    public Font(string name, string relativePath)
    {
        Name = name;
        RelativePath = relativePath;
    }

    public string Name { get; }
    /// <summary>Path below the content folder, e.g. "fonts/DejaVuSans.ttf".</summary>
    public string RelativePath { get; }

    public static Font Default { get; } = new("Sans", "fonts/DejaVuSans.ttf");
    public static Font Bold { get; } = new("Sans Bold", "fonts/DejaVuSans-Bold.ttf");
}
