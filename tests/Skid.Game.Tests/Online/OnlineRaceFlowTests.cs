using Skid.Engine;
using Skid.Game.Tests.Multiplayer;
using Skid.Velmar;
using Skid.Velmar.Protocol;

namespace Skid.Game.Tests.Online;

/// <summary>The online race's flow on one runtime: grid places by the master's order, the finish event and the end
/// countdown, and a player who leaves mid-race.</summary>
public sealed class OnlineRaceFlowTests
{
    [Theory]
    [InlineData(new[] { 1, 3, 4 }, 3, 8, 1)]
    [InlineData(new[] { 1, 3, 4 }, 4, 8, 2)]
    [InlineData(new[] { 1, 3, 4 }, 1, 8, 0)]
    [InlineData(new[] { 1, 3, 4 }, 2, 8, 0)] // not in the start's order (it joined after the start): the first place
    [InlineData(new[] { 5, 6, 7 }, 7, 2, 0)] // no place that far back
    public void GridPlace_IsTheActorsIndexInTheMastersOrder(int[] order, int actor, int places, int place) =>
        Assert.Equal(place, OnlineRaceFlow.GridPlace(order, actor, places));

    [Fact]
    public void FinishEvent_FromAPlayerWithoutACar_ChangesNothing_AndTheFirstFinishStartsTheCountdownOnce()
    {
        using var f = new OnlineRaceFixture();
        // Every session of the runtime owns its car here: the last one created counts as the player's.
        var theirs = f.Own(f.B, lateral: 4);
        var theirsHere = f.CopyOn(f.A, theirs);
        var mine = f.Own(f.A);
        var controller = f.Controller;

        // C has no car in this race.
        var c = f.Join("C");
        c.Client.RaiseEvent(PE.FinishRace, null, ReceiverGroup.All);
        f.WaitFor(() => f.Log.Contains(LogLevel.Warning, "[GameController] a finish from player 3, who has no car in this race, changes nothing"), "A hears C's finish");
        Assert.Null(controller.FinishTimerSequence);

        controller.EndGameTimerHolder = EndCountdownDisplay.Build("EndCountdown");
        mine.Car!.PositioningCar.FinishRace();
        f.WaitFor(() => controller.FinishTimerSequence is not null, "A's own finish comes back and starts the countdown");
        var first = controller.FinishTimerSequence;
        var countdown = Scenes.FindObjectsOfType<Label>().Single(l => l.Text.StartsWith("The first player finished.", StringComparison.Ordinal));
        Assert.Equal("The first player finished.\nThe game will end in 20 seconds", countdown.Text);

        // B's car finishes (B's game raises its finish): here it is only marked finished, and the countdown is
        // not started again.
        f.B.Client.RaiseEvent(PE.FinishRace, null, ReceiverGroup.All);
        f.WaitFor(() => theirsHere.Car!.PositioningCar.IsFinished, "B's finish marks its car finished here");
        Assert.Same(first, controller.FinishTimerSequence);
        Assert.False(GameController.RaceIsEnded);
        // Every car of the race has finished (the copies on B's session are finished by hand: only A's client runs a flow).
        foreach (var car in GameController.AllCars) car.PositioningCar.IsFinished = true;
        f.StepSeconds(1.1f);
        Assert.True(GameController.RaceIsEnded);
        Assert.False(countdown.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void CountdownRunningOut_FinishesTheOwnCarOnce_WithItsExtrapolatedTime_WhichTheOthersTake()
    {
        using var f = new OnlineRaceFixture();
        var mine = f.Own(f.A);
        var copy = f.CopyOn(f.B, mine);
        var own = mine.StatisticsRace!;
        var finishes = 0;
        var forcedAt = 0f;
        own.PositioningCar.OnFinishRaceAction += () => finishes++;
        own.PositioningCar.OnForceFinishRaceAction += () => forcedAt = Time.GameTime - own.StartRaceTime;
        f.StepSeconds(1);
        own.PositioningCar.ProgressDistance = own.PositioningCar.LapLength / 4; // a quarter of the one lap driven

        f.Controller.StartSequence(OnlineRaceFlow.StartFinishRaceTimer(f.Controller, seconds: 0));
        f.WaitFor(() => own.IsFinished && copy.StatisticsRace!.TotalRaceTime > 0, "the own car is finished and its time reaches the copy");
        // The time so far, stretched over the three quarters still to drive.
        Assert.InRange(own.TotalRaceTime, 1.75f * forcedAt - 0.1f, 1.75f * forcedAt + 0.1f);
        Assert.Equal(own.TotalRaceTime, copy.StatisticsRace!.TotalRaceTime);
        f.StepSeconds(0.5f);
        Assert.Equal(1, finishes);
        Assert.Equal(own.TotalRaceTime, copy.StatisticsRace!.TotalRaceTime);
    }

    [Fact]
    public void PlayerLeavingMidRace_LeavesTheFieldAndTheRanking_AndHoldsUpNobody()
    {
        using var f = new OnlineRaceFixture();
        var c = f.Join("C");
        var theirs = f.Own(c, lateral: 4);
        var theirsHere = f.CopyOn(f.A, theirs);
        var mine = f.Own(f.A);
        var race = (RaceEntity)GameController.RaceEntity!;
        var removed = 0;
        race.MultiplayerCarRemoved += () => removed++;
        Assert.Contains(race.CarsStatistics, s => ReferenceEquals(s.Car, theirsHere.Car));

        c.Client.LeaveRoom();
        f.WaitFor(() => !GameController.AllCars.Contains(theirsHere.Car!), "C's car leaves A's race");
        Assert.DoesNotContain(race.CarsStatistics, s => ReferenceEquals(s.Car, theirsHere.Car));
        Assert.DoesNotContain(theirsHere, f.Controller.MultiplayerCars);
        Assert.True(removed > 0);
        Assert.Same(mine.Car, GameController.PlayerCar);
    }

    [Fact]
    public void ConnectionLost_MidRace_ShowsTheCauseWithOneClose_WhichReturnsToTheMenu()
    {
        using var f = new OnlineRaceFixture();
        WindowKit.RegisterTemplates();
        MainMenuScene.Register();
        f.Own(f.A);
        f.Server.Stop();
        f.WaitFor(() => MessageBox.HasActiveMessageBox, "the cause shows");
        var box = MessageBox.ActiveMessageBox!;
        Assert.Equal("The server has shut down.", box.MessageText!.Text);
        Assert.False(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.Equal("Close", box.CancelButtonText!.Text);
        box.Cancel();
        f.WaitFor(() => Scenes.ActiveScene.Name == B.GameSettings.MainMenuSceneName, "closing it returns to the menu");
    }
}
