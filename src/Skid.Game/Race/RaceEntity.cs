/// <summary>
/// The race regime's model: one <see cref="CarStatistic"/> per car, kept ranked by distance driven. The
/// ranking is checked once per physics step, after every car's statistics were updated, and re-sorted (and
/// announced through <see cref="GameController.RatingOfPlayersChanged"/>) only when the order changed.
/// </summary>
public sealed class RaceEntity : RankedRaceEntity<CarStatistic>
{
    public RaceEntity(GameController controller) : base(controller)
    {
        AddCarsOfTheRace();
        controller.FixedUpdateAction += CheckRatingOfPlayers;
    }

    public CarStatistic? PlayerStatistics => Player;
    /// <summary>Leader first.</summary>
    public List<CarStatistic> CarsStatistics => Ranking;

    protected override CarStatistic Create(CarController car, string name, bool isLocalCar) => new(car, name, isLocalCar);

    protected override float RankValue(CarStatistic statistic) => statistic.PositioningCar.ProgressDistance;

    protected override void OnMultiplayerCarJoined() => CheckRatingOfPlayers();

    public override void CheckRatingOfPlayers()
    {
        if (Rank()) Controller.RaiseRatingOfPlayersChanged();
    }
}
