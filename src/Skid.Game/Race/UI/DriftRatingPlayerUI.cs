using Skid.Engine;

/// <summary>
/// One row of the drift ranking board or the drift result screen: a name text (which carries the place)
/// and the score.
/// </summary>
public sealed class DriftRatingPlayerUI : RatingRowUI
{
    public Label? PlayerNameText;
    public Label? ScoreText;

    /// <summary>Name text as given and the score in decimal.</summary>
    public void UpdateData(string playerName, int score)
    {
        if (Exists(PlayerNameText)) PlayerNameText!.Text = playerName;
        if (Exists(ScoreText)) ScoreText!.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
