/*
 * Runs complete computer-driven races and checks what the player sees and hears: camera switching,
 * following, speed effects, hiding of cars in the way and engine pitch. Each test creates an
 * `AiRaceFixture`, advances it with `Step` or `StepSeconds`, and reads the camera through the
 * static `CameraController.Instance`. The stored camera choice is static as well, so `Race` sets
 * it for each test. Disposing the race ends the scene, so its objects must not be used after that.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.AI;

namespace Skid.Game.Tests.Effects;

/// <summary>The race's follow camera rig (chase near, chase far, bumper) over a computer-driven car.</summary>
public sealed class CameraControllerTests
{
    /// <summary>
    /// The index is written by a callback that the fixture runs during set-up, because the rig
    /// takes its first preset from the stored option.
    /// </summary>
    private static AiRaceFixture Race(int storedIndex) =>
        new(effects: true, storeOptions: () => GameOptions.ActiveCameraIndex = storedIndex);

    /// <summary>
    /// Looked up on each use rather than kept, so it refers to the rig of the race now running. It
    /// needs a live race.
    /// </summary>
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

        // The press is seen in one frame and the release in the next. Switching again while held,
        // or on release, would move on twice and miss `to`.
        if (gamepad) device.Press(0, GamepadButton.West); else device.Press(Key.C);
        race.Step();
        if (gamepad) device.Release(0, GamepadButton.West); else device.Release(Key.C);
        race.Step();   // held or released, one press switches once

        Assert.Equal(to, Rig.ActivePresetIndex);
        Assert.Equal(to, GameOptions.ActiveCameraIndex);
        // Exactly one holder may be active, or two cameras would be live at once.
        for (var i = 0; i < Rig.CamerasPreset.Count; i++)
            Assert.Equal(i == to, Rig.CamerasPreset[i].CameraHolder!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, -9.6f, true)]   // chase near: behind the car
    [InlineData(1, -12.8f, true)]  // chase far: further behind
    [InlineData(2, 2.3f, false)]   // bumper: on the nose, the car's own body behind the lens
    public void Rig_FollowsTheCarAtSpeed_FromThePresetsPlace(int preset, float along, bool seesCar)
    {
        using var race = Race(preset);
        race.StepSeconds(6);
        var car = race.Car;
        // A precondition: with a standing car the rig would be close anyway and the test would
        // prove nothing about following.
        Assert.True(car.SpeedInHour > 40, $"the car should be under way, at {car.SpeedInHour:0} km/h");

        // At a steady speed the lead ahead of the car and the rig's lag behind the target cancel out.
        var rigToCar = Vector3.Distance(Rig.Transform.Position, car.Transform.Position);
        Assert.True(rigToCar < 1.5f, $"rig {rigToCar:0.00} m from the car");
        var camera = Rig.ActivePreset!.CameraHolder!.SceneObject.GetComponentInChildren<Camera>()!;
        // Distance along the car's heading, negative behind it. With the tolerance of 1.5, chase
        // near accepts -11.1 to -8.1 and chase far -14.3 to -11.3, so neither can pass for the
        // other.
        var offset = Vector3.Dot(camera.Transform.Position - car.Transform.Position, car.Transform.Forward);
        Assert.InRange(offset, along - 1.5f, along + 1.5f);
        // Height is removed first because the chase views may look down; only the compass
        // direction counts. A cosine of 0.99 allows about 8°.
        var heading = Vector3.Dot(Vector3.Normalize(Rig.ActivePreset.CameraHolder!.Forward with { Y = 0 }),
            Vector3.Normalize(car.Transform.Forward with { Y = 0 }));
        Assert.True(heading > 0.99f, $"camera heading off the car's by {MathF.Acos(heading) * 180 / MathF.PI:0.0}°");
        Assert.Equal(seesCar, car.CarIsVisible);
    }

    [Fact]
    public void CarReset_PutsTheRigOnTheCar_WithALevelViewAlongItsHeading()
    {
        using var race = Race(0);
        race.StepSeconds(6);
        var holder = Rig.ActivePreset!.CameraHolder!;
        // The view is spoiled in turn, pitch and roll, so all three have to be put right.
        holder.Rotation = Rotations.FromEuler(12, 90, 6); // as if left looking across the track, tilted
        race.Car.ResetPosition();
        // Only one step is allowed, so the camera has to jump to the car; easing over several
        // frames would fail.
        race.Step();

        var car = race.Car;
        Assert.True(Vector3.Distance(Rig.Transform.Position with { Y = 0 }, car.Transform.Position with { Y = 0 }) < 0.5f,
            $"rig {Rig.Transform.Position} left behind the reset car at {car.Transform.Position}");
        var forward = holder.Forward;
        // A level forward vector rules out pitch and a level right vector rules out roll. The
        // check after it allows about 2.5° of turn.
        Assert.True(MathF.Abs(forward.Y) < 1e-3f && MathF.Abs(holder.Right.Y) < 1e-3f, $"view not level: forward {forward}, right {holder.Right}");
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(car.Transform.Forward with { Y = 0 })) > 0.999f, $"view {forward} off the car's heading {car.Transform.Forward}");
    }

    [Fact]
    public void CarAtRest_TurnedAway_IsSeenFromBehindAgain()
    {
        using var race = Race(0);
        race.Ai.Enabled = false; // the car stands where it is
        race.StepSeconds(1);
        var car = race.Car;
        // Turned on the spot with no travel, so the view can't take its direction from movement
        // and has to follow the car's heading.
        car.RB.Teleport(car.Transform.Position, Rotations.FromEuler(0, 90, 0)); // as if spun against a wall
        race.StepSeconds(3);

        var holder = Rig.ActivePreset!.CameraHolder!;
        var heading = Vector3.Dot(Vector3.Normalize(holder.Forward with { Y = 0 }), Vector3.Normalize(car.Transform.Forward with { Y = 0 }));
        Assert.True(heading > 0.99f, $"the view is {MathF.Acos(heading) * 180 / MathF.PI:0}° off the resting car's heading");
    }

    [Fact]
    public void SpeedEffects_WidenTheView_AndShakeIt_MoreAsTheCarGoesFaster()
    {
        using var race = Race(0);
        var preset = Rig.ActivePreset!;
        var camera = Rig.ActiveCamera!;
        Assert.Equal(60f, camera.FieldOfView, 2); // at the start line
        Assert.True(Vector3.Distance(camera.Transform.LocalPosition, CarEffectsKit.ChaseNearOffset) < 1e-3f);

        race.StepSeconds(3);
        var (slowSpeed, slowFov) = (race.Car.SpeedInHour, camera.FieldOfView);
        race.StepSeconds(5);
        var (fastSpeed, fastFov) = (race.Car.SpeedInHour, camera.FieldOfView);
        Assert.True(fastSpeed > slowSpeed + 20, $"the car should speed up: {slowSpeed:0} then {fastSpeed:0} km/h");
        // At the lower speed the view must already be wider than 60 and at least 0.5 narrower than
        // at the higher speed, which shows a gradual change and not a switch.
        Assert.InRange(slowFov, 60.01f, fastFov - 0.5f);
        Assert.InRange(fastFov, 60.5f, 60 + preset.FovAtSpeed);

        var offsets = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            race.Step();
            offsets.Add(Vector3.Distance(camera.Transform.LocalPosition, CarEffectsKit.ChaseNearOffset));
        }
        Assert.InRange(offsets.Max(), 1e-3f, preset.ShakeAtSpeed);
        // A fixed displacement would satisfy the range above, so the distance must also vary
        // between frames.
        Assert.True(offsets.Max() - offsets.Min() > 1e-3f, "the shake should move");

        Rig.SetNextCamera();
        // `camera` still refers to the preset that was just left. Its view and place must be
        // exactly the resting ones, so that it starts clean when it is chosen again.
        Assert.Equal((60f, CarEffectsKit.ChaseNearOffset), (camera.FieldOfView, camera.Transform.LocalPosition)); // a preset left behind rests
    }

    [Fact]
    public void NearCarHider_HidesACarBetweenTheLensAndThePlayer_AndShowsExactlyWhatItHid()
    {
        using var race = Race(0);
        race.StepSeconds(1);
        var rivalObject = Templates.Instantiate(B.GameSettings.RaceRegimeSettings!.AvailableCars[0]!.CarTemplate!, new Vector3(0, 0.6f, -20), Quaternion.Identity);
        var rival = rivalObject.GetComponent<CarController>()!;
        // Without gravity the rival stays where it is placed. It is added to the car list by hand
        // because the race did not create it.
        rival.RB.UseGravity = false;
        GameController.AllCars.Add(rival);
        var renderers = rivalObject.GetComponentsInChildren<MeshRenderer>();
        renderers[^1].Enabled = false; // switched off by someone else: it must stay off
        var hider = Rig.GetComponent<NearCarHider>()!;

        // Positive distances lie behind the player and negative ones ahead, so -30 means 30 in
        // front. The step gives the hider a frame to react.
        void PlaceRival(float behindPlayer)
        {
            var car = race.Car.Transform;
            rival.RB.Teleport(car.Position - car.Forward * behindPlayer + Vector3.UnitY * 0.1f, car.Rotation);
            race.Step();
        }

        PlaceRival(4);   // right behind the player, between the lens and the car
        Assert.True(hider.IsHidden(rival));
        Assert.All(renderers, r => Assert.False(r.Enabled));
        PlaceRival(-30); // well ahead
        Assert.False(hider.IsHidden(rival));
        // Only the last renderer may be off. Switching them all on again would wrongly show the
        // part that was off before hiding.
        Assert.Equal(renderers.Select((_, i) => i < renderers.Length - 1), renderers.Select(r => r.Enabled));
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
            // Pitch is the share of the maximum revs plus a fixed offset: half the maximum gives
            // 0.5 + `PitchOffset`. It is checked on each step, so a lag of even one frame would
            // show when the revs change quickly.
            Assert.Equal(race.Car.EngineRPM / race.Car.MaxRPM + sound.PitchOffset, sound.EngineSource!.Pitch, 3);
            pitches.Add(sound.EngineSource.Pitch);
        }
        Assert.True(sound.EngineSource!.IsPlaying);
        // Guards against a constant engine speed, which would fulfil the formula as well; 0.2
        // means that the revs moved by more than a fifth of the maximum.
        Assert.True(pitches.Max() - pitches.Min() > 0.2f, "the revs should rise and fall through the gears");
    }
}
