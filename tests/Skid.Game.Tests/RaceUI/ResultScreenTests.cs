/*
 * Checks the end-of-race screen: the reward by place, the result list, the records and career
 * totals, and the ads on leaving. Most tests take a fixture, call HandOver to supply the track and
 * prize, then use TimesForPlace to choose the player's place and Finish to end the race with those
 * times. The screen writes its outcome to the static PlayerProfile, so tests set the starting
 * values there before finishing. HandOver has to come before Finish, because without it the screen
 * shows no results and pays nothing.
 */
using Skid.Engine;

namespace Skid.Game.Tests.RaceUI;

public class ResultScreenTests
{
    /// <summary>Finishes the race with the given race times (car order of the race model), the player's last,
    /// so the player's finish ends the game; runs a few frames for the screen to fill.</summary>
    private static void Finish(HudRaceFixture f, IReadOnlyDictionary<CarStatistic, float> times, float bestLap = 30)
    {
        var player = f.Race.PlayerStatistics!;
        foreach (var (s, time) in times)
        {
            // The player is held back for the end, since that finish ends the game and the other
            // cars' times must be in place by then.
            if (ReferenceEquals(s, player)) continue;
            s.PositioningCar.FinishRace();
            // Written after FinishRace, so the test's time is the one that stands.
            s.TotalRaceTime = time;
        }
        // The player's times go in before FinishRace, the reverse of the loop above, because this
        // finish lets the screen start reading them.
        player.TotalRaceTime = times[player];
        player.BestLapTime = bestLap;
        player.PositioningCar.FinishRace();
        f.Step(3);
    }

    /// <summary>Race times that put the player at <paramref name="place"/> (1-based), the others 10 s apart.</summary>
    private static Dictionary<CarStatistic, float> TimesForPlace(HudRaceFixture f, int place)
    {
        var player = f.Race.PlayerStatistics!;
        var others = f.Race.CarsStatistics.Where(s => !ReferenceEquals(s, player)).ToList();
        var order = others.ToList();
        // Turns the 1-based place into a list index; it must lie between 1 and the number of cars.
        // With four cars and place 2 the order is other, player, other, other, and the times are
        // 100, 110, 120 and 130, so the player gets 110.
        order.Insert(place - 1, player);
        return order.Select((s, i) => (s, t: 100f + 10 * i)).ToDictionary(p => p.s, p => p.t);
    }

    /// <summary>
    /// Rewards are whole hundreds with halves going to the even one: 7.5 hundreds becomes 8 and 2.5
    /// becomes 2. Only the first place completes the track.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, true)]
    [InlineData(2, 800, false)]  // 750 rounds up to the even hundred
    [InlineData(3, 500, false)]
    [InlineData(4, 200, false)]  // 250 rounds down to the even hundred
    public void RaceScreen_PaysByPlace_AndCompletesTheTrackOnAWin(int place, int reward, bool completed)
    {
        using var f = new HudRaceFixture(cars: 4);
        var track = f.HandOver(moneyForFirstPlace: 1000);
        // A starting balance other than zero shows that the reward is added and does not overwrite
        // the money.
        PlayerProfile.Money = 50;
        var screen = HudRaceFixture.Find<RaceEndGameStatisticsUI>();
        Finish(f, TimesForPlace(f, place));

        Assert.Equal(50 + reward, PlayerProfile.Money);
        Assert.Equal(reward, screen._money);
        Assert.Equal($"+${reward}", screen.MoneyCaptionText!.Text);
        // The offer names the total after the bonus, four times the reward, so a second place
        // reads +$3200. Nothing of it is paid yet, as the balance above shows.
        Assert.Equal($"+${reward * 4}", screen.MoneyRewardedText!.Text);
        Assert.Equal(completed, PlayerProfile.TrackIsComplited(track));
    }

    [Fact]
    public void RaceScreen_ListsEveryCarByTime_WithTheGapsToTheWinner()
    {
        using var f = new HudRaceFixture(cars: 3);
        f.HandOver();
        var screen = HudRaceFixture.Find<RaceEndGameStatisticsUI>();
        var times = TimesForPlace(f, 2);
        Finish(f, times);

        // The expected order comes from the times given to the cars, so the list is checked
        // independently of the race model's own ranking.
        var byTime = times.OrderBy(p => p.Value).Select(p => p.Key).ToList();
        var rows = screen.Players;
        // The screen has eight rows; those without a car are hidden.
        Assert.Equal([true, true, true, false, false, false, false, false], rows.Select(r => r.SceneObject.ActiveSelf));
        Assert.Equal(byTime.Select(s => s.PlayerName), rows.Take(3).Select(r => r.PlayerNameText!.Text));
        Assert.Equal(["1", "2", "3"], rows.Take(3).Select(r => r.PositionText!.Text));
        // The winner shows the full time, 100 s as 01:40:00 in minutes, seconds and hundredths.
        // The others show their distance to it, 10 s and 20 s.
        Assert.Equal(["01:40:00", "+00:10:00", "+00:20:00"], rows.Take(3).Select(r => r.TimeText!.Text));
        Assert.Equal(rows[1].HighlightColor, rows[1].Background!.Color);
    }

    /// <summary>
    /// The first line is the previous time, the second the current time minus the previous one. A
    /// previous time of 0 means none is stored, so the whole current time appears with a minus and
    /// counts as a record. Only a slower time gets a plus: 100 against 90 gives +00:10:00.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, "00:00:00\n-01:40:00", true)]     // first race: the full time, stored
    [InlineData(100f, 100f, "01:40:00\n-00:00:00", false)]  // an equal time is not a record
    [InlineData(100f, 90f, "01:30:00\n+00:10:00", false)]
    [InlineData(90f, 100f, "01:40:00\n-00:10:00", true)]
    public void RecordLine_SignsTheDifference_AndTellsARecord(float current, float previous, string line, bool record)
    {
        Assert.Equal(line, RaceEndGameStatisticsUI.RecordLine(current, previous, out var isRecord));
        Assert.Equal(record, isRecord);
    }

    [Fact]
    public void RaceScreen_StoresRecordsOnlyWhenBetter_AndAddsTheRaceToTheCareer()
    {
        using var f = new HudRaceFixture(cars: 2, laps: 2);
        var track = f.HandOver();
        PlayerProfile.SetRaceTimeForTrack(track, 120);
        PlayerProfile.SetBestLapForTrack(track, 50);
        PlayerProfile.RaceTime = 10;
        PlayerProfile.TotalDistance = 5;
        var screen = HudRaceFixture.Find<RaceEndGameStatisticsUI>();
        // First place gives the player 100 s, and the added 0.4 makes it 100.4, which beats the
        // stored 120. The best lap of 50 only ties the stored one.
        Finish(f, TimesForPlace(f, 1).ToDictionary(p => p.Key, p => p.Value + 0.4f), bestLap: 50);

        Assert.Equal(100.4f, PlayerProfile.GetRaceTimeForTrack(track), 3);
        Assert.Equal(screen.ResultBetterColor, screen.PrevRaceTimeText!.Color);
        Assert.Equal(50f, PlayerProfile.GetBestLapForTrack(track));
        // A tie takes the colour for a worse result although its difference line carries a minus
        // sign.
        Assert.Equal(screen.ResultWorseColor, screen.PrevBestLapText!.Color);
        Assert.Equal("00:50:00\n-00:00:00", screen.PrevBestLapText.Text);
        // The career time grows by 100 for a race of 100.4 s, so only whole seconds are counted.
        Assert.Equal(10 + 100, PlayerProfile.RaceTime);
        // Two laps were set in the fixture, so two lap lengths are added to the distance of 5.
        Assert.Equal(5 + 2 * HudRaceFixture.LapLength, PlayerProfile.TotalDistance);
        Assert.Equal("01:40:40", screen.RaceTimeText!.Text);
        Assert.Equal("00:50:00", screen.BestLapText!.Text);
    }

    [Fact]
    public void RaceScreen_WaitsUntilEveryCarHasFinished()
    {
        using var f = new HudRaceFixture(cars: 2);
        f.HandOver();
        var money = PlayerProfile.Money;
        var other = f.Race.CarsStatistics.First(s => !ReferenceEquals(s, f.Race.PlayerStatistics));
        f.Controller.OnEndGameAction -= other.PositioningCar.ForceFinish; // still on its last lap, as a networked car may be
        f.Controller.RaiseEndGame();
        // The game has ended but one car is still driving, so twenty frames must pass without any
        // payment.
        f.Step(20);
        Assert.False(other.IsFinished);
        Assert.Equal(money, PlayerProfile.Money);
        other.PositioningCar.FinishRace();
        f.Step(2);
        // Only the arrival of the money matters here, not the amount, since the test sets no times
        // or places.
        Assert.NotEqual(money, PlayerProfile.Money);
    }

    [Fact]
    public void RaceScreen_WithoutTheMenusHandOver_ShowsNoResultsAndPaysNothing()
    {
        using var f = new HudRaceFixture(cars: 2);
        PlayerProfile.Money = 70;
        var screen = HudRaceFixture.Find<RaceEndGameStatisticsUI>();
        Finish(f, TimesForPlace(f, 1));
        // The screen itself still opens; only its rows and the payment are left out.
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        Assert.Equal(70, PlayerProfile.Money);
        Assert.All(screen.Players, r => Assert.False(r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void RewardedVideo_PaysFourTimesInTotal_AndLeavingThenShowsNoInterstitial()
    {
        using var f = new HudRaceFixture(cars: 1);
        f.HandOver(moneyForFirstPlace: 300);
        PlayerProfile.Money = 0;
        var screen = HudRaceFixture.Find<RaceEndGameStatisticsUI>();
        var interstitial = Assert.IsType<InterstitialAd>(screen.interstitialAd);
        Finish(f, TimesForPlace(f, 1));
        Assert.Equal(300, PlayerProfile.Money);
        f.Step(120); // the scene's ads load in real time
        // Makes sure the ad was ready, so that its absence at the end can only come from the
        // bonus.
        Assert.True(interstitial.IsLoaded);

        var rewarded = Assert.Single(Scenes.FindObjectsOfType<RewardedAd>());
        // The reward event is raised directly, without playing a video. The 300 already paid
        // counts towards the fourfold total, so 900 is added to reach 1200.
        rewarded.OnUserEarnedReward.Invoke();
        Assert.Equal("+$1200", screen.MoneyCaptionText!.Text);
        Assert.Equal(1200, PlayerProfile.Money);
        Assert.True(screen.showRewardedAds);
        screen.Exit();
        Assert.False(interstitial.IsShowing);
    }

    [Fact]
    public void Leaving_WithoutTheBonus_ShowsTheLoadedInterstitial()
    {
        using var f = new HudRaceFixture(cars: 1);
        var screen = HudRaceFixture.Find<RaceEndGameStatisticsUI>();
        f.Step(120);
        // No race is finished and no bonus taken, so a loaded ad is all that Exit needs to show
        // it.
        screen.Exit();
        Assert.True(Assert.IsType<InterstitialAd>(screen.interstitialAd).IsShowing);
    }

    [Fact]
    public void RestartButton_OnlineIsNotInteractive()
    {
        using var f = new HudRaceFixture(cars: 1);
        // Set before Build and Init, because the button is checked without a frame in between.
        WorldLoading.IsMultiplayer = true;
        var screen = Game.Race.UI.RaceResultsScreen.Build(Ui.CreateCanvas("Extra").Transform);
        screen.Init();
        Assert.False(screen.RestartGameButton!.Interactable);
        Assert.False(screen.SceneObject.ActiveSelf);
    }
}
