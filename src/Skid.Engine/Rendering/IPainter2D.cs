using System.Numerics;

namespace Skid.Engine;

/// <summary>An axis-aligned rectangle in pixels (x right, y down).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

/// <summary>
/// Screen-space drawing after the 3D scene (UI, HUD, debug text). Pixels, origin top left, y down.
/// Implemented by the window backend; a recording painter serves headless runs and tests.
/// </summary>
public interface IPainter2D
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Fills a rectangle rotated by <paramref name="rotationDegrees"/> about <paramref name="pivot"/>
    /// (0..1 within the rectangle).</summary>
    void FillRect(RectF rect, Color color, float rotationDegrees = 0, Vector2 pivot = default);
    void FillRoundedRect(RectF rect, float roundness, Color color);
    void OutlineRect(RectF rect, float thickness, Color color);
    /// <summary>The outline of a rounded rectangle (a ring for a square at roundness 1), lying inside it.</summary>
    void OutlineRoundedRect(RectF rect, float roundness, float thickness, Color color);
    void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws the source region of a texture into <paramref name="dest"/>, tinted.</summary>
    void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0, Vector2 pivot = default);
    /// <summary>Draws triangles (each three consecutive <paramref name="positions"/>, either winding) filled
    /// with a texture, tinted; <paramref name="uvs"/> holds each position's point in the texture in pixels.
    /// Used to mask a texture to a shape (a radial fill).</summary>
    void DrawTexturedTriangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint);
    void DrawText(ReadOnlySpan<char> text, Vector2 position, Font font, float size, Color color, float spacing = 0);
    Vector2 MeasureText(ReadOnlySpan<char> text, Font font, float size, float spacing = 0);
    /// <summary>Restricts drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>Screen-space passes drawn after the 3D scene in ascending <see cref="Order"/>.</summary>
public interface IOverlayPass
{
    int Order { get; }
    void DrawOverlay(IPainter2D painter);
}

/// <summary>The overlay passes of the current runtime (UI canvases, HUD, debug text register here); a
/// fresh runtime starts with none.</summary>
public static class Overlay
{
    /// <summary>Registers a pass (once; adding it again does nothing).</summary>
    public static void Add(IOverlayPass pass) => RenderWorld.Current.OverlayPasses.Add(pass);

    public static void Remove(IOverlayPass pass) => RenderWorld.Current.OverlayPasses.Remove(pass);

    /// <summary>Called by the backend once per drawn frame, after the 3D scene: every pass in ascending
    /// order, equal orders in registration order.</summary>
    public static void DrawAll(IPainter2D painter) => RenderWorld.Current.OverlayPasses.DrawAll(painter);

    internal static void Clear() => RenderWorld.Current.OverlayPasses.Clear();
}

/// <summary>The overlay passes of one runtime.</summary>
internal sealed class OverlayPasses
{
    private readonly List<IOverlayPass> _passes = new();
    private bool _sorted = true;

    public void Add(IOverlayPass pass)
    {
        if (_passes.Contains(pass)) return;
        _passes.Add(pass);
        _sorted = false;
    }

    public void Remove(IOverlayPass pass) => _passes.Remove(pass);

    public void DrawAll(IPainter2D painter)
    {
        if (!_sorted)
        {
            // Stable: equal orders keep registration order.
            var ordered = _passes.OrderBy(p => p.Order).ToList();
            _passes.Clear();
            _passes.AddRange(ordered);
            _sorted = true;
        }
        var report = EngineRuntime.Current.Find<UiTextReport>();
        report?.BeginFrame();
        for (var i = 0; i < _passes.Count; i++) _passes[i].DrawOverlay(painter);
        report?.EndFrame();
    }

    public void Clear() => _passes.Clear();
}

/// <summary>Argument checks shared by the painters' triangle drawing.</summary>
public static class TriangleSpans
{
    public static void Check(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException($"triangles need a multiple of 3 positions, got {positions.Length}", nameof(positions));
        if (uvs.Length != positions.Length) throw new ArgumentException($"one texture point per position: {uvs.Length} for {positions.Length}", nameof(uvs));
    }
}
