using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Car;

/// <summary>
/// The car's physics depends on the physics steps alone, not on how frames fall between them: a drawn car is
/// shown between its last two step poses, but wheels, the car and a driver that reads the car's transform
/// during a step see the pose the body really has.
/// </summary>
public class FrameTimingTests
{
    private const int Steps = 400;

    /// <summary>Frame times that put zero, one or two steps into a frame and land between steps.</summary>
    private static readonly float[] UnevenFrames = { 0.007f, 0.031f, 0.016f, 0.045f, 0.011f, 0.024f };

    /// <summary>
    /// Drives by physics step, the way a computer driver does: a launch, then steering towards a point
    /// taken in the car's own frame from its transform, a hand-brake pull with the wheel turned, and a
    /// counter-steer that follows the slide. It records the body's pose at the start of every step.
    /// </summary>
    private sealed class StepDriver : Component
    {
        public CarController? Car;
        public readonly List<(Vector3 Position, Quaternion Rotation)> Poses = new();

        protected override void FixedUpdate()
        {
            var car = Car!;
            var step = Poses.Count;
            Poses.Add((car.RB.Position, car.RB.Rotation));
            if (step < 200) car.UpdateControls(0, 1, false);
            else if (step < 240)
            {
                var local = car.Transform.InverseTransformPoint(car.RB.Position + new Vector3(20, 0, 25));
                car.UpdateControls(Math.Clamp(MathF.Atan2(local.X, local.Z) * 2, -1, 1), 0.5f, false);
            }
            else if (step < 265) car.UpdateControls(1, 0, true);
            else car.UpdateControls(Math.Clamp(car.VelocityAngle / 30f, -1, 1), 0.4f, false);
        }
    }

    private static List<(Vector3 Position, Quaternion Rotation)> Drive(bool interpolate, Func<int, float> frameTime)
    {
        using var f = new CarFixture("Car_Hatch_Race");
        f.Body.Interpolate = interpolate;
        var driver = f.CarObject.AddComponent<StepDriver>();
        driver.Car = f.Car;
        for (var frame = 0; driver.Poses.Count < Steps; frame++) f.Runtime.RunFrame(frameTime(frame));
        return driver.Poses.Take(Steps).ToList();
    }

    [Fact]
    public void SameDrive_SameTrajectory_WithOrWithoutInterpolation_AtAnyFrameTime()
    {
        var reference = Drive(interpolate: false, _ => CarFixture.Dt);
        var slid = reference.Max(p => MathF.Abs(Vector3.Transform(Vector3.UnitZ, p.Rotation).X));
        Assert.True(slid > 0.5f, "the drive turns the car well away from its start heading");
        foreach (var (name, run) in new (string, Func<List<(Vector3, Quaternion)>>)[]
        {
            ("interpolated, one step per frame", () => Drive(true, _ => CarFixture.Dt)),
            ("interpolated, 60 frames a second", () => Drive(true, _ => 1f / 60f)),
            ("interpolated, uneven frames", () => Drive(true, i => UnevenFrames[i % UnevenFrames.Length])),
        })
        {
            var poses = run();
            var worst = 0f;
            var at = 0;
            for (var i = 0; i < Steps; i++)
            {
                var d = Vector3.Distance(reference[i].Position, poses[i].Item1);
                if (d > worst) (worst, at) = (d, i);
            }
            Assert.True(worst < 1e-3f, $"{name}: the body is {worst:0.000} m off the reference at step {at}");
        }
    }

    [Fact]
    public void DrawnWheels_StayOnTheDrawnBody_BetweenSteps()
    {
        using var f = new CarFixture("Car_Hatch_Race", frameTime: 1f / 60f);
        Assert.True(f.Body.Interpolate, "race cars are drawn between steps");
        var wheel = f.Car.Wheels[0].PhysicsWheel;
        var worst = 0f;
        for (var frame = 0; frame < 400; frame++)
        {
            f.Car.UpdateControls(0, 1, false);
            f.Step();
            // Where the wheel hangs on the car as drawn: its centre under the car, whatever the frame's share of a step.
            wheel.GetWorldPose(out var position, out _);
            var onBody = f.CarObject.Transform.InverseTransformPoint(position);
            var hub = f.CarObject.Transform.InverseTransformPoint(wheel.Transform.TransformPoint(wheel.Center));
            worst = MathF.Max(worst, MathF.Abs(onBody.Z - hub.Z) + MathF.Abs(onBody.X - hub.X));
        }
        Assert.True(f.Car.SpeedInHour > 80, "the car got up to speed");
        Assert.True(worst < 0.01f, $"the drawn wheel strays {worst:0.00} m from its place on the drawn car");
    }
}
