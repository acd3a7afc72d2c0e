/*
 * Turns 2D drawing calls in screen pixels into window library calls. Plain rectangles, lines,
 * textures and text go to the library directly, while rounded rectangles and circle sectors go
 * through the shape shader. Textures are looked up in a GPU cache handed in by the creator, fonts
 * in a cache owned here. Clip regions are kept on a stack between calls: a PushClip needs its
 * PopClip, and EndFrame closes whatever the overlay left open.
 */
using Raylib_cs;
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Screen-space drawing with the window library. Angles are degrees, clockwise on screen (y down), 0 along
/// +x. Text uses the shipped fonts (see <see cref="FontCache"/>).
/// </summary>
public sealed unsafe class RaylibPainter : IPainter2D, IDisposable
{
    private readonly FontCache _fonts = new();
    /// <summary>
    /// Borrowed from the creator, so Dispose leaves it alone; the fonts and the shape shader are
    /// owned here and released there.
    /// </summary>
    private readonly GpuCache _gpu;
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the region to apply. An
    /// empty stack means no scissor.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private readonly ShapeShader _shapes = new();

    internal RaylibPainter(GpuCache gpu) => _gpu = gpu;

    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    public void FillRect(RectF rect, Color color, float rotationDegrees = 0, Vector2 pivot = default)
    {
        if (rotationDegrees == 0)
        {
            RL.DrawRectangleRec(rect.ToRl(), color.ToRl());
            return;
        }
        // The pivot is a fraction of the size. The library puts the origin point at the
        // rectangle's x and y, so the position moves by the same offset. A 100 × 40 rectangle at
        // (10, 20) with pivot (0.5, 0.5) gets origin (50, 20) and position (60, 40), and turns
        // about its centre.
        var origin = new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height);
        var r = new Raylib_cs.Rectangle(rect.X + origin.X, rect.Y + origin.Y, rect.Width, rect.Height);
        RL.DrawRectanglePro(r, origin, rotationDegrees, color.ToRl());
    }

    /// <summary>The corner radius is <paramref name="roundness"/> × half the shorter side, as the library's.</summary>
    public void FillRoundedRect(RectF rect, float roundness, Color color) =>
        _shapes.RoundedRect(rect, CornerRadius(rect, roundness), 0, color);

    /// <summary>
    /// A 200 × 60 rectangle with roundness 0.5 gets 0.5 × 60 × 0.5 = 15 pixels. Roundness above 1
    /// counts as 1, which makes the short sides half circles.
    /// </summary>
    private static float CornerRadius(RectF rect, float roundness) => Math.Clamp(roundness, 0, 1) * MathF.Min(rect.Width, rect.Height) * 0.5f;

    public void OutlineRect(RectF rect, float thickness, Color color) =>
        RL.DrawRectangleLinesEx(rect.ToRl(), thickness, color.ToRl());

    public void OutlineRoundedRect(RectF rect, float roundness, float thickness, Color color)
    {
        // A border thicker than half the shorter side would overlap itself, so it stops there.
        // Zero must not reach the shader call, because FillRoundedRect passes thickness 0 for a
        // filled shape; an empty rectangle or a thickness of zero or less draws nothing.
        var t = Math.Min(thickness, Math.Min(rect.Width, rect.Height) / 2);
        if (t > 0) _shapes.RoundedRect(rect, CornerRadius(rect, roundness), t, color);
    }

    public void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color) =>
        _shapes.Sector(center, radius, startDegrees, endDegrees, color);

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        RL.DrawLineEx(from, to, thickness, color.ToRl());

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0, Vector2 pivot = default)
    {
        var tex = _gpu.Get(texture);
        // Same shift as in FillRect: the pivot is a fraction of the destination, not of the
        // source.
        var origin = new Vector2(pivot.X * dest.Width, pivot.Y * dest.Height);
        var d = new Raylib_cs.Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        RL.DrawTexturePro(tex, source.ToRl(), d, origin, rotationDegrees, tint.ToRl());
    }

    public void DrawTexturedTriangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        // The loop below takes three corners at a time and reads uvs at the same index, so it
        // needs whole triangles and one uv per position.
        TriangleSpans.Check(positions, uvs);
        if (positions.Length == 0) return;
        var tex = _gpu.Get(texture);
        var (r, g, b, a) = tint.ToBytes();
        // The uvs arrive in texels and the batch wants 0 to 1: in a texture 256 wide, u = 64
        // becomes 0.25.
        float sx = 1f / texture.Width, sy = 1f / texture.Height;
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id); // after Begin: a change of mode starts a draw with the default texture
        Rlgl.Color4ub(r, g, b, a);
        for (var i = 0; i < positions.Length; i += 3)
        {
            // The batch culls triangles wound clockwise on screen: emit each one counter-clockwise.
            var p0 = positions[i];
            // With y down, a positive cross product means clockwise on screen. Corners (0,0),
            // (10,0), (0,10) give 100, so the last two are swapped, each keeping its own uv.
            var cross = (positions[i + 1].X - p0.X) * (positions[i + 2].Y - p0.Y) - (positions[i + 1].Y - p0.Y) * (positions[i + 2].X - p0.X);
            var (j, k) = cross > 0 ? (i + 2, i + 1) : (i + 1, i + 2);
            Vertex(positions[i], uvs[i]);
            Vertex(positions[j], uvs[j]);
            Vertex(positions[k], uvs[k]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p, Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X * sx, uv.Y * sy);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, Font font, float size, Color color, float spacing = 0)
    {
        if (text.IsEmpty || size <= 0) return;
        var f = _fonts.Get(font, size);
        RL.DrawTextEx(f, _fonts.Utf8(text, out _), position, size, spacing, color.ToRl());
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, Font font, float size, float spacing = 0)
    {
        // Empty text has no width but keeps its line height, so size 20 gives (0, 20); a negative
        // size gives zero height.
        if (text.IsEmpty || size <= 0) return new Vector2(0, Math.Max(size, 0));
        var f = _fonts.Get(font, size);
        return RL.MeasureTextEx(f, _fonts.Utf8(text, out _), size, spacing);
    }

    /// <summary>Nested clips intersect; popping restores the enclosing one.</summary>
    public void PushClip(RectF rect)
    {
        if (_clips.Count > 0)
        {
            var outer = _clips.Peek();
            // An outer clip of 0..100 and an inner one of 80..130 leave 80..100. Regions that do
            // not meet would give a negative size, so it is held at zero.
            var x = MathF.Max(rect.X, outer.X);
            var y = MathF.Max(rect.Y, outer.Y);
            rect = new RectF(x, y, MathF.Max(0, MathF.Min(rect.XMax, outer.XMax) - x), MathF.Max(0, MathF.Min(rect.YMax, outer.YMax) - y));
        }
        _clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clips.Pop();
        // The library holds one scissor and does not nest them, so the enclosing region has to be
        // set again; scissoring ends only with the last clip.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else RL.EndScissorMode();
    }

    /// <summary>Called after the overlay: a pass that forgot to pop its clip must not clip the next frame.</summary>
    internal void EndFrame()
    {
        if (_clips.Count == 0) return;
        Log.Warning($"Overlay left {_clips.Count} clip region(s) open; closing them");
        _clips.Clear();
        RL.EndScissorMode();
    }

    private static void ApplyClip(RectF r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public void Dispose()
    {
        _shapes.Dispose();
        _fonts.Dispose();
    }
}
