using Skid.Engine;

/// <summary>
/// A ranking row as the boards move and mark it: its own rectangle, which the board slides (taken at
/// <c>Awake</c>), and the background that marks the player's own car.
/// </summary>
public abstract class RatingRowUI : Component
{
    [NotCopied] public RectTransform? Rect;
    /// <summary>The row's background; the player's row shows <see cref="HighlightColor"/>.</summary>
    public Image? Background;
    public Color NormalColor;
    public Color HighlightColor;

    public RectTransform RowRect => Exists(Rect) ? Rect! : Rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = RowRect;

    /// <summary>Marks the row of the player's own car.</summary>
    public void SetHighlighted(bool highlighted)
    {
        if (Exists(Background)) Background!.Color = highlighted ? HighlightColor : NormalColor;
    }
}
