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
