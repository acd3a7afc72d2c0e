using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// The layout rectangle of a UI object, placed inside its parent's rectangle (or the canvas). Canvas units,
/// x right and y up, as widget layouts are usually authored. Anchors and pivot are fractions of the parent's
/// and the own rectangle; the anchored position is the pivot's offset from the anchor point. Scale and
/// rotation (about z) come from the object's <see cref="Transform"/>; the z of
/// <see cref="AnchoredPosition3D"/> is kept for callers but does not affect drawing.
/// </summary>
public sealed class RectTransform : Component
{
    private float _z;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, _z);
        set { AnchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; }
    }

    /// <summary>Size in own units after the last layout pass.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Own units (origin at the pivot) to screen pixels, after the last layout pass.</summary>
    public Matrix3x2 LocalToScreen { get; private set; } = Matrix3x2.Identity;

    /// <summary>Rotation on screen in degrees, clockwise (the painter's sense), after the last layout pass.</summary>
    public float ScreenRotation { get; private set; }
    public Vector2 ScreenScale { get; private set; } = Vector2.One;

    /// <summary>Anchors and size that make the rectangle fill its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Places a fixed-size rectangle at an anchor (0..1 in the parent) with the pivot there too.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    internal void SetRoot(Vector2 size, Matrix3x2 toScreen)
    {
        Size = size;
        LocalToScreen = toScreen;
        ScreenRotation = 0;
        ScreenScale = new Vector2(toScreen.M11, -toScreen.M22);
    }

    /// <summary>Lays this rectangle out inside <paramref name="parent"/>, which was laid out already.</summary>
    internal void LayoutIn(RectTransform parent)
    {
        var ps = parent.Size;
        var parentMin = -parent.Pivot * ps;
        var anchorMinPoint = parentMin + AnchorMin * ps;
        var anchorMaxPoint = parentMin + AnchorMax * ps;
        var size = (AnchorMax - AnchorMin) * ps + SizeDelta;
        Size = size;
        var pivotPoint = anchorMinPoint + (anchorMaxPoint - anchorMinPoint) * Pivot + AnchoredPosition;
        var scale = Transform.LocalScale;
        var angle = Transform.LocalEulerAngles.Z;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(pivotPoint);
        LocalToScreen = local * parent.LocalToScreen;
        // Canvas y is up and screen y is down, so a counter-clockwise canvas angle turns clockwise on screen
        // only after the flip: the painter's clockwise angle is the negated canvas angle.
        ScreenRotation = parent.ScreenRotation - angle;
        ScreenScale = parent.ScreenScale * new Vector2(scale.X, scale.Y);
    }

    /// <summary>Own rectangle on screen before rotation, with the pivot as the painter expects it (y down).</summary>
    public RectF ScreenRect(out Vector2 painterPivot)
    {
        var pivotOnScreen = Vector2.Transform(Vector2.Zero, LocalToScreen);
        var w = Size.X * MathF.Abs(ScreenScale.X);
        var h = Size.Y * MathF.Abs(ScreenScale.Y);
        painterPivot = new Vector2(Pivot.X, 1 - Pivot.Y);
        return new RectF(pivotOnScreen.X - painterPivot.X * w, pivotOnScreen.Y - painterPivot.Y * h, w, h);
    }

    public RectF ScreenRect() => ScreenRect(out _);

    /// <summary>Whether a screen point lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inverse)) return false;
        var p = Vector2.Transform(screen, inverse) + Pivot * Size;
        return p.X >= 0 && p.Y >= 0 && p.X < Size.X && p.Y < Size.Y;
    }

    /// <summary>A screen point in own units with the origin at the rectangle's lower left corner.</summary>
    public Vector2 ScreenToRectPoint(Vector2 screen) =>
        Matrix3x2.Invert(LocalToScreen, out var inverse) ? Vector2.Transform(screen, inverse) + Pivot * Size : Vector2.Zero;

    /// <summary>The rectangle's centre on screen.</summary>
    public Vector2 ScreenCenter => Vector2.Transform((new Vector2(0.5f, 0.5f) - Pivot) * Size, LocalToScreen);
}
