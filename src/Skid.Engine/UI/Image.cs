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
/// radial fills sweep a disc from the top, clockwise unless <see cref="FillClockwise"/> is off
/// (a radial sprite is shown as a disc in its tint colour, as the painter cannot mask textures).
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

    private void DrawWhole(IPainter2D painter, RectF rect, RectF source, Color color, float rotation, Vector2 pivot)
    {
        if (Sprite is not null) painter.DrawTexture(Sprite.Texture, source, rect, color, rotation, pivot);
        else if (Roundness > 0 && rotation == 0) painter.FillRoundedRect(rect, Roundness, color);
        else painter.FillRect(rect, color, rotation, pivot);
    }
}
