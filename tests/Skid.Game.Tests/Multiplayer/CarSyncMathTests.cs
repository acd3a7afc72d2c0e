using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Multiplayer;

/// <summary>The copy's prediction of where its owner is now, from one received state.</summary>
public sealed class CarSyncMathTests
{
    [Theory]
    [InlineData(10.0, 10.0, 0f)]
    [InlineData(10.1, 10.0, 0.1f)]
    [InlineData(9.9, 10.0, 0f)]                       // the state "from the future" (clock error) is not predicted back
    [InlineData(11.0, 10.0, CarSyncMath.MaxLag)]      // a second old: held to the cap
    [InlineData(1e9 + 0.05, 1e9, 0.05f)]              // a late server clock keeps its precision
    public void Lag_IsTheStatesAgeOnTheServerClock_HeldToZeroUpToTheCap(double now, double sent, float lag) =>
        Assert.Equal(lag, CarSyncMath.Lag(now, sent), 4);

    [Fact]
    public void ZeroLag_PredictsTheReceivedPose()
    {
        var rotation = Rotations.FromEuler(10, 70, -5);
        Assert.Equal(new Vector3(1, 2, 3), CarSyncMath.PredictPosition(new Vector3(1, 2, 3), new Vector3(30, 0, 0), 0));
        Assert.True(Rotations.Angle(rotation, CarSyncMath.PredictRotation(rotation, 2.5f, 0)) < 0.01f);
    }

    /// <summary>The yaw rate is radians per second about the world's up axis: one radian a second for a tenth of
    /// a second turns the car 5.73° about world up, whether it stands level or pitched on a ramp.</summary>
    [Theory]
    [InlineData(0f, 1f, 0.1f)]
    [InlineData(25f, 1f, 0.1f)]
    [InlineData(-15f, -2f, 0.05f)]
    public void YawRate_TurnsTheCarInRadiansPerSecond_AboutWorldUp(float pitch, float yawRate, float lag)
    {
        var rotation = Rotations.FromEuler(pitch, 30, 0);
        var predicted = CarSyncMath.PredictRotation(rotation, yawRate, lag);
        var about = Rotations.AngleAxis(yawRate * lag * 180 / MathF.PI, Vector3.UnitY);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var expected = Vector3.Transform(forward, about);
        Assert.True(Vector3.Distance(expected, Vector3.Transform(Vector3.UnitZ, predicted)) < 1e-4f, $"forward {Vector3.Transform(Vector3.UnitZ, predicted)}, expected {expected}");
        Assert.Equal(MathF.Abs(yawRate * lag) * 180 / MathF.PI, Rotations.Angle(rotation, predicted), 2);
        // Turning right (positive rate) moves the nose towards +x.
        Assert.Equal(MathF.Sign(yawRate), MathF.Sign(Vector3.Cross(forward, Vector3.Transform(Vector3.UnitZ, predicted)).Y));
    }

    [Fact]
    public void PropertyOfTheWrongType_IsAbsent_WithOneWarningPerKeyAndOwner()
    {
        using var scene = new SceneTest();
        Assert.False(NetProperties.TryGet<int>((Skid.Velmar.Player?)null, C.CarColorIndex, out _));
        var table = new Dictionary<string, object?> { [C.CarName] = 7, [C.IsReady] = true };
        Assert.True(NetProperties.TryGet<bool>(table, C.IsReady, "a test table", out var ready) && ready);
        for (var i = 0; i < 3; i++) Assert.False(NetProperties.TryGet<string>(table, C.CarName, "a test table", out _));
        Assert.False(NetProperties.TryGet<string>(table, C.RoomCreator, "a test table", out _));
        Assert.Equal(["[NetProperties] \"cn\" of a test table holds a Int32, not a String; it is treated as absent"], scene.Log.Messages(LogLevel.Warning));
    }
}

/// <summary>The time-based following of a target that runs on between states.</summary>
public sealed class SmoothedFollowTests
{
    /// <summary>A free body (no gravity, nothing to touch) following a target on a straight line or a circle,
    /// with a state every 1/30 s from a starting gap of 2 m: the gap closes, and stays closed, with no offset
    /// left by the steady motion.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Body_ClosesItsGapToAMovingTarget_AndKeepsNoSteadyOffset(float yawRate)
    {
        using var scene = new SceneTest(new HostOptions { FrameTime = 0.02f });
        var body = new SceneObject("Copy").AddComponent<Rigidbody>();
        body.UseGravity = false;
        var follow = new SmoothedFollow();
        var owner = (Position: new Vector3(2, 0, 0), Velocity: new Vector3(0, 0, 20), Rotation: Quaternion.Identity);
        var gaps = new List<float>();
        for (var step = 0; step < 150; step++)
        {
            if (step % 3 == 0) follow.Receive(owner.Position, owner.Rotation, owner.Velocity, yawRate, lag: 0);
            follow.Step(body, 0.02f, timeConstant: 0.15f);
            scene.Step();
            var turn = Rotations.AngleAxis(yawRate * 0.02f * Rotations.Rad2Deg, Vector3.UnitY);
            var velocity = Vector3.Transform(owner.Velocity, turn);
            owner = (owner.Position + (owner.Velocity + velocity) * 0.01f, velocity, Quaternion.Normalize(turn * owner.Rotation));
            gaps.Add(Vector3.Distance(owner.Position, body.Position));
        }
        Assert.True(gaps[^1] < 0.05f, $"gap at the end {gaps[^1]} m");
        Assert.True(gaps.Skip(100).Max() < 0.1f, $"largest gap over the last second {gaps.Skip(100).Max()} m");
    }
}
