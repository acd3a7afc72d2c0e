using Skid.Engine;

/// <summary>
/// One row of the drift ranking board or the drift result screen: a name text (which carries the place)
/// and the score. <c>Awake</c> takes the row's own rectangle, which the board slides.
/// </summary>
public sealed class DriftRatingPlayerUI : Component, IRatingRow
{
    public Label? PlayerNameText;
    public Label? ScoreText;
    [NotCopied] public RectTransform? Rect;
    /// <summary>The row's background; the player's row shows <see cref="HighlightColor"/>.</summary>
    public Image? Background;
    public Color NormalColor;
    public Color HighlightColor;

    public RectTransform RowRect => Exists(Rect) ? Rect! : Rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = RowRect;

    public void SetHighlighted(bool highlighted)
    {
        if (Exists(Background)) Background!.Color = highlighted ? HighlightColor : NormalColor;
    }

    /// <summary>Name text as given and the score in decimal.</summary>
    public void UpdateData(string playerName, int score)
    {
        if (Exists(PlayerNameText)) PlayerNameText!.Text = playerName;
        if (Exists(ScoreText)) ScoreText!.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
