using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A painter without a screen: it records each draw call, for headless runs and tests. Text is measured
/// with a fixed average glyph width (<see cref="GlyphWidth"/> × size per character).
/// </summary>
public sealed class RecordingPainter : IPainter2D
{
    public const float GlyphWidth = 0.55f;

    public RecordingPainter(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>One draw call; <see cref="Source"/> is the texture region of "texture" calls.</summary>
    public readonly record struct Call(string Kind, RectF Rect, Color Color, string? Text = null, float Rotation = 0, float Size = 0, RectF Source = default);

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>When false, nothing is recorded (for allocation measurements).</summary>
    public bool Recording { get; set; } = true;
    public List<Call> Calls { get; } = new();

    public void Clear() => Calls.Clear();

    private void Add(Call call)
    {
        if (Recording) Calls.Add(call);
    }

    public void FillRect(RectF rect, Color color, float rotationDegrees = 0, Vector2 pivot = default) => Add(new("rect", rect, color, null, rotationDegrees));
    public void FillRoundedRect(RectF rect, float roundness, Color color) => Add(new("rounded", rect, color));
    public void OutlineRect(RectF rect, float thickness, Color color) => Add(new("outline", rect, color));
    public void OutlineRoundedRect(RectF rect, float roundness, float thickness, Color color) => Add(new("rounded outline", rect, color));

    public void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color) =>
        Add(new("sector", new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color, null, startDegrees, endDegrees - startDegrees));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new("line", new RectF(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, null, 0, thickness));

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0, Vector2 pivot = default) =>
        Add(new("texture", dest, tint, texture.Name, rotationDegrees, 0, source));

    /// <summary>Records one "triangles" call over the triangles' bounds; <see cref="Call.Size"/> is the
    /// triangle count and <see cref="Triangles"/> keeps the positions of the last such call.</summary>
    public void DrawTexturedTriangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        TriangleSpans.Check(positions, uvs);
        if (!Recording || positions.Length == 0) return;
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Triangles.Clear();
        Triangles.AddRange(positions);
        TriangleUvs.Clear();
        TriangleUvs.AddRange(uvs);
        Add(new("triangles", new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), tint, texture.Name, 0, positions.Length / 3));
    }

    public List<Vector2> Triangles { get; } = new();
    public List<Vector2> TriangleUvs { get; } = new();

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, Font font, float size, Color color, float spacing = 0) =>
        Add(new("text", new RectF(position.X, position.Y, MeasureText(text, font, size, spacing).X, size), color, text.ToString(), 0, size));

    public Vector2 MeasureText(ReadOnlySpan<char> text, Font font, float size, float spacing = 0) =>
        new(text.Length * (size * GlyphWidth + spacing), size);

    public void PushClip(RectF rect) => Add(new("clip", rect, Color.Clear));
    public void PopClip() => Add(new("unclip", default, Color.Clear));
}
