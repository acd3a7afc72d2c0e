using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Something a canvas draws: a colour on a rectangle. <see cref="RaycastTarget"/> graphics take pointer
/// hits, so a full-screen graphic stops clicks reaching what lies under it. Widgets tint their graphic
/// through <see cref="Tint"/>, which multiplies <see cref="Color"/> without replacing it.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier set by a selectable's colour transition.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect is not null && Exists(_rect)
        ? _rect
        : _rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>The colour to draw with: colour × tint × the alpha of enclosing groups.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Draws the graphic; called by its canvas in hierarchy order after layout.</summary>
    protected internal abstract void Draw(IPainter2D painter, float groupAlpha);
}
