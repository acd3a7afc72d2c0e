using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Root of a UI hierarchy. Scales its reference resolution to the screen (blending width and height by
/// <see cref="MatchWidthOrHeight"/>, 0 = width), lays its rectangles out and draws their graphics in
/// hierarchy order (parents first, then children in sibling order, so later siblings are on top).
/// While enabled it is an overlay pass drawn in ascending <see cref="SortingOrder"/>, and a target for
/// pointer hit tests of the <see cref="EventSystem"/>.
/// </summary>
public sealed class Canvas : Component, IOverlayPass
{
    /// <summary>The screen size in pixels for the current runtime, as the backend last reported it while drawing.</summary>
    public static Vector2 ScreenSize
    {
        get => EngineRuntime.Current.Ui.ScreenSize;
        set => EngineRuntime.Current.Ui.ScreenSize = value;
    }

    /// <summary>Enabled canvases of the current runtime, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> Active => EngineRuntime.Current.Ui.Canvases;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortingOrder { get; set; }
    int IOverlayPass.Order => 1000 + SortingOrder;

    /// <summary>Canvas units to pixels for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1;
            var logW = MathF.Log2(screen.X / ReferenceResolution.X);
            var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        var runtime = SceneObject.Runtime;
        runtime.Ui.Canvases.Add(this);
        runtime.Rendering.OverlayPasses.Add(this);
        EventSystem.EnsureExists();
    }

    /// <summary>Brings back an event system after a scene load destroyed it, for canvases that survive loads.</summary>
    protected internal override void Update()
    {
        if (EventSystem.Current is null) EventSystem.EnsureExists();
    }

    protected internal override void OnDisable()
    {
        var runtime = SceneObject.Runtime;
        runtime.Ui.Canvases.Remove(this);
        runtime.Rendering.OverlayPasses.Remove(this);
    }

    /// <summary>Lays out every rectangle of the hierarchy for the current screen size.</summary>
    public void UpdateLayout()
    {
        var root = RectTransform;
        var scale = ScaleFactor;
        var screen = ScreenSize;
        // Canvas origin at the lower left, y up; screen origin at the upper left, y down.
        root.Pivot = Vector2.Zero;
        root.SetRoot(screen / scale, new Matrix3x2(scale, 0, 0, -scale, 0, screen.Y));
        LayoutChildren(root.Transform, root);
    }

    private static void LayoutChildren(Transform parent, RectTransform parentRect)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var rect = child.SceneObject.GetComponent<RectTransform>();
            if (rect is null) continue;
            rect.LayoutIn(parentRect);
            LayoutChildren(child, rect);
        }
    }

    public void DrawOverlay(IPainter2D painter)
    {
        ScreenSize = new Vector2(painter.ScreenWidth, painter.ScreenHeight);
        UpdateLayout();
        DrawTree(Transform, painter, 1f);
    }

    private static void DrawTree(Transform node, IPainter2D painter, float alpha)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0) return;
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is not null && graphic.Enabled) graphic.Draw(painter, alpha);
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.SceneObject.GetComponent<RectTransform>() is not null) DrawTree(child, painter, alpha);
        }
    }

    /// <summary>The top-most graphic under a screen point that takes pointer hits, or null.</summary>
    internal Graphic? Raycast(Vector2 screen) => RaycastTree(Transform, screen);

    private static Graphic? RaycastTree(Transform node, Vector2 screen)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return null;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled && !group.BlocksRaycasts) return null;
        // Children draw over their parent, so they are asked first, last sibling first.
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (child.SceneObject.GetComponent<RectTransform>() is null) continue;
            var hit = RaycastTree(child, screen);
            if (hit is not null) return hit;
        }
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is { Enabled: true, RaycastTarget: true } && graphic.RectTransform.ContainsScreenPoint(screen)) return graphic;
        return null;
    }
}

/// <summary>Fades, and stops interaction and pointer hits for, a whole UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
