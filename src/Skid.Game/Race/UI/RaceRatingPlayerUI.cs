using Skid.Engine;

/// <summary>
/// One row of the race ranking board or the race result screen: the driver's name, place and (result rows
/// only) time.
/// </summary>
public sealed class RaceRatingPlayerUI : RatingRowUI
{
    public Label? PlayerNameText;
    public Label? PositionText;
    /// <summary>Absent on the board's rows.</summary>
    public Label? TimeText;

    /// <summary>Name, place in decimal and, when the row has a time label, the time text.</summary>
    public void UpdateData(string playerName, int position, string time)
    {
        if (Exists(PlayerNameText)) PlayerNameText!.Text = playerName;
        if (Exists(PositionText)) PositionText!.Text = HudText.Number(position);
        if (Exists(TimeText)) TimeText!.Text = time;
    }
}
