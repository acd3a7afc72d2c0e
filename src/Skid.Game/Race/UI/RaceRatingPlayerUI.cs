using Skid.Engine;

/// <summary>
/// One row of the race ranking board or the race result screen: the driver's name, place and (result rows
/// only) time. <c>Awake</c> takes the row's own rectangle, which the board slides.
/// </summary>
public sealed class RaceRatingPlayerUI : Component, IRatingRow
{
    public Label? PlayerNameText;
    public Label? PositionText;
    /// <summary>Absent on the board's rows.</summary>
    public Label? TimeText;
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

    /// <summary>Name, place in decimal and, when the row has a time label, the time text.</summary>
    public void UpdateData(string playerName, int position, string time)
    {
        if (Exists(PlayerNameText)) PlayerNameText!.Text = playerName;
        if (Exists(PositionText)) PositionText!.Text = HudText.Number(position);
        if (Exists(TimeText)) TimeText!.Text = time;
    }
}
