/*
 * Checks the AI driver on two levels. The theories call DriftAIControl's static formulas for
 * look-ahead, target speed, throttle and steering with plain numbers or the default AiConfig. The
 * facts put one AI car into an AiRaceFixture, step the physics until a wanted state appears, and
 * check how the car obeys the start, the speed-limit zones and the wait, reverse and reset
 * sequence at a wall.
 */
using System.Numerics;
using GameBalance;
using Skid.Engine;

namespace Skid.Game.Tests.AI;

public class DriftAIControlTests
{
    private static readonly AiConfig Defaults = new();

    [Theory]
    [InlineData(0f, 5f, 11f)]
    [InlineData(20f, -9f, 23f)]
    public void LookAheadDistance_FollowsOffsetAndSpeedFactor_WithTheDefaults(float speed, float first, float second)
    {
        // Speed 0 shows the bare offsets of 5 and 11. At speed 20 the first point moves 14 back,
        // to 91 and so behind the progress of 100, while the second moves 12 forward, to 123.
        Assert.Equal(100 + first, DriftAIControl.LookAheadDistance(100, speed, Defaults.OffsetToFirstTargetPoint, Defaults.SpeedFactorToFirstTargetPoint), 3);
        Assert.Equal(100 + second, DriftAIControl.LookAheadDistance(100, speed, Defaults.OffsetToSecondTargetPoint, Defaults.SpeedFactorToSecondTargetPoint), 3);
    }

    /// <summary>
    /// The speed falls in a straight line from 160 at 0° to 30 at 30°, so 15° gives 160 - 130 / 2 =
    /// 95.
    /// </summary>
    [Theory]
    [InlineData(0f, 160f)]
    [InlineData(15f, 95f)]
    [InlineData(30f, 30f)]
    public void TargetSpeed_FallsFromMaxToMin_WithTheLookAngle(float lookAngle, float expected) =>
        Assert.Equal(expected, DriftAIControl.TargetSpeed(lookAngle, Defaults.LookAngleSppedFactor, Defaults.MinSpeed, Defaults.MaxSpeed), 3);

    /// <summary>
    /// With both factors at 1 the throttle is target minus speed, cut to a range: 50 - 49.5 = 0.5,
    /// and 160 - 20 = 140 is cut to 1. The lower end is 0, or -1 where braking is allowed, so -30
    /// gives either.
    /// </summary>
    [Theory]
    [InlineData(50f, 80f, false, 0f)]    // faster than the zone, no braking allowed: lift off only
    [InlineData(50f, 80f, true, -1f)]    // braking allowed: full brake
    [InlineData(50f, 49.5f, false, 0.5f)]
    [InlineData(160f, 20f, false, 1f)]
    public void Throttle_IsProportionalAndOnlyBrakesWhereAllowed(float target, float speed, bool mayBrake, float expected) =>
        Assert.Equal(expected, DriftAIControl.Throttle(target, speed, 1, 1, mayBrake), 3);

    /// <summary>
    /// The bearing of (-1, 10) is about -5.7°, and -5.7 / 30 = -0.19. 45 / 30 = 1.5 is cut to full
    /// lock, 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 10f, 1f)]      // 45° off the nose, beyond a 30° steer range
    [InlineData(-1f, 10f, -0.19f)]
    public void SteerTowards_IsTheBearingOverTheSteerRange(float x, float z, float expected) =>
        Assert.Equal(expected, DriftAIControl.SteerTowards(new Vector3(x, 0, z), 30), 2);

    [Fact]
    public void FixedUpdate_SendsNoInput_BeforeTheStart()
    {
        // The fixture does not wait for the start here, so the race exists but has not begun
        // during the three steps.
        using var race = new AiRaceFixture(start: false);
        for (var i = 0; i < 3; i++) race.Step();
        Assert.False(GameController.RaceIsStarted);
        Assert.Equal((0f, 0f), (race.Ai.Vertical, race.Ai.Horizontal));
        Assert.Equal(0f, race.Car.CurrentAcceleration);
    }

    [Fact]
    public void ForwardMove_DrivesAlongTheRoute_AndHoldsAZoneLimitByLiftingOff()
    {
        using var race = new AiRaceFixture();
        AiRaceFixture.Zone("Limit", 150, 400, 60, needBrake: false);
        race.StepUntil(() => race.Ai.HasLimit, 30, "the car never reached the zone");
        // The car must arrive well above the limit of 60, or it would have no excess speed to lose
        // and the throttle check below would prove little.
        Assert.True(race.Car.SpeedInHour > 80, $"the car entered the zone at {race.Car.SpeedInHour:0} km/h");
        Assert.InRange(MathF.Abs(race.Car.Transform.Position.X), 0, 2);
        var lowest = 1f;
        for (var i = 0; i < 50; i++)
        {
            race.Step();
            lowest = MathF.Min(lowest, race.Ai.Vertical);
        }
        // Exactly 0 is wanted: a higher value means the car never lifted off, a negative one that
        // it braked in a zone that forbids it.
        Assert.Equal(0f, lowest);
        race.StepUntil(() => race.Car.SpeedInHour < 62, 20, "the car never came down to the zone's speed");
    }

    [Fact]
    public void Zones_LeavingAnotherZone_KeepsTheCurrentLimit()
    {
        using var race = new AiRaceFixture();
        var outer = AiRaceFixture.Zone("Outer", 40, 200, 140, needBrake: false);
        // The inner zone, z 60..80, lies wholly inside the outer, 40..200, so the car is in both
        // at once and leaves the inner one first.
        AiRaceFixture.Zone("Inner", 60, 80, 120, needBrake: true);
        race.StepUntil(() => race.Ai.CurrentLimitZone is { } z && z.Name == "Inner", 30, $"started {GameController.RaceIsStarted}, at {race.Car.Transform.Position}, {race.Car.SpeedInHour:0} km/h, throttle {race.Ai.Vertical}, zone {race.Ai.CurrentLimitZone?.Name}");
        Assert.True(race.Ai.NeedBrake);
        // Entering the inner zone replaced the outer one; leaving the outer's overlap changes nothing,
        // leaving the inner one clears the limit although the car is still in the outer volume.
        race.StepUntil(() => race.Ai.CurrentLimitZone is null, 30);
        Assert.True(race.Car.Transform.Position.Z is > 80 and < 200);
        Assert.Equal((0f, false), (race.Ai.SpeedLimit, race.Ai.NeedBrake));
        Assert.NotNull(outer);
    }

    [Fact]
    public void StuckAgainstAWall_ReversesAfterTheWait_ThenResetsWhenStuckAgainSoon()
    {
        // Far enough that the first stuck episode ends more than 6 s into the race: the last reverse counts
        // from 0, so an earlier one would ask for a reset instead.
        using var race = new AiRaceFixture(wallAt: 60);
        race.StepUntil(() => race.Ai.ReverseTimer > 0 && !race.Ai.Reverse, 30, "the car never stood stuck");
        // Until Reverse is set, the timer holds the time the car has stood stuck, so subtracting
        // it from the clock gives the moment that began.
        var stuckSince = Time.GameTime - race.Ai.ReverseTimer;
        race.StepUntil(() => race.Ai.Reverse, 8);
        Assert.InRange(Time.GameTime - stuckSince, 1.9f, 2.2f);
        Assert.True(race.Ai.Vertical < 0);

        var reverseStart = Time.GameTime;
        race.StepUntil(() => !race.Ai.Reverse, 8);
        Assert.InRange(Time.GameTime - reverseStart, 1.9f, 2.2f);
        // Any one sign of moving backwards is enough: reverse gear, backward direction, or a
        // position well short of the wall at z 60.
        Assert.True(race.Car.CurrentGear == -1 || race.Car.CarDirection == -1 || race.Car.Transform.Position.Z < 38);

        // Straight back into the wall within 6 s: the second episode asks for a reset.
        var resets = 0;
        // Counted only from here, so a reset during the first episode could not satisfy the wait
        // below.
        race.Car.ResetCarAction += () => resets++;
        race.StepUntil(() => resets > 0, 12, "the car was not reset on the second stuck episode");
        Assert.False(race.Ai.Reverse);
    }
}
