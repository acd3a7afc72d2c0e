using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.AI;

namespace Skid.Game.Tests.Effects;

/// <summary>The race's follow camera rig (chase near, chase far, bumper) over a computer-driven car.</summary>
public sealed class CameraControllerTests
{
    private static AiRaceFixture Race(int storedIndex) =>
        new(effects: true, storeOptions: () => GameOptions.ActiveCameraIndex = storedIndex);

    private static CameraController Rig => CameraController.Instance!;

    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 1, 2)]
    [InlineData(false, 2, 0)]   // after the last preset comes the first
    public void SetNextCamera_SwitchesOnCOrTheGamepadButton_AndStoresTheChoice(bool gamepad, int from, int to)
    {
        using var race = Race(from);
        var device = new ScriptedInputDevice { GamepadCount = 1 };
        EngineRuntime.Current.Input.Device = device;
        Assert.Equal(from, Rig.ActivePresetIndex);

        if (gamepad) device.Press(0, GamepadButton.West); else device.Press(Key.C);
        race.Step();
        if (gamepad) device.Release(0, GamepadButton.West); else device.Release(Key.C);
        race.Step();   // held or released, one press switches once

        Assert.Equal(to, Rig.ActivePresetIndex);
        Assert.Equal(to, GameOptions.ActiveCameraIndex);
        for (var i = 0; i < Rig.CamerasPreset.Count; i++)
            Assert.Equal(i == to, Rig.CamerasPreset[i].CameraHolder!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, -7.5f, true)]   // chase near: behind the car
    [InlineData(1, -10f, true)]    // chase far: further behind
    [InlineData(2, 2.3f, false)]   // bumper: on the nose, the car's own body behind the lens
    public void Rig_FollowsTheCarAtSpeed_FromThePresetsPlace(int preset, float along, bool seesCar)
    {
        using var race = Race(preset);
        race.StepSeconds(6);
        var car = race.Car;
        Assert.True(car.SpeedInHour > 40, $"the car should be under way, at {car.SpeedInHour:0} km/h");

        // At a steady speed the lead ahead of the car and the rig's lag behind the target cancel out.
        var rigToCar = Vector3.Distance(Rig.Transform.Position, car.Transform.Position);
        Assert.True(rigToCar < 1.5f, $"rig {rigToCar:0.00} m from the car");
        var camera = Rig.ActivePreset!.CameraHolder!.SceneObject.GetComponentInChildren<Camera>()!;
        var offset = Vector3.Dot(camera.Transform.Position - car.Transform.Position, car.Transform.Forward);
        Assert.InRange(offset, along - 1.5f, along + 1.5f);
        var heading = Vector3.Dot(Vector3.Normalize(Rig.ActivePreset.CameraHolder!.Forward with { Y = 0 }),
            Vector3.Normalize(car.Transform.Forward with { Y = 0 }));
        Assert.True(heading > 0.99f, $"camera heading off the car's by {MathF.Acos(heading) * 180 / MathF.PI:0.0}°");
        Assert.Equal(seesCar, car.CarIsVisible);
    }

    [Fact]
    public void EngineSound_PitchFollowsTheRevs_WhileDriving()
    {
        using var race = Race(0);
        var sound = race.Car.GetComponent<CarSoundController>()!;
        var pitches = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            race.Step();
            Assert.Equal(race.Car.EngineRPM / race.Car.MaxRPM + sound.PitchOffset, sound.EngineSource!.Pitch, 3);
            pitches.Add(sound.EngineSource.Pitch);
        }
        Assert.True(sound.EngineSource!.IsPlaying);
        Assert.True(pitches.Max() - pitches.Min() > 0.2f, "the revs should rise and fall through the gears");
    }
}
