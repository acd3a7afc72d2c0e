/*
 * Checks what the drift result screen shows, and what it adds to the player's profile, once a
 * drift race has ended. The tests open a race with HudRaceFixture, mostly call HandOver so that
 * there is a chosen car and a paying track, end the race and compare the screen's texts with the
 * static PlayerProfile. Profile values must be set before the player finishes, because the screen
 * works out its sums in the frames right after that.
 */
using Skid.Engine;

namespace Skid.Game.Tests.RaceUI;

public class DriftResultScreenTests
{
    /// <summary>Gives each driver a total score (the player's first) and ends the game by the player's finish.</summary>
    private static DriftEndGameStatisticsUI FinishWithScores(HudRaceFixture f, float player, params float[] others)
    {
        var screen = HudRaceFixture.Find<DriftEndGameStatisticsUI>();
        var me = f.DriftRace.PlayerDriftStatistics!;
        // Copied to a list, so the loop reaches each opponent once even if a new score reorders
        // DriftStatistics. The caller passes at least one score per opponent, or others[i] throws;
        // with a single car the list is empty and no scores are needed.
        var rest = f.DriftRace.DriftStatistics.Where(s => !ReferenceEquals(s, me)).ToList();
        for (var i = 0; i < rest.Count; i++)
        {
            rest[i].PositioningCar.FinishRace();
            rest[i].UpdateScore(others[i]);
        }
        me.UpdateScore(player);
        // The best drift is half the total, so a total of 12000 gives 6000. Score, best drift and
        // time are set before FinishRace, so the screen finds final values.
        me.BestScore = player / 2;
        me.TotalRaceTime = 80;
        me.PositioningCar.FinishRace();
        f.Step(3);
        return screen;
    }

    /// <summary>
    /// A reward of -1 means that the exact sum is left open and only a positive payment is checked.
    /// </summary>
    [Theory]
    [InlineData(30000f, 20000f, 1100, true)]  // place 1000 + score 120, to the nearest hundred
    [InlineData(30000f, 30000f, -1, false)]   // a tie pays but does not complete the track
    public void DriftScreen_PaysForPlaceAndScore_AndCompletesTheTrackOnlyForAnOutrightWin(float player, float other, int reward, bool completed)
    {
        using var f = new HudRaceFixture(drift: true, cars: 2);
        var track = f.HandOver(moneyForFirstPlace: 1000);
        PlayerProfile.Money = 0;
        var screen = FinishWithScores(f, player, other);
        if (reward >= 0) Assert.Equal(reward, PlayerProfile.Money);
        else Assert.True(PlayerProfile.Money > 0);
        Assert.Equal(completed, PlayerProfile.TrackIsComplited(track));
        // Read from the ranking rather than taken to be the player, since in a tie either driver
        // may stand first.
        var first = f.DriftRace.DriftStatistics[0];
        Assert.Equal($"1: {first.PlayerName}", screen.Players[0].PlayerNameText!.Text);
        Assert.Equal(first.TotalScore.ToInt().ToString(), screen.Players[0].ScoreText!.Text);
        Assert.True(screen.Players[1].SceneObject.ActiveSelf);
        Assert.False(screen.Players[2].SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(100, 12000f, "100\n+5900", true)]   // best drift 6000 beats 100
    [InlineData(9000, 12000f, "9000\n-3000", false)]
    public void DriftScreen_AddsToTheCareer_AndStoresABetterBestDriftWithItsCar(int previousBest, float total, string bestLine, bool stored)
    {
        using var f = new HudRaceFixture(drift: true, cars: 1, laps: 2);
        f.HandOver();
        PlayerProfile.TotalScore = 500;
        PlayerProfile.BestScore = previousBest;
        PlayerProfile.RaceTime = 60;
        PlayerProfile.TotalDistance = 1500;
        var screen = FinishWithScores(f, total);

        // The Prev texts show the old value with this race's share under it, while the profile
        // holds the sum: 500 + 12000 = 12500 points, 60 + 80 = 140 s, and 1500 + 2 laps of 1000 m
        // = 3500 m.
        Assert.Equal("500\n + 12000", screen.PrevTotalScoreText!.Text);
        Assert.Equal(12500, PlayerProfile.TotalScore);
        Assert.Equal(bestLine, screen.PrevBestScoreText!.Text);
        Assert.Equal(stored ? screen.ResultBetterColor : screen.ResultWorseColor, screen.PrevBestScoreText.Color);
        Assert.Equal(stored ? 6000 : previousBest, PlayerProfile.BestScore);
        Assert.Equal(stored ? WorldLoading.PlayerCar!.CarCaption : PlayerProfile.NoBestScoreCar, PlayerProfile.BestScoreCar);
        Assert.Equal("01:00:00\n+01:20:00", screen.PrevRaceTimeText!.Text);
        Assert.Equal(140f, PlayerProfile.RaceTime);
        Assert.Equal("1500\n+2000", screen.PrevTotalDistanceText!.Text);
        Assert.Equal(3500f, PlayerProfile.TotalDistance);
        Assert.Equal("12000", screen.EndTotalScoreText!.Text);
        Assert.Equal("6000", screen.EndBestScoreText!.Text);
        Assert.Equal("01:20:00", screen.EndTotalTimeText!.Text);
        Assert.Equal("2000", screen.TotalDistanceText!.Text);
    }

    [Fact]
    public void DriftScreen_WaitsForThePlayersDriftToBeBanked()
    {
        using var f = new HudRaceFixture(drift: true, cars: 2);
        f.HandOver();
        var me = f.DriftRace.PlayerDriftStatistics!;
        var other = f.DriftRace.DriftStatistics.First(s => !ReferenceEquals(s, me));
        // Without this the end of the game would call the opponent's ForceFinish; the test needs
        // to finish that car itself, after the player's drift is marked as running.
        f.Controller.OnEndGameAction -= other.PositioningCar.ForceFinish;
        f.Controller.RaiseEndGame();
        me.InDrift = true;
        other.PositioningCar.FinishRace();
        f.Step(10);
        var screen = HudRaceFixture.Find<DriftEndGameStatisticsUI>();
        Assert.False(screen.Players[0].SceneObject.ActiveSelf);
        me.InDrift = false;
        f.Step(2);
        Assert.True(screen.Players[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void DriftScreen_WithoutTheMenusHandOver_ShowsResultsButPaysNothing()
    {
        // HandOver is left out on purpose: the rows still fill, but the money stays at 40 and no
        // rewarded button is offered.
        using var f = new HudRaceFixture(drift: true, cars: 2);
        PlayerProfile.Money = 40;
        var screen = FinishWithScores(f, 5000, 100);
        Assert.Equal(40, PlayerProfile.Money);
        Assert.Equal("+$0", screen.MoneyCaptionText!.Text);
        Assert.True(screen.Players[0].SceneObject.ActiveSelf);
        Assert.False(screen.RewardedMenuButton!.SceneObject.ActiveSelf);
    }
}
