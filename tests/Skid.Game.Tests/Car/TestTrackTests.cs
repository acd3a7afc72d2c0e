using Skid.Engine;
using Skid.Game.Tests.Config;
using Skid.Game.TestTrack;

namespace Skid.Game.Tests.Car;

/// <summary>The test track scene loaded headless and driven through the player's input.</summary>
public class TestTrackTests() : SceneTest(new HostOptions { FrameTime = 0.02f })
{
    [Fact]
    public void TestTrack_PlayerCarDrivesOnTheRoad_FromTheKeyboard_AndTheReadoutFollows()
    {
        TestContent.UseShipped();
        var keys = Input;
        TestTrackScene.Register();
        Scenes.Load(TestTrackScene.SceneName);
        CarController? car = null;
        foreach (var o in Scenes.ActiveScene.RootObjects) car ??= o.GetComponent<CarController>();
        Assert.NotNull(car);
        Assert.NotNull(car!.GetComponent<UserControl>());
        Step(50);
        // The road lies over the braking ground; the wheels must stand on the road, or the car crawls.
        var (roadLayer, _) = TestTrackScene.Layers();
        foreach (var w in car.Wheels) Assert.Equal(roadLayer, w.GetHit.Collider!.SceneObject.Layer);

        keys.Press(Key.Up);
        Step(300);
        Assert.True(car.SpeedInHour > 60, $"{car.SpeedInHour:F0} km/h after six seconds on the throttle");
        Assert.True(car.CurrentGear >= 2);
        var readout = Canvas.Active.SelectMany(c => c.GetComponentsInChildren<CarReadout>()).Single();
        Assert.Equal($"{MathF.Round(car.SpeedInHour):F0} km/h", readout.Speed!.Text);
        Assert.Equal($"Gear {car.CurrentGear}", readout.Gear!.Text);
    }
}
