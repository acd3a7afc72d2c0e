/*
 * Moves cars by hand along RaceFixture's 1000 m route and checks progress, laps, wrong-way
 * detection, resets and ranking. MoveTo teleports a car and runs one physics step, so positioning
 * sees a chain of small jumps and each assertion reads the state after the latest step. Event
 * handlers are attached before the move that should raise them, and counters show that an event
 * came once and not again.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Race;

public class PositioningTests
{
    [Fact]
    public void PositioningCar_CountsLapsAndFinishes_OnATwoLapRace()
    {
        using var f = new RaceFixture(laps: 2);
        var laps = new List<int>();
        var finished = 0;
        f.Positioning.OnFinishLapAction += laps.Add;
        f.Positioning.OnFinishRaceAction += () => finished++;
        // Ends at 990 m, just short of the line, so no lap may be counted yet.
        for (var d = 10f; d < 995; d += 10) f.MoveTo(d);
        Assert.Empty(laps);
        Assert.Equal(1, f.Positioning.CurrentLap);
        f.MoveTo(1005);
        Assert.Equal([1], laps);
        Assert.Equal(2, f.Positioning.CurrentLap);
        // Runs from 1015 to 2005 m, so only the last move crosses the line at 2000 m and completes
        // lap 2.
        for (var d = 1015f; d < 2015; d += 10) f.MoveTo(d);
        Assert.Equal([1, 2], laps);
        // The lap number stops at the lap count instead of going on to 3.
        Assert.Equal(2, f.Positioning.CurrentLap);
        Assert.True(f.Positioning.IsFinished);
        Assert.Equal(1, finished);
        Assert.True(GameController.RaceIsEnded);   // the player's car ends a single-player game
        // Passes 3000 m, a third crossing after the finish.
        for (var d = 2015f; d < 3100; d += 10) f.MoveTo(d);
        Assert.Equal([1, 2], laps);                  // crossing the line again does nothing
    }

    [Fact]
    public void PositioningCar_StandingStill_MakesNoProgress()
    {
        using var f = new RaceFixture();
        f.MoveTo(50);
        var before = f.Positioning.ProgressDistance;
        f.Step(20);
        Assert.Equal(before, f.Positioning.ProgressDistance);
        Assert.False(f.Positioning.IsWrongDirection);
    }

    [Fact]
    public void PositioningCar_DrivingBack_LosesDistance_ShowsWrongWay_AndKeepsItsBestProgress()
    {
        using var f = new RaceFixture();
        for (var d = 10f; d <= 200; d += 10) f.MoveTo(d);
        var best = f.Positioning.LastCorrectProgressDistance;
        // Read back instead of assumed to be 200, since the move backwards has to be measured from
        // the progress actually recorded.
        var reached = f.Positioning.ProgressDistance;
        Assert.True(best >= 200, $"best {best}");
        // Forty metres back, for example from 200 to 160, lowers the current progress but must
        // leave the best value alone.
        f.MoveTo(reached - 40);
        Assert.True(f.Positioning.IsWrongDirection);
        Assert.True(f.Positioning.ProgressDistance < reached);
        Assert.Equal(best, f.Positioning.LastCorrectProgressDistance);
        Assert.False(f.Positioning.LastPointIsCorrect);
        // Goes on from the current progress in 10 m moves up to 260 at most, so the last one lands
        // above 250. From 160 the moves are 165, 175 and so on to 255, which is why 250 is the
        // bound checked below.
        for (var d = f.Positioning.ProgressDistance + 5; d <= 260; d += 10) f.MoveTo(d);
        Assert.False(f.Positioning.IsWrongDirection);
        Assert.True(f.Positioning.LastCorrectProgressDistance >= 250);
    }

    [Fact]
    public void Reset_PutsTheCarBackOnItsLastValidProgress()
    {
        using var f = new RaceFixture();
        for (var d = 10f; d <= 150; d += 10) f.MoveTo(d);
        // 260 steps of 0.02 s are 5.2 s, just past that limit.
        f.Step(260);   // resets are refused in the first 5 s of game time
        // Thirty metres off the route at unchanged progress, so the car has to be moved sideways
        // to pass.
        f.MoveTo(f.Positioning.ProgressDistance, lateral: 30);
        f.Car.ResetPosition();
        f.Step();
        var place = f.Positioning.LastCorrectPosition.position;
        Assert.True(System.Numerics.Vector3.Distance(place, f.Car.RB.Position) < 0.5f, $"{f.Car.RB.Position} vs {place}");
    }

    /// <summary>
    /// A negative answer sorts the first car ahead: 10 m against 5 m gives -1.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, -1)]
    [InlineData(5f, 10f, 1)]
    [InlineData(7f, 7f, 0)]
    public void CarsComparer_OrdersFurthestFirst_AndAnswersZeroForEqualDistances(float x, float y, int expected)
    {
        using var f = new RaceFixture(cars: 2);
        // Distances are written directly and no step follows, so positioning can't overwrite them
        // before the comparison.
        f.Cars[0].PositioningCar.ProgressDistance = x;
        f.Cars[1].PositioningCar.ProgressDistance = y;
        // Only the sign counts, as a comparer may return any magnitude.
        Assert.Equal(expected, Math.Sign(PositioningSystem.CarsComparer.Compare(f.Cars[0].PositioningCar, f.Cars[1].PositioningCar)));
    }

    [Fact]
    public void RaceEntity_RaisesTheRankingChangeOnce_InTheStepTwoCarsSwap()
    {
        using var f = new RaceFixture(cars: 2);
        var race = Assert.IsType<RaceEntity>(GameController.RaceEntity);
        // Car 1 is put ahead, 100 m to 50 m, before the handler is attached, so this first
        // ordering isn't counted.
        f.MoveTo(100, car: 1);
        f.MoveTo(50, car: 0);
        var changes = 0;
        f.Controller.RatingOfPlayersChanged += () => changes++;
        Assert.Same(f.Cars[1], race.CarsStatistics[0].Car);
        f.Step(5);
        Assert.Equal(0, changes);
        // Car 0 goes from 50 to 150 m and overtakes. MoveTo runs a single step, so the change has
        // to be raised within it.
        f.MoveTo(150, car: 0);
        Assert.Equal(1, changes);
        Assert.Same(f.Cars[0], race.CarsStatistics[0].Car);
        f.Step(5);
        Assert.Equal(1, changes);
        f.Step();
        // Positions count from zero: the leader is 0.
        Assert.Equal(0, PositioningSystem.GetCarPos(f.Cars[0]));
        Assert.Equal(1, PositioningSystem.GetCarPos(f.Cars[1]));
    }

    [Fact]
    public void GetNameForBot_GivesEveryNameOnce_BeforeRefilling()
    {
        using var f = new RaceFixture();
        var race = GameController.RaceEntity!;
        // Emptying the pool makes the first call refill it, so the eight draws below start from a
        // full set.
        race.BotNames.Clear();
        var names = Enumerable.Range(0, 8).Select(_ => race.GetNameForBot()).ToList();
        // Sorting both sides ignores the draw order. Equality means eight draws used up the whole
        // list without a repeat, so the next call has to refill.
        Assert.Equal(B.GameSettings.BotNames.OrderBy(n => n), names.OrderBy(n => n));
        Assert.Contains(race.GetNameForBot(), B.GameSettings.BotNames);
    }
}
