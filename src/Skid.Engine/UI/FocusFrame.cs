using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A frame around the selectable it belongs to (the nearest one upwards), drawn only while that selectable
/// has the focus and is interactable, so keyboard and gamepad users see where the focus is. Put it on a
/// child that fills the selectable and comes last among its siblings, so it draws over the widget.
/// It takes no pointer hits.
/// </summary>
public sealed class FocusFrame : Graphic
{
    private Selectable? _owner;

    /// <summary>Line width in canvas units.</summary>
    public float Thickness { get; set; } = 3;
    /// <summary>Gap between the rectangle and the frame in canvas units.</summary>
    public float Outset { get; set; } = 2;

    public FocusFrame()
    {
        RaycastTarget = false;
        Color = Ui.Accent;
    }

    /// <summary>Whether the frame shows this frame: its selectable has the focus.</summary>
    public bool IsShown
    {
        get
        {
            if (_owner is null || !Exists(_owner)) _owner = GetComponentInParent<Selectable>();
            return _owner is not null && _owner.HasSelection && _owner.IsInteractable();
        }
    }

    protected internal override void Draw(IPainter2D painter, float groupAlpha)
    {
        if (!IsShown) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0) return;
        var rect = RectTransform;
        var scale = MathF.Abs(rect.ScreenScale.Y);
        var t = Thickness * scale;
        var grow = (Outset + Thickness) * scale;
        if (rect.ScreenRotation == 0)
        {
            var r = rect.ScreenRect();
            painter.OutlineRect(new RectF(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow), t, color);
            return;
        }
        // Rotated: the frame's centre line through the four turned corners.
        var half = rect.Size / 2;
        var g = Outset + Thickness / 2; // own units: the screen transform scales it
        var centre = (new Vector2(0.5f, 0.5f) - rect.Pivot) * rect.Size;
        Span<Vector2> corners =
        [
            new(-half.X - g, -half.Y - g), new(half.X + g, -half.Y - g), new(half.X + g, half.Y + g), new(-half.X - g, half.Y + g),
        ];
        for (var i = 0; i < 4; i++) corners[i] = Vector2.Transform(centre + corners[i], rect.LocalToScreen);
        for (var i = 0; i < 4; i++) painter.Line(corners[i], corners[(i + 1) % 4], t, color);
    }
}
