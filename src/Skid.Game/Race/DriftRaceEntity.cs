/// <summary>
/// The drift regime's model: one <see cref="CarStatisticsDriftRegime"/> per car, ranked by total score. It
/// re-ranks whenever a car's total changes and always announces
/// <see cref="GameController.RatingOfPlayersChanged"/> then, so displays refresh the scores.
/// </summary>
public sealed class DriftRaceEntity : RankedRaceEntity<CarStatisticsDriftRegime>
{
    public DriftRaceEntity(GameController controller) : base(controller) => AddCarsOfTheRace();

    public CarStatisticsDriftRegime? PlayerDriftStatistics => Player;
    /// <summary>Highest total first.</summary>
    public List<CarStatisticsDriftRegime> DriftStatistics => Ranking;

    protected override CarStatisticsDriftRegime Create(CarController car, string name, bool isLocalCar) => new(car, name, isLocalCar);

    protected override float RankValue(CarStatisticsDriftRegime statistic) => statistic.TotalScore;

    protected override void OnJoined(CarStatisticsDriftRegime statistic) => statistic.TotalScoreChanged += CheckRatingOfPlayers;

    protected override void OnLeft(CarStatisticsDriftRegime statistic) => statistic.TotalScoreChanged -= CheckRatingOfPlayers;

    public override void CheckRatingOfPlayers()
    {
        Rank();
        Controller.RaiseRatingOfPlayersChanged();
    }
}
