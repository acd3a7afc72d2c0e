/// <summary>
/// The race regime's model: one <see cref="CarStatistic"/> per car, kept ranked by distance driven. The
/// ranking is checked once per physics step, after every car's statistics were updated, and re-sorted (and
/// announced through <see cref="GameController.RatingOfPlayersChanged"/>) only when the order changed.
/// </summary>
public sealed class RaceEntity : BaseRaceEntity
{
    public CarStatistic? PlayerStatistics;
    /// <summary>Leader first.</summary>
    public readonly List<CarStatistic> CarsStatistics;

    public RaceEntity(GameController controller) : base(controller)
    {
        CarsStatistics = new List<CarStatistic>();
        foreach (var car in AllCars)
        {
            CarStatistic statistic;
            if (ReferenceEquals(car, PlayerCar))
                PlayerStatistics = statistic = new CarStatistic(car, PlayerProfile.NickName, true);
            else statistic = new CarStatistic(car, GetNameForBot() ?? "", true);
            CarsStatistics.Add(statistic);
        }
        controller.FixedUpdateAction += CheckRatingOfPlayers;
    }

    /// <summary>Adds a networked car's statistics and re-ranks; the car owned here becomes the player's.</summary>
    public override void AddMultiplayerCar(CarController car, string nickName, bool ownedHere)
    {
        var statistic = new CarStatistic(car, nickName, ownedHere);
        CarsStatistics.Add(statistic);
        if (ownedHere) PlayerStatistics = statistic;
        CheckRatingOfPlayers();
        RaiseMultiplayerCarAdded();
    }

    public override void CheckRatingOfPlayers()
    {
        if (IsRanked()) return;
        // Stable insertion sort in place: the list is short and nearly sorted, and the step allocates nothing.
        var sorted = CarsStatistics;
        for (var i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            var j = i - 1;
            for (; j >= 0 && sorted[j].PositioningCar.ProgressDistance < item.PositioningCar.ProgressDistance; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = item;
        }
        Controller.RaiseRatingOfPlayersChanged();
    }

    private bool IsRanked()
    {
        for (var i = 1; i < CarsStatistics.Count; i++)
            if (CarsStatistics[i].PositioningCar.ProgressDistance > CarsStatistics[i - 1].PositioningCar.ProgressDistance) return false;
        return true;
    }
}
