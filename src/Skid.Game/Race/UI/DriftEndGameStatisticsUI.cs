using System.Collections;
using System.Globalization;
using Skid.Engine;

/// <summary>
/// The drift regime's result screen. Once the player's last drift is banked and every car has finished it
/// lists the drivers by total score, pays the player for place and score (only after the menu's hand-over),
/// marks the track completed when the player scored strictly highest, and adds the race to the career
/// totals (total and best score with its car, time, distance), showing each against its value before the
/// race. See <see cref="EndGameStatisticsUI"/> for the life of the screen.
/// </summary>
public sealed class DriftEndGameStatisticsUI : EndGameStatisticsUI
{
    public Button? RewardedMenuButton;
    public Label? EndTotalScoreText;
    public Label? PrevTotalScoreText;
    public Label? EndBestScoreText;
    public Label? PrevBestScoreText;
    public Label? EndTotalTimeText;
    public Label? PrevRaceTimeText;
    public Label? TotalDistanceText;
    public Label? PrevTotalDistanceText;
    /// <summary>Result rows in place order; the scene supplies them.</summary>
    public List<DriftRatingPlayerUI> Players = new();
    [NotCopied] public DriftRaceEntity? DriftRaceEntity;

    public CarStatisticsDriftRegime? PlayerStatistics => DriftRaceEntity?.PlayerDriftStatistics;

    protected override string MenuSceneName => B.GameSettings.MainMenuSceneName;

    /// <summary>Called once by the drift panel before the first frame; leaves the screen hidden. A race model
    /// that is not a drift model disables the screen, which then never shows.</summary>
    public void Init()
    {
        DriftRaceEntity = global::GameController.RaceEntity as DriftRaceEntity;
        if (DriftRaceEntity is null)
        {
            Log.Error(DriftPanelUI.WrongRaceEntityError);
            Enabled = false;
            HideScreen();
            return;
        }
        WireButtonsAndSubscribe();
        if (Exists(RewardedMenuButton)) RewardedMenuButton!.SceneObject.SetActive(false);
        HideScreen();
    }

    /// <summary>The base reward: the place's prize share plus the score times the regime's money per point,
    /// to the nearest hundred (halves to even).</summary>
    public static int Reward(int count, int index, float moneyForFirstPlace, float totalScore, float moneyForDriftMultiplier)
    {
        if (count <= 0) return 0;
        var place = MathExtentions.ToInt((float)(count - index) / count * moneyForFirstPlace);
        var drift = MathExtentions.ToInt(totalScore * moneyForDriftMultiplier);
        return MathExtentions.ToInt((place + drift) / 100f) * 100;
    }

    /// <summary>Whether every other driver scored strictly less than <paramref name="player"/>.</summary>
    public static bool WonOutright(IReadOnlyList<CarStatisticsDriftRegime> ranking, CarStatisticsDriftRegime player)
    {
        foreach (var s in ranking)
            if (!ReferenceEquals(s, player) && s.TotalScore >= player.TotalScore) return false;
        return true;
    }

    protected override IEnumerator ShowEndGameSequence()
    {
        if (DriftRaceEntity is null) yield break;
        while ((PlayerStatistics?.InDrift ?? false) || RaceEndGameStatisticsUI.AnyCarRacing()) yield return null;

        foreach (var row in Players)
            if (Exists(row)) row.SceneObject.SetActive(false);
        var ranking = DriftRaceEntity.DriftStatistics;
        var player = PlayerStatistics;
        for (var k = 1; k <= ranking.Count && k <= Players.Count; k++)
        {
            var row = Players[k - 1];
            if (!Exists(row)) continue;
            var s = ranking[k - 1];
            row.SceneObject.SetActive(true);
            row.UpdateData(k, ": ", s.PlayerName, s.TotalScore.ToInt());
            row.SetHighlighted(ReferenceEquals(s, player));
        }

        if (player is null)
        {
            Log.Error("[DriftEndGameStatisticsUI] the race has no player statistics; nothing is paid or recorded");
            yield break;
        }
        var reward = 0;
        var track = WorldLoading.LoadingTrack;
        if (WorldLoading.HasLoadingParams && track is not null)
        {
            var settings = CarStatisticsDriftRegime.Settings;
            reward = Reward(ranking.Count, ranking.IndexOf(player), track.MoneyForFirstPlace, player.TotalScore, settings.MoneyForDriftMultiplier);
            if (WonOutright(ranking, player)) PlayerProfile.SetTrackAsComplited(track);
        }
        PayReward(reward);

        var carName = WorldLoading.PlayerCar is { } preset ? preset.CarCaption : player.Car.SceneObject.Name;
        var prevTotal = PlayerProfile.TotalScore;
        var prevBest = PlayerProfile.BestScore;
        var prevTime = PlayerProfile.RaceTime;
        var prevDistance = PlayerProfile.TotalDistance;
        var bestGain = (player.BestScore - prevBest).ToInt();
        var inv = CultureInfo.InvariantCulture;

        SetRecordLine(PrevTotalScoreText, string.Format(inv, "{0}\n + {1}", prevTotal, HudText.Score(player.TotalScore)), true);
        PlayerProfile.TotalScore += player.TotalScore.ToInt();

        var better = player.BestScore > prevBest;
        SetRecordLine(PrevBestScoreText, string.Format(inv, "{0}\n{1}{2}", prevBest, bestGain > 0 ? "+" : "", bestGain), better);
        if (better)
        {
            PlayerProfile.BestScore = player.BestScore.ToInt();
            PlayerProfile.BestScoreCar = carName;
        }

        SetRecordLine(PrevRaceTimeText, string.Format(inv, "{0}\n+{1}", prevTime.ToStringTime(), player.TotalRaceTime.ToStringTime()), true);
        PlayerProfile.RaceTime += player.TotalRaceTime.ToInt();

        var distance = RaceDistance();
        SetRecordLine(PrevTotalDistanceText, string.Format(inv, "{0}\n+{1}", prevDistance.ToString(inv), distance), true);
        PlayerProfile.TotalDistance += distance;

        SetText(EndTotalScoreText, HudText.Score(player.TotalScore));
        SetText(EndBestScoreText, HudText.Score(player.BestScore));
        SetText(EndTotalTimeText, player.TotalRaceTime.ToStringTime());
        SetText(TotalDistanceText, distance.ToString(inv));
    }
}
