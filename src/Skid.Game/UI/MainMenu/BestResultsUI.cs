using System.Globalization;
using Skid.Engine;

/// <summary>
/// The records window: total score, best drift score with its car, total time driven and total distance,
/// read from the profile on every opening (not while it stays open).
/// </summary>
public sealed class BestResultsUI : WindowWithShowHideAnimators
{
    public Label? BestTotalScoreText;
    public Label? BestScoreText;
    public Label? BestRaceTimeText;
    public Label? TotalDistanceText;

    public override void Open()
    {
        base.Open();
        if (BestTotalScoreText is not null) BestTotalScoreText.Text = PlayerProfile.TotalScore.ToString(CultureInfo.InvariantCulture);
        if (BestScoreText is not null)
            BestScoreText.Text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", PlayerProfile.BestScoreCar, PlayerProfile.BestScore);
        if (BestRaceTimeText is not null) BestRaceTimeText.Text = PlayerProfile.RaceTime.ToStringTime();
        if (TotalDistanceText is not null) TotalDistanceText.Text = PlayerProfile.TotalDistance.ToString(CultureInfo.CurrentCulture);
    }
}
