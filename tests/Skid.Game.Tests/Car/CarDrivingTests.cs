/*
 * Drives a real car with scripted controls and checks gear changes, reverse, a hand-brake slide,
 * braking ground, and holding and stopping on a slope. Each test builds its own CarFixture, whose
 * Drive method sets the controls and then runs one physics step of 0.02 s, so 50 steps are one
 * second. Tests on flat ground call Settled first; the slope tests do not, because idle steps
 * would let the car roll. Loops that wait for a state have a step cap, so a car that gets stuck
 * fails an assertion instead of hanging the run.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Car;

/// <summary>A real car template driven headless by scripted controls.</summary>
public class CarDrivingTests
{
    [Fact]
    public void StandingStart_ShiftsUpToTopGear_NeverWhileTheDriveWheelsSpin()
    {
        using var f = new CarFixture().Settled();
        var car = f.Car;
        var top = car.GearsRatio.Length;
        var upshifts = 0;
        var sawSpin = false;
        for (var i = 0; i < 3000 && car.CurrentGear < top; i++)
        {
            // Gear and wheel slip are read before the step, so a shift seen after it is judged by
            // the slip the step started with.
            var gear = car.CurrentGear;
            // The drive wheels are an inclusive index range: first 2 and last 3 give
            // Skip(2).Take(2), which is wheels 2 and 3.
            var spinning = car.Wheels.Skip(car.FirstDriveWheel).Take(car.LastDriveWheel - car.FirstDriveWheel + 1)
                .Any(w => w.CurrentForwardSleep > car.MaxForwardSlipToBlockChangeGear);
            sawSpin |= spinning && gear >= 1;
            f.Drive(1, vertical: 1);
            // Requiring gear 1 or higher leaves out the change from 0 into first, so only shifts
            // between forward gears count.
            if (car.CurrentGear > gear && gear >= 1)
            {
                Assert.False(spinning, $"upshift from {gear} while the drive wheels spun");
                upshifts++;
            }
            Assert.True(car.CurrentGear >= gear, "no downshift under full throttle");
        }
        Assert.Equal(top, car.CurrentGear);
        // With no downshift and the top gear reached, this count shows that no gear was skipped:
        // six gears need five shifts.
        Assert.Equal(top - 1, upshifts);
        // If the wheels never spun, the check inside the loop could not fail and the test would
        // prove nothing.
        Assert.True(sawSpin, "the launch spins the rear tyres, so the block was exercised");
    }

    [Fact]
    public void Reverse_EngagesOnlyOnceTheCarHasStopped()
    {
        using var f = new CarFixture().Settled();
        var car = f.Car;
        f.Drive(150, vertical: 1);
        Assert.True(car.SpeedInHour > 40);
        var stopped = false;
        for (var i = 0; i < 600 && car.CarDirection != -1; i++)
        {
            var movingForward = car.CarDirection == 1;
            f.Drive(1, vertical: -1);
            if (movingForward && car.CurrentGear == -1) Assert.True(car.CurrentSpeed < 1 || car.CarDirection != 1, "reverse while still rolling forwards");
            if (car.CurrentSpeed < 1) stopped = true;
            // The flag is updated just above and stays set, so full brake torque is demanded only
            // until the first step that ends below 1 m/s.
            if (!stopped) Assert.Equal(car.MaxBrakeTorque, car.CurrentBrake);
        }
        Assert.True(stopped);
        Assert.Equal(-1, car.CurrentGear);
        Assert.Equal(-1, car.CarDirection);
        // Forward throttle while rolling backwards brakes first, then engages first gear at standstill.
        f.Drive(1, vertical: 0.5f);
        Assert.Equal(car.MaxBrakeTorque, car.CurrentBrake);
        for (var i = 0; i < 300 && car.CurrentGear != 1; i++) f.Drive(1, vertical: 0.5f);
        Assert.Equal(1, car.CurrentGear);
    }

    [Fact]
    public void HandBrake_PullsTheCarIntoASlide_ThatTheAssistsHold()
    {
        using var f = new CarFixture(drift: true).Settled();
        var car = f.Car;
        var minAngle = B.GameSettings.DriftRegimeSettings!.MinAngle;
        f.Drive(200, vertical: 1);
        Assert.True(car.SpeedInHour > 60, $"{car.SpeedInHour} km/h in gear {car.CurrentGear} at {car.EngineRPM} rpm, slip {car.Wheels[2].CurrentForwardSleep}");
        var pulled = false;
        var trace = "";
        for (var i = 0; i < 60 && !pulled; i++)
        {
            // The hand brake is held for 25 steps, half a second, while full lock and throttle go
            // on for up to 60, so the slide may also begin after the release.
            f.Drive(1, horizontal: 1, vertical: 1, handBrake: i < 25);
            trace += $"{car.VelocityAngle:F1}/{car.SpeedInHour:F0}/{f.Body.AngularVelocity.Y:F2} ";
            pulled = MathF.Abs(car.VelocityAngle) > minAngle;
        }
        Assert.True(pulled, "the hand brake turn slides the car beyond the drift minimum: " + trace);
        // Counter-steer on throttle: the slide lasts, and it is a slide, not a spin.
        var held = 0;
        for (var i = 0; i < 75; i++)
        {
            f.Drive(1, horizontal: -0.3f * MathF.Sign(car.VelocityAngle), vertical: 0.8f);
            if (MathF.Abs(car.VelocityAngle) > minAngle && car.CarDirection == 1) held++;
        }
        // The 25 steps need not be consecutive; together they make 0.5 s of the 1.5 s driven.
        Assert.True(held >= 25, $"slide held for {held} of 75 steps");
        Assert.True(car.CurrentSpeed > 5);
    }

    /// <summary>Four wheels at 2 m/s² each over one second of coasting take up to 8 m/s more than rolling
    /// alone; below the target speed the ground takes nothing.</summary>
    [Theory]
    [InlineData(20f, 7f, 8.2f)]
    [InlineData(1000f, -0.2f, 0.2f)]
    public void BrakingGround_SlowsACoastingCar_AboveItsTargetSpeed(float targetKmh, float minExtra, float maxExtra)
    {
        // Returns the speed lost in one second without controls. Both runs share the same launch
        // and target speed, so subtracting them cancels ordinary rolling loss and leaves the
        // effect of the ground layer.
        float Coast(bool brakingGround)
        {
            using var f = new CarFixture().Settled();
            var config = f.Car.CarConfig;
            var saved = config.TargetSpeedIfBrakingGround;
            try
            {
                config.TargetSpeedIfBrakingGround = targetKmh;
                f.Drive(200, vertical: 1);
                var (roadLayer, groundLayer) = Skid.Game.TestTrack.TestTrackScene.Layers();
                Assert.Equal(roadLayer, f.Ground.Layer);
                // The layer changes only after the launch, so both runs accelerate on road.
                f.Ground.Layer = brakingGround ? groundLayer : roadLayer;
                var start = f.Car.CurrentSpeed;
                f.Drive(50);
                return start - f.Car.CurrentSpeed;
            }
            finally
            {
                config.TargetSpeedIfBrakingGround = saved;
            }
        }
        // A target of 1000 km/h is far above the car's speed, so the difference should be near
        // zero; the bounds of 0.2 either way allow for small deviations.
        var extra = Coast(true) - Coast(false);
        Assert.True(extra > minExtra && extra < maxExtra, $"extra loss {extra} m/s");
    }

    /// <summary>A 15 % grade.</summary>
    private static readonly float SlopeDegrees = MathF.Atan(0.15f) * 180 / MathF.PI;

    /// <summary>Ten seconds on a 15 % slope with the hand brake held, after it has settled: the body moves
    /// less than a centimetre and its pose stays still (no jitter in position or pitch).</summary>
    [Fact]
    public void Slope_CarWithTheHandBrakeHeld_StandsWithoutCreepOrJitter()
    {
        using var f = new CarFixture(slopeDegrees: SlopeDegrees);
        // The hand brake is on from the first step, so the three seconds of settling cannot turn
        // into a roll down the slope.
        f.Drive(150, handBrake: true);
        var start = f.Body.Position;
        var heights = new List<float>();
        var pitches = new List<float>();
        var maxSpeed = 0f;
        for (var i = 0; i < 500; i++)
        {
            f.Drive(1, handBrake: true);
            maxSpeed = MathF.Max(maxSpeed, f.Body.Velocity.Length());
            // Height and pitch are sampled over the last five seconds only, while top speed and
            // creep cover all ten.
            if (i >= 250)
            {
                heights.Add(f.Body.Position.Y);
                // The Y part of the unit forward vector is the sine of the pitch, so this variance
                // is not in degrees.
                pitches.Add(f.Car.Transform.Forward.Y);
            }
        }
        var crept = Vector3.Distance(start, f.Body.Position);
        Assert.True(crept < 0.01f, $"crept {crept:F4} m in 10 s");
        Assert.True(maxSpeed < 0.05f, $"moved at up to {maxSpeed:F3} m/s");
        Assert.True(Variance(heights) < 1e-6f, $"height variance {Variance(heights):E2}");
        Assert.True(Variance(pitches) < 1e-6f, $"pitch variance {Variance(pitches):E2}");
    }

    /// <summary>The foot brake is throttle against the direction of travel: a car rolling back down a 15 %
    /// slope is braked on all four wheels and stops instead of running away.</summary>
    [Fact]
    public void Slope_FootBrakeAgainstTheRoll_StopsTheCar()
    {
        using var f = new CarFixture(slopeDegrees: SlopeDegrees);
        var car = f.Car;
        for (var i = 0; i < 300 && car.CarDirection != -1; i++) f.Drive(1);
        Assert.Equal(-1, car.CarDirection);
        var braked = 0;
        for (var i = 0; i < 150 && car.CarDirection == -1; i++)
        {
            f.Drive(1, vertical: 1);
            // Checked again because the step just run may have ended the roll, and then the brake
            // need no longer be on.
            if (car.CarDirection == -1)
            {
                Assert.Equal(car.MaxBrakeTorque, car.CurrentBrake);
                foreach (var w in car.Wheels) Assert.Equal(car.MaxBrakeTorque, w.PhysicsWheel.BrakeTorque);
                Assert.Equal(0, w0Torque(car));
            }
            braked++;
        }
        Assert.True(car.CurrentSpeed < 1, $"still rolling at {car.CurrentSpeed:F2} m/s after {braked} braked steps");

        static float w0Torque(CarController c) => c.Wheels[c.FirstDriveWheel].PhysicsWheel.MotorTorque;
    }

    /// <summary>
    /// Population variance: the squared deviations are divided by the full count, so 1 and 3 give a
    /// mean of 2 and a variance of 1. An empty list makes Average throw.
    /// </summary>
    private static float Variance(List<float> values)
    {
        var mean = values.Average();
        return values.Sum(v => (v - mean) * (v - mean)) / values.Count;
    }
}
