/*
 * Drives the in-race ranking boards through a HUD race fixture and checks where the rows stand,
 * what they say and which of them are visible. Each test builds its own fixture, finds the board
 * in the scene, changes the ranking by moving cars or adding score, and steps frames where the
 * board needs time to react. Rows are reached through the board's dictionary, keyed by car
 * statistic, while the race model's statistics list gives the current order with the leader at
 * index 0. Texts are read straight after a change, but final positions only after enough frames,
 * because rows slide.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.Race.UI;

namespace Skid.Game.Tests.RaceUI;

public class RankingBoardTests
{
    /// <summary>
    /// Finds the row through its car, compared by reference, so the result follows the car and not
    /// a place. Single throws if the car has no row or more than one.
    /// </summary>
    private static RaceRatingPlayerUI RowOf(RaceRatingOfPlayersUI board, CarController car) =>
        board.PanelCarStatisticsDict.Single(p => ReferenceEquals(p.Key.Car, car)).Value;

    [Fact]
    public void Rows_SlideToTheirNewPlaces_InAVerticalLayout_TheOvertakingOneOnTop()
    {
        using var f = new HudRaceFixture(cars: 4);
        var board = HudRaceFixture.Find<RaceRatingOfPlayersUI>();
        Assert.Equal(0, board.FirstPanelPosition.X);
        Assert.Equal(0, board.OffsetToNextPosition.X); // places differ only vertically
        var last = f.Race.CarsStatistics[^1].Car;
        var row = RowOf(board, last);
        var from = row.RowRect.AnchoredPosition;
        // The last of four cars has index 3, so its row starts three offsets below the first
        // place.
        Assert.Equal(board.FirstPanelPosition + 3 * board.OffsetToNextPosition, from);

        f.MoveTo(last, 60);
        Assert.Same(last, f.Race.CarsStatistics[0].Car);
        Assert.Equal("1", row.PositionText!.Text);
        f.Step();
        // One or two frames of sliding, depending on whether the slide began in the frame of the change.
        var moved = Vector2.Distance(from, row.RowRect.AnchoredPosition);
        // The lower bound proves that the slide has begun, the upper one that the row did not
        // jump; 1e-3 absorbs float rounding.
        Assert.InRange(moved, 1, 2 * board.MovePanelSpeed * HudRaceFixture.Dt + 1e-3f);
        // Overtaking three rows on its way up, it is drawn over them.
        var siblings = row.Transform.Parent!;
        Assert.Same(row.Transform, siblings.GetChild(siblings.ChildCount - 1));

        f.Step(60);
        // After 60 frames the comparison is exact, so a row has to land on its place and not
        // merely come close to it.
        for (var i = 0; i < 4; i++)
            Assert.Equal(board.FirstPanelPosition + i * board.OffsetToNextPosition, RowOf(board, f.Race.CarsStatistics[i].Car).RowRect.AnchoredPosition);
    }

    [Fact]
    public void SecondRankingChange_WhileSliding_RestartsTheSlideFromWhereTheRowIs()
    {
        using var f = new HudRaceFixture(cars: 4);
        var board = HudRaceFixture.Find<RaceRatingOfPlayersUI>();
        var last = f.Race.CarsStatistics[^1].Car;
        var row = RowOf(board, last);
        f.MoveTo(last, 60);
        f.Step(3);
        var midway = row.RowRect.AnchoredPosition;
        // Guards the premise: after three frames the row must still be on its way up, or the
        // restart would not be tested.
        Assert.NotEqual(board.FirstPanelPosition, midway);

        var others = f.Cars.Where(c => !ReferenceEquals(c, last)).ToList();
        // The two cars go to 100 and 101, past the row's car at 60, which drops it from first to
        // third before the last change.
        foreach (var car in others.Take(2)) f.MoveTo(car, 100 + others.IndexOf(car));
        // Read again just before the final move, so that the distance below covers only what that
        // move causes.
        midway = row.RowRect.AnchoredPosition;
        f.MoveTo(others[2], 102); // the row's car is last again
        Assert.Same(last, f.Race.CarsStatistics[^1].Car);
        var step = board.MovePanelSpeed * HudRaceFixture.Dt;
        Assert.True(Vector2.Distance(midway, row.RowRect.AnchoredPosition) <= 2 * step + 1e-3f, "the row jumped instead of sliding on");
        f.Step(60);
        Assert.Equal(board.FirstPanelPosition + 3 * board.OffsetToNextPosition, row.RowRect.AnchoredPosition);
    }

    [Fact]
    public void Rows_BeyondMaxPanels_ExistButAreHidden()
    {
        using var f = new HudRaceFixture(cars: 8);
        var board = HudRaceFixture.Find<RaceRatingOfPlayersUI>();
        Assert.Equal(8, board.PanelCarStatisticsDict.Count);
        var shown = f.Race.CarsStatistics.Select(s => board.PanelCarStatisticsDict[s].SceneObject.ActiveSelf).ToArray();
        // Eight rows exist, but only the first six places are active; seventh and eighth stay
        // hidden.
        Assert.Equal([true, true, true, true, true, true, false, false], shown);
        Assert.False(board.PlayerUIRef!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Board_InARaceWithoutOpponents_IsShownOnlyOnline(bool online, bool shown)
    {
        using var f = new HudRaceFixture(cars: 1);
        Assert.False(HudRaceFixture.Find<RaceRatingOfPlayersUI>().SceneObject.ActiveSelf);
        // The flag is set before the second board is built, because the fixture's own board was
        // already built offline. The new board is used through the returned reference, so the two
        // are not confused.
        WorldLoading.IsMultiplayer = online;
        var board = RaceHud.BuildBoard(Ui.CreateCanvas("Extra").Transform);
        f.Step();
        Assert.Equal(shown, board.SceneObject.ActiveSelf);
        // A hidden board creates no rows at all, while the online one has a row for the single
        // car.
        Assert.Equal(shown ? 1 : 0, board.PanelCarStatisticsDict.Count);
    }

    [Fact]
    public void Board_MarksThePlayersRow()
    {
        using var f = new HudRaceFixture(cars: 3);
        var board = HudRaceFixture.Find<RaceRatingOfPlayersUI>();
        foreach (var (statistic, row) in board.PanelCarStatisticsDict)
            Assert.Equal(ReferenceEquals(statistic.Car, f.Player) ? row.HighlightColor : row.NormalColor, row.Background!.Color);
    }

    [Fact]
    public void MissingRow_IsLoggedAndSkipped_TheOthersArePlaced()
    {
        using var f = new HudRaceFixture(cars: 3);
        var board = HudRaceFixture.Find<RaceRatingOfPlayersUI>();
        var lost = f.Race.CarsStatistics[0];
        // Taking out the leader's entry makes the lookup fail for place 1 only. The second car
        // must still stand one offset down, so the gap is left open and not closed up.
        board.PanelCarStatisticsDict.Remove(lost);
        board.UpdateRating(true);
        Assert.True(f.Log.Contains(LogLevel.Error, $"Panel for player({lost.PlayerName}) not found"));
        Assert.Equal(board.FirstPanelPosition + board.OffsetToNextPosition, board.PanelCarStatisticsDict[f.Race.CarsStatistics[1]].RowRect.AnchoredPosition);
    }

    [Fact]
    public void DriftBoard_RanksByTotalScore_WithPlaceAndName_AndTheNearestWholeScore()
    {
        using var f = new HudRaceFixture(drift: true, cars: 3);
        var board = HudRaceFixture.Find<DriftRatingOfPlayersUI>();
        var third = f.DriftRace.DriftStatistics[2];
        // A score of 2.5 lifts the third car to the top, and the list is read again afterwards to
        // see the new order.
        third.UpdateScore(2.5f);
        var top = f.DriftRace.DriftStatistics[0];
        Assert.Same(third, top);
        var row = board.PanelCarStatisticsDict[top];
        Assert.Equal($"1:{top.PlayerName}", row.PlayerNameText!.Text);
        Assert.Equal("2", row.ScoreText!.Text); // halves to even
        // The new score replaces the old one, as a sum would show 6. Together the values pin the
        // rounding: 2.5 gives 2, which excludes rounding halves up, and 3.5 gives 4, which
        // excludes cutting off.
        third.UpdateScore(3.5f);
        Assert.Equal("4", row.ScoreText.Text);
    }
}
