using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Multiplayer;

/// <summary>How a copy follows its owner: the state stream, the blend bands, the owner's remote calls and resets.</summary>
public sealed class NetworkedCarSyncTests
{
    /// <summary>A copy whose owner streams nothing, so the test alone hands it states.</summary>
    private static (MultiplayerCarController Owner, MultiplayerCarController Copy) QuietPair(OnlineRaceFixture f)
    {
        var owner = f.Own(f.A);
        owner.VelmarView!.ObservedComponents.Clear();
        var copy = f.CopyOn(f.B, owner);
        f.Step(5);
        return (owner, copy);
    }

    /// <summary>The server time of the copy's last physics step, from which a state's age is taken.</summary>
    private static double StepTime(MultiplayerCarController copy) => copy.VelmarView!.Session!.LastStepServerTime;

    /// <summary>Runs frames until at least one physics step has run; returns how many ran (a frame of a loaded
    /// machine stands for more wall time, so more steps).</summary>
    private static long StepPhysics(OnlineRaceFixture f)
    {
        var before = f.Runtime.Time.FixedStepCount;
        f.StepUntil(() => f.Runtime.Time.FixedStepCount > before, 5, "a physics step runs");
        return f.Runtime.Time.FixedStepCount - before;
    }

    [Theory]
    [InlineData(1f, 0.1f)]   // slow band: 10 % of the gap
    [InlineData(3f, 0.9f)]   // fast band: 30 %
    [InlineData(6f, 6f)]     // teleport band: placed there
    public void State_ClosesTheGapByItsBandsFactor_OncePerState(float gap, float moved)
    {
        using var f = new OnlineRaceFixture();
        var (_, copy) = QuietPair(f);
        var start = copy.RB!.Position;
        copy.SyncBody(start + new Vector3(gap, 0, 0), copy.RB.Rotation, Vector3.Zero, 0);
        f.Step();
        Assert.Equal(moved, copy.RB.Position.X - start.X, 2);
        Assert.Equal(gap >= 5 ? 1 : 0, copy.Teleports);
    }

    [Fact]
    public void StateAge_IsHeldToASmallPositiveLag_SoClockErrorNeverPredictsForward_AndAStaleStateNeverThrowsTheCopyFar()
    {
        using var f = new OnlineRaceFixture();
        var (_, copy) = QuietPair(f);
        var rb = copy.RB!;
        var velocity = new Vector3(0, 0, 40);

        // A second old at 40 m/s: predicted by the cap (10 m), not by the second (40 m), then driven on by the steps.
        var here = rb.Position;
        copy.ApplyState(here, rb.Rotation, velocity, 0, 0, 0, false, StepTime(copy) - 1.0);
        var steps = StepPhysics(f);
        var ahead = rb.Position.Z - here.Z;
        Assert.InRange(ahead, 40 * CarSyncMath.MaxLag - 0.5f, 40 * CarSyncMath.MaxLag + 40 * OnlineRaceFixture.Dt * steps + 0.5f);

        // Sent "in the future" by half a second (clock error): no prediction either way, only the steps' own travel.
        here = rb.Position;
        copy.ApplyState(here, rb.Rotation, velocity, 0, 0, 0, false, StepTime(copy) + 0.5);
        steps = StepPhysics(f);
        ahead = rb.Position.Z - here.Z;
        Assert.InRange(ahead, 0, 40 * OnlineRaceFixture.Dt * steps + 0.1f);
    }

    [Fact]
    public void States_WithEqualOrBackwardSendTimes_NeverStepBackNorTurnToNaN()
    {
        using var f = new OnlineRaceFixture();
        var (_, copy) = QuietPair(f);
        var rb = copy.RB!;
        var sent = StepTime(copy);
        var velocity = new Vector3(0, 0, 10);
        var position = rb.Position;
        var times = new[] { 0.0, 0.0, -0.05, 0.033, 0.033, -0.2, 0.066 };
        var last = rb.Position.Z;
        for (var i = 0; i < times.Length; i++)
        {
            position += velocity * (1 / 30f);
            copy.ApplyState(position, rb.Rotation, velocity, 0, 0, 1, false, sent + times[i]);
            f.Step();
            Assert.True(CarSyncMath.IsFinite(rb.Position) && CarSyncMath.IsFinite(rb.Rotation), $"state {i}: {rb.Position} {rb.Rotation}");
            Assert.True(rb.Position.Z >= last - 1e-3f, $"state {i} stepped back from {last} to {rb.Position.Z}");
            last = rb.Position.Z;
        }
        Assert.Equal(times.Length, copy.StatesApplied);
    }

    [Fact]
    public void DriftTotal_OfTheOwner_ReachesEveryCopy_AndACopysOwnChangeSendsNothing()
    {
        using var f = new OnlineRaceFixture(drift: true);
        var c = f.Join("C");
        var owner = f.Own(f.A);
        var onB = f.CopyOn(f.B, owner);
        var onC = f.CopyOn(c, owner);
        owner.StatisticsDrift!.UpdateScore(1234.5f);
        f.WaitFor(() => onB.StatisticsDrift!.TotalScore == 1234.5f && onC.StatisticsDrift!.TotalScore == 1234.5f, "both copies take the total");

        onB.StatisticsDrift!.UpdateScore(99f); // a copy's own change
        f.StepSeconds(0.3f);
        Assert.Equal(1234.5f, owner.StatisticsDrift.TotalScore);
        Assert.Equal(1234.5f, onC.StatisticsDrift!.TotalScore);

        onC.UpdateTotalScore(float.NaN); // a value no owner sends is ignored
        Assert.Equal(1234.5f, onC.StatisticsDrift.TotalScore);
        onC.RPCOnFinishRace(12f); // a drift race has no race statistics to take a time
        Assert.Null(onC.StatisticsRace);
    }

    [Fact]
    public void FinishOfTheOwner_SetsTheCopysRaceTime()
    {
        using var f = new OnlineRaceFixture();
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);
        f.StepSeconds(0.5f);
        owner.Car!.PositioningCar.FinishRace();
        var time = owner.StatisticsRace!.TotalRaceTime;
        Assert.True(time > 0);
        f.WaitFor(() => copy.StatisticsRace!.TotalRaceTime == time, "the copy takes the owner's time");
        copy.RPCOnFinishRace(float.PositiveInfinity);
        Assert.Equal(time, copy.StatisticsRace!.TotalRaceTime);
        Assert.Null(copy.StatisticsDrift);
    }

    [Fact]
    public void ResetOfTheOwner_PlacesTheCopyDirectly_NotByABlend()
    {
        using var f = new OnlineRaceFixture();
        var owner = f.Own(f.A, lateral: 1.5f);
        var copy = f.CopyOn(f.B, owner);
        owner.Car!.RB.Velocity = new Vector3(0, 0, 8);
        // A reset needs progress along the route and some seconds since the start of the game.
        f.StepUntil(() => owner.Car.PositioningCar.LastCorrectProgressDistance > 5 && Time.GameTime > CarController.MinTimeBetweenResets, 10);
        var before = copy.Teleports;
        owner.Car.ResetPosition();
        f.Step(2);
        var placed = owner.Car.RB.Position;
        Assert.True(MathF.Abs(placed.X) < 0.1f, $"the owner stands on the route's line ({placed})");
        f.WaitFor(() => copy.Teleports > before, "the copy is placed");
        f.Step();
        Assert.True(Vector3.Distance(placed, copy.RB!.Position) < 0.2f, $"copy at {copy.RB.Position}, owner at {placed}");
    }

    [Fact]
    public void Reset_ArrivingAfterAStateSentLaterThanIt_DoesNotThrowTheCopyBack()
    {
        using var f = new OnlineRaceFixture();
        var (_, copy) = QuietPair(f);
        var rb = copy.RB!;
        var resetAt = rb.Position;
        var stamp = (int)(long)(StepTime(copy) * 1000);
        var drivenOn = resetAt + new Vector3(0, 0, 3);
        copy.ApplyState(drivenOn, rb.Rotation, Vector3.Zero, 0, 0, 0, false, StepTime(copy) + 0.1);
        StepPhysics(f);
        var (here, teleports) = (rb.Position, copy.Teleports);

        copy.RPCOnResetCar([resetAt.X, resetAt.Y, resetAt.Z, 0, 0, 0, 1], stamp); // resent, so late
        StepPhysics(f);
        Assert.Equal(teleports, copy.Teleports);
        Assert.True(Vector3.Distance(here, rb.Position) < 0.1f, $"thrown from {here} to {rb.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CopyOfADrivingCar_StaysCloseToIt_WithEitherWayOfFollowing(bool timeBased)
    {
        using var f = new OnlineRaceFixture();
        global::B.MultiplayerSettings.EnableAiForDebug = true;
        global::B.MultiplayerSettings.TimeBasedSync = timeBased;
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);
        var meter = new CarSyncMeter(capacity: 1000);
        meter.Track(owner, copy);
        for (var i = 0; i < f.FramesFor(4); i++) // one physics step a frame
        {
            f.Step();
            meter.Sample();
        }
        Assert.True(owner.Car!.CurrentSpeed > 10, $"the owner drives ({owner.Car.CurrentSpeed} m/s)");
        Assert.True(meter.PositionPercentile(0.99f) < 0.5f, $"99 % of the error under {meter.PositionPercentile(0.99f)} m");
        Assert.Equal(0, meter.Teleports);
    }

    [Fact]
    public void PacedRun_SendsThirtyStatesASecond()
    {
        using var f = new OnlineRaceFixture();
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);
        f.StepSeconds(0.5f);
        // Counted by the states' own send times, so a state still on its way at either end changes nothing.
        var (states, from) = (copy.StatesApplied, copy.LastStateTime);
        // A frame longer than a send interval may cost the sends it stood for (the cadence never bursts to
        // catch up); on a loaded machine those are allowed for, on a quiet one there are none.
        const double interval = 1 / 30.0;
        var (lateSeconds, lateFrames) = (0.0, 0);
        for (var i = f.FramesFor(3f); i > 0; i--)
        {
            f.Step();
            if (Time.UnscaledDeltaTime <= interval) continue;
            lateSeconds += Time.UnscaledDeltaTime;
            lateFrames++;
        }
        var sent = copy.StatesApplied - states;
        var span = copy.LastStateTime - from;
        Assert.True(span > 2.5, $"states sent over {span} s");
        Assert.InRange(sent, 29 * span - (30 * lateSeconds + lateFrames), 31 * span);
        Assert.Equal(0, copy.Teleports);
    }

    [Fact]
    public void UnpacedRun_SendsNoStates_WithOneErrorLine_AndStaysInTheRoom()
    {
        using var f = new OnlineRaceFixture(paced: false);
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);
        f.StepSeconds(20f); // twenty seconds of play in a moment, as an unpaced headless run goes
        Assert.Equal(0, copy.StatesApplied);
        Assert.Equal(["States of networked objects are not sent: this run is not paced to the wall clock (run headless with --realtime)"],
            f.Log.Messages(LogLevel.Error));
        Assert.True(f.A.Client.InRoom && f.B.Client.InRoom);
        Assert.Equal(2, f.B.Client.CurrentRoom!.PlayerCount);
    }
}
