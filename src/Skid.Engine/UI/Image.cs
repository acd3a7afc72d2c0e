using System.Numerics;

namespace Skid.Engine;

/// <summary>A region of a texture drawn by images.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectF? source = null, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Source = source ?? new RectF(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public Texture2D Texture { get; }
    public RectF Source { get; }
    public string Name { get; }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle or sprite. Filled images show only <see cref="FillAmount"/> of themselves:
/// horizontal and vertical fills grow from <see cref="FillOrigin"/> (0 = left/bottom, 1 = right/top);
/// radial fills sweep from the top about the centre, clockwise on screen unless <see cref="FillClockwise"/>
/// is off: a sprite shows the swept part of its rectangle, a plain colour a swept disc.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float Roundness { get; set; }
    /// <summary>Above 0, a plain image draws only its outline, this many canvas units thick (unrotated, except
    /// that a disc turned about its centre stays a ring).</summary>
    public float OutlineThickness { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    protected internal override void Draw(IPainter2D painter, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0) return;
        var rect = RectTransform.ScreenRect(out var pivot);
        var rotation = RectTransform.ScreenRotation;
        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            if (FillMethod == FillMethod.Radial360)
            {
                if (Sprite is not null) { DrawRadialSprite(painter, Sprite, color); return; }
                var radius = MathF.Min(rect.Width, rect.Height) / 2;
                var sweep = 360 * _fillAmount;
                var start = -90 + rotation;
                if (FillClockwise) painter.FillCircleSector(rect.Center, radius, start, start + sweep, color);
                else painter.FillCircleSector(rect.Center, radius, start - sweep, start, color);
                return;
            }
            DrawPart(painter, rect, color, rotation, pivot, FillMethod == FillMethod.Horizontal);
            return;
        }
        DrawWhole(painter, rect, Sprite?.Source ?? default, color, rotation, pivot);
    }

    private void DrawPart(IPainter2D painter, RectF rect, Color color, float rotation, Vector2 pivot, bool horizontal)
    {
        var f = _fillAmount;
        var src = Sprite?.Source ?? default;
        RectF part, srcPart;
        if (horizontal)
        {
            var w = rect.Width * f;
            var sw = src.Width * f;
            part = FillOrigin == 1 ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
            srcPart = FillOrigin == 1 ? src with { X = src.XMax - sw, Width = sw } : src with { Width = sw };
        }
        else
        {
            // Origin 0 is the bottom: on screen (y down) the kept part sits at the larger y.
            var h = rect.Height * f;
            var sh = src.Height * f;
            part = FillOrigin == 1 ? rect with { Height = h } : rect with { Y = rect.YMax - h, Height = h };
            srcPart = FillOrigin == 1 ? src with { Height = sh } : src with { Y = src.YMax - sh, Height = sh };
        }
        // Keep rotating about the whole rectangle's pivot point.
        var pivotPoint = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height);
        var partPivot = new Vector2(
            part.Width > 0 ? (pivotPoint.X - part.X) / part.Width : 0,
            part.Height > 0 ? (pivotPoint.Y - part.Y) / part.Height : 0);
        DrawWhole(painter, part, srcPart, color, rotation, partPivot);
    }

    /// <summary>The swept part of the rectangle as a fan of textured triangles about its centre: one triangle
    /// from each corner the sweep passes to the next, so the fan follows the rectangle's edges exactly.</summary>
    private void DrawRadialSprite(IPainter2D painter, Sprite sprite, Color color)
    {
        var rect = RectTransform;
        var size = rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var half = size / 2;
        var sweep = 360 * _fillAmount;
        var corner = MathF.Atan2(half.X, half.Y) * 180 / MathF.PI; // top-right corner, clockwise from the top
        Span<float> angles = stackalloc float[6];
        var count = 0;
        angles[count++] = 0;
        foreach (var a in (ReadOnlySpan<float>)[corner, 180 - corner, 180 + corner, 360 - corner])
            if (a < sweep) angles[count++] = a;
        angles[count++] = sweep;

        Span<Vector2> positions = stackalloc Vector2[15];
        Span<Vector2> uvs = stackalloc Vector2[15];
        var toScreen = rect.LocalToScreen;
        var origin = rect.Pivot * size; // own units have their origin at the pivot
        var src = sprite.Source;
        var n = 0;
        for (var i = 0; i + 1 < count; i++)
        {
            Emit(half, positions, uvs, ref n);
            Emit(EdgePoint(angles[i]), positions, uvs, ref n);
            Emit(EdgePoint(angles[i + 1]), positions, uvs, ref n);
        }
        painter.DrawTexturedTriangles(sprite.Texture, positions[..n], uvs[..n], color);

        // Where the ray from the centre at a clockwise angle from the top leaves the rectangle (y up).
        Vector2 EdgePoint(float degrees)
        {
            var r = degrees * MathF.PI / 180;
            var d = new Vector2(MathF.Sin(r) * (FillClockwise ? 1 : -1), MathF.Cos(r));
            var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.PositiveInfinity;
            var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.PositiveInfinity;
            return half + d * MathF.Min(tx, ty);
        }

        void Emit(Vector2 local, Span<Vector2> pos, Span<Vector2> uv, ref int k)
        {
            pos[k] = Vector2.Transform(local - origin, toScreen);
            uv[k] = new Vector2(src.X + local.X / size.X * src.Width, src.Y + (1 - local.Y / size.Y) * src.Height);
            k++;
        }
    }

    private void DrawWhole(IPainter2D painter, RectF rect, RectF source, Color color, float rotation, Vector2 pivot)
    {
        // A disc turned about its centre looks the same, so it stays round.
        if (Sprite is null && Roundness >= 1 && MathF.Abs(rect.Width - rect.Height) < 0.5f && pivot == new Vector2(0.5f, 0.5f)) rotation = 0;
        if (Sprite is not null) painter.DrawTexture(Sprite.Texture, source, rect, color, rotation, pivot);
        else if (OutlineThickness > 0)
            painter.OutlineRoundedRect(rect, Roundness, OutlineThickness * MathF.Abs(RectTransform.ScreenScale.Y), color);
        else if (Roundness > 0 && rotation == 0) painter.FillRoundedRect(rect, Roundness, color);
        else painter.FillRect(rect, color, rotation, pivot);
    }
}
