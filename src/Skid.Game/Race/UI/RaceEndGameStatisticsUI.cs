using System.Collections;
using System.Globalization;
using Skid.Engine;

/// <summary>
/// The race regime's result screen. Once every car has finished it lists the cars by race time (the winner's
/// time, then each gap as "+time"), pays the player by place, marks the track completed on a win, compares
/// the race time and best lap with the track's records (storing the better ones) and adds the race to the
/// career totals. A scene opened without the menu's hand-over shows the screen but no results and pays
/// nothing. See <see cref="EndGameStatisticsUI"/> for the life of the screen.
/// </summary>
public sealed class RaceEndGameStatisticsUI : EndGameStatisticsUI
{
    public string MainMenuSceneName = "MainMenuScene";
    public Label? RaceTimeText;
    public Label? PrevRaceTimeText;
    public Label? BestLapText;
    public Label? PrevBestLapText;
    /// <summary>Result rows in place order; the scene supplies them.</summary>
    public List<RaceRatingPlayerUI> Players = new();

    public RaceEntity? RaceEntity => global::GameController.RaceEntity as RaceEntity;
    public CarStatistic? PlayerStatistics => RaceEntity?.PlayerStatistics;

    protected override string MenuSceneName => MainMenuSceneName;

    /// <summary>Called once by the race panel before the first frame; leaves the screen hidden.</summary>
    public void Init()
    {
        WireButtonsAndSubscribe();
        HideScreen();
    }

    /// <summary>The base reward of place <paramref name="index"/> (0 = first) of <paramref name="count"/>:
    /// the prize share of the place to the nearest whole, then to the nearest hundred (halves to even).</summary>
    public static int RewardForPlace(int count, int index, float moneyForFirstPlace)
    {
        if (count <= 0) return 0;
        var share = MathExtentions.ToInt((float)(count - index) / count * moneyForFirstPlace);
        return MathExtentions.ToInt(share / 100f) * 100;
    }

    /// <summary>"previous\n" and the signed difference to the record; whether this time becomes the record
    /// (no record yet, or faster — an equal time is not).</summary>
    public static string RecordLine(float current, float previous, out bool isRecord)
    {
        var hasRecord = previous != 0;
        var difference = current - previous;
        isRecord = difference < 0 || !hasRecord;
        var sign = difference > 0 && hasRecord ? "+" : "-";
        return string.Format(CultureInfo.InvariantCulture, "{0}\n{1}{2}", previous.ToStringTime(), sign, difference.ToStringTime());
    }

    protected override IEnumerator ShowEndGameSequence()
    {
        if (!WorldLoading.HasLoadingParams) yield break;
        while (AnyCarRacing()) yield return null;

        foreach (var row in Players)
            if (Exists(row)) row.SceneObject.SetActive(false);
        var race = RaceEntity;
        if (race is null)
        {
            Log.Error("[RaceEndGameStatisticsUI] RaceEntity is not RaceEntity; no results are shown");
            yield break;
        }
        race.CheckRatingOfPlayers();
        // OrderBy keeps the model's order for equal times.
        var sorted = race.CarsStatistics.OrderBy(s => s.TotalRaceTime).ToList();
        var winnerTime = sorted.Count > 0 ? sorted[0].TotalRaceTime : 0;
        var player = race.PlayerStatistics;
        for (var k = 1; k <= sorted.Count && k <= Players.Count; k++)
        {
            var row = Players[k - 1];
            if (!Exists(row)) continue;
            var s = sorted[k - 1];
            row.SceneObject.SetActive(true);
            row.UpdateData(s.PlayerName, k, k == 1 ? s.TotalRaceTime.ToStringTime() : "+" + (s.TotalRaceTime - winnerTime).ToStringTime());
            row.SetHighlighted(ReferenceEquals(s, player));
        }

        var track = WorldLoading.LoadingTrack;
        if (player is null || track is null)
        {
            Log.Error("[RaceEndGameStatisticsUI] the race has no player statistics or no track; nothing is paid");
            yield break;
        }
        var index = sorted.IndexOf(player);
        var reward = RewardForPlace(sorted.Count, index, track.MoneyForFirstPlace);
        if (index == 0) PlayerProfile.SetTrackAsComplited(track);
        PayReward(reward);

        var raceTime = player.TotalRaceTime;
        var lapTime = player.BestLapTime;
        SetRecordLine(PrevRaceTimeText, RecordLine(raceTime, PlayerProfile.GetRaceTimeForTrack(track), out var raceRecord), raceRecord);
        if (raceRecord) PlayerProfile.SetRaceTimeForTrack(track, raceTime);
        SetRecordLine(PrevBestLapText, RecordLine(lapTime, PlayerProfile.GetBestLapForTrack(track), out var lapRecord), lapRecord);
        if (lapRecord) PlayerProfile.SetBestLapForTrack(track, lapTime);

        PlayerProfile.RaceTime += raceTime.ToInt();
        PlayerProfile.TotalDistance += RaceDistance();
        SetText(RaceTimeText, raceTime.ToStringTime());
        SetText(BestLapText, lapTime.ToStringTime());
    }

    internal static bool AnyCarRacing()
    {
        foreach (var car in global::GameController.AllCars)
            if (Exists(car) && !car.PositioningCar.IsFinished) return true;
        return false;
    }
}
