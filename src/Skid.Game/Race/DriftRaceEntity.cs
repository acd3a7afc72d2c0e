/// <summary>
/// The drift regime's model: one <see cref="CarStatisticsDriftRegime"/> per car, ranked by total score. It
/// re-ranks whenever a car's total changes and always announces
/// <see cref="GameController.RatingOfPlayersChanged"/> then, so displays refresh the scores.
/// </summary>
public sealed class DriftRaceEntity : BaseRaceEntity
{
    public CarStatisticsDriftRegime? PlayerDriftStatistics;
    /// <summary>Highest total first.</summary>
    public readonly List<CarStatisticsDriftRegime> DriftStatistics;

    public DriftRaceEntity(GameController controller) : base(controller)
    {
        DriftStatistics = new List<CarStatisticsDriftRegime>();
        foreach (var car in AllCars)
        {
            CarStatisticsDriftRegime statistic;
            if (ReferenceEquals(car, PlayerCar))
                PlayerDriftStatistics = statistic = new CarStatisticsDriftRegime(car, WorldLoading.PlayerName, true);
            else statistic = new CarStatisticsDriftRegime(car, GetNameForBot() ?? "", true);
            statistic.TotalScoreChanged += CheckRatingOfPlayers;
            DriftStatistics.Add(statistic);
        }
    }

    /// <summary>Adds a networked car's statistics; the car owned here becomes the player's.</summary>
    public override void AddMultiplayerCar(CarController car, string nickName, bool ownedHere)
    {
        var statistic = new CarStatisticsDriftRegime(car, nickName, ownedHere);
        DriftStatistics.Add(statistic);
        if (ownedHere) PlayerDriftStatistics = statistic;
        statistic.TotalScoreChanged += CheckRatingOfPlayers;
        RaiseMultiplayerCarAdded();
    }

    public override void CheckRatingOfPlayers()
    {
        if (!IsRanked())
        {
            // Stable insertion sort in place: the list is short and nearly sorted, and the step allocates nothing.
            var sorted = DriftStatistics;
            for (var i = 1; i < sorted.Count; i++)
            {
                var item = sorted[i];
                var j = i - 1;
                for (; j >= 0 && sorted[j].TotalScore < item.TotalScore; j--) sorted[j + 1] = sorted[j];
                sorted[j + 1] = item;
            }
        }
        Controller.RaiseRatingOfPlayersChanged();
    }

    private bool IsRanked()
    {
        for (var i = 1; i < DriftStatistics.Count; i++)
            if (DriftStatistics[i].TotalScore > DriftStatistics[i - 1].TotalScore) return false;
        return true;
    }
}
