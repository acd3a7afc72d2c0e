/*
 * Checks the wheel collider: its tyre friction curve, how a four-wheeled rig holds, drives,
 * brakes, steers and slides, and how the suspension finds ground. The inherited fixture supplies
 * the rig, the ground, the tyre curve and Step, where one step is 0.02 s of simulated time. A
 * typical test builds ground and rig, steps until the suspension settles, sets torques or steering
 * on the wheels, steps again and compares motion with a band worked out by hand. Wheels 0 and 1
 * steer, while 2 and 3 are the driven rear pair.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Dynamics;

public class WheelTests : PhysicsFixture
{
    /// <summary>
    /// Enters the expected braking distance v² / (2 * friction * g), so it has to agree with the
    /// gravity of the simulated world.
    /// </summary>
    private const float G = 9.81f;

    /// <summary>
    /// The rows fix the curve's shape: a rise to 1.0 at slip 0.2, a fall to 0.8 at slip 0.5, then a
    /// constant value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.7626953f)] // rising piece: 1 - (1 - t)^5 at t = 0.25
    [InlineData(0.1f, 0.96875f)]  // and at t = 0.5
    [InlineData(0.2f, 1.0f)]      // extremum
    [InlineData(0.35f, 0.9f)]     // halfway between the two flat points
    [InlineData(0.5f, 0.8f)]      // asymptote
    [InlineData(3f, 0.8f)]        // beyond: flat
    [InlineData(-0.2f, 1.0f)]     // sign ignored
    public void FrictionCurve_MatchesDefinition(float slip, float expected)
    {
        Assert.Equal(expected, Tyre.Evaluate(slip), 4);
        // Stiffness scales the height of the curve and leaves the slip positions alone, so half
        // stiffness must give half the value at the same slip.
        var half = Tyre with { Stiffness = 0.5f };
        Assert.Equal(expected * 0.5f, half.Evaluate(slip), 4);
        Assert.Equal(0, (Tyre with { Stiffness = 0 }).Evaluate(slip));
    }

    /// <summary>The rig parked on a 15 % slope, facing uphill, braked and settled for 2 s.</summary>
    private (Rigidbody Body, WheelCollider[] Wheels) ParkedOnSlope(bool allowSleep)
    {
        // A negative turn about X lifts the +Z end, so the rig's forward direction points uphill.
        // The angle is atan(0.15), about 8.5 degrees.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.15f));
        var ground = new SceneObject("Slope");
        // The box is 1 m thick, so a centre 0.5 m down puts its top face within a centimetre of
        // the origin, and the rig can start at the same height as on flat ground.
        ground.Transform.SetPositionAndRotation(new Vector3(0, -0.5f, 0), tilt);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 80);
        var rig = Rig(new Vector3(0, 0.75f, 0), tilt);
        // Awake, the hold itself must keep the rig still; asleep would hide a creep.
        PhysicsWorld.Current.Engine.AllowDeactivation = allowSleep;
        foreach (var w in rig.Wheels) w.BrakeTorque = 3000;
        Step(100);
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rig_OnSlopeWithBrakes_HoldsStill_WithoutJitter_AndSlipsReadZero(bool allowSleep)
    {
        var (rb, wheels) = ParkedOnSlope(allowSleep);
        // Taken after the settling time, so the suspension's first compression does not count as
        // creep.
        var start = rb.Transform.Position;
        var poses = new List<Vector3>();
        for (var i = 0; i < 500; i++)
        {
            Step(1);
            // Only the last 100 of 500 steps are kept, so the spread measures jitter in the steady
            // state and not a slow approach to it.
            if (i >= 400) poses.Add(rb.Transform.Position);
        }
        var moved = Vector3.Distance(start, rb.Transform.Position);
        Assert.True(moved < 0.01f, $"moved {moved} m in 10 s");
        var mean = poses.Aggregate(Vector3.Zero, (a, p) => a + p) / poses.Count;
        // Root mean square distance from the mean pose. A rig that swings to and fro can end where
        // it began and pass the distance check, but it fails here.
        var spread = MathF.Sqrt(poses.Average(p => Vector3.DistanceSquared(p, mean)));
        Assert.True(spread < 0.0005f, $"pose spread {spread} m over the last 2 s");
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // Slips and rpm are compared with exactly 0, so a held wheel must report true zeros
            // and not small residues.
            Assert.Equal(0, hit.ForwardSlip);
            Assert.Equal(0, hit.SidewaysSlip);
            Assert.Equal(0, w.Rpm);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rig_ParkedOnSlope_RollsBack_AtOnceWhenBrakesRelease(bool allowSleep)
    {
        var (rb, wheels) = ParkedOnSlope(allowSleep);
        // Two more seconds at rest, which gives the body time to fall asleep in the row that
        // allows it. Releasing the brakes must then wake it.
        Step(100);
        var start = rb.Transform.Position;
        foreach (var w in wheels) w.BrakeTorque = 0;
        Step(25);
        // Free rolling down a 15 % grade: about 1.45 m/s² along the slope, 0.18 m in the first half second.
        var back = Vector3.Dot(start - rb.Transform.Position, rb.Transform.Forward);
        // Forward points uphill, so start minus position is positive when rolling back. The lower
        // bound catches a late wake-up: a start five steps late leaves 0.5 * 1.45 * 0.4², about
        // 0.12 m.
        Assert.InRange(back, 0.15f, 0.2f);
        Assert.True(wheels[0].Rpm < 0, $"rpm {wheels[0].Rpm} while rolling back");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rig_ParkedOnSlope_ClimbsAtOnce_UnderMotorTorque(bool allowSleep)
    {
        var (rb, wheels) = ParkedOnSlope(allowSleep);
        Step(100);
        var start = rb.Transform.Position;
        foreach (var w in wheels) w.BrakeTorque = 0;
        // Brakes come off and torque goes on between the same two steps, so the drive has to
        // overcome the slope without a roll back first.
        wheels[2].MotorTorque = wheels[3].MotorTorque = 1200;
        Step(25);
        var climbed = Vector3.Dot(rb.Transform.Position - start, rb.Transform.Forward);
        // 0.2 m in 0.5 s needs about 1.6 m/s² net, on top of the 1.45 m/s² that gravity takes
        // along the slope.
        Assert.True(climbed > 0.2f, $"climbed {climbed} m in 0.5 s");
        wheels[2].GetGroundHit(out var hit);
        Assert.True(hit.ForwardSlip < 0, $"driving slip {hit.ForwardSlip}");
    }

    [Fact]
    public void Rig_UnderMotorTorque_Accelerates_WithNegativeForwardSlip()
    {
        Ground();
        var (rb, wheels) = Rig(new Vector3(0, 0.75f, 0), Quaternion.Identity);
        Step(50);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 600;
        // Keeps the most negative slip of the run, because slip varies from step to step. Driving
        // slip is negative by this engine's sign rule.
        var minSlip = 0f;
        for (var i = 0; i < 100; i++)
        {
            Step(1);
            wheels[2].GetGroundHit(out var hit);
            minSlip = MathF.Min(minSlip, hit.ForwardSlip);
        }
        var v = Vector3.Dot(rb.Velocity, rb.Transform.Forward);
        Assert.InRange(v, 1.5f, 15f);
        Assert.True(minSlip < 0, $"forward slip {minSlip}");
        Assert.True(wheels[2].Rpm > 0);
    }

    [Fact]
    public void LockedBrakes_At20ms_StopWithin10PercentOfFrictionDistance()
    {
        Ground(size: 600);
        var (rb, wheels) = Rig(new Vector3(0, 0.75f, -250), Quaternion.Identity);
        Step(50);
        rb.Velocity = new Vector3(0, 0, 20);
        // Spin is set to speed over radius so the wheels start out rolling. With the body alone at
        // 20 m/s they would already be slipping before the brakes act.
        foreach (var w in wheels) w.State.Omega = 20 / w.Radius;
        var start = rb.Transform.Position.Z;
        foreach (var w in wheels) w.BrakeTorque = 20000;
        // Caps the loop at 1000 steps, or 20 s, so a rig that never stops fails the distance check
        // and does not hang the run. A normal stop takes about 20 / (0.8 * 9.81), or 2.5 s.
        var steps = 0;
        while (rb.Velocity.Z > 0.05f && steps++ < 1000) Step(1);
        var distance = rb.Transform.Position.Z - start;
        // Locked wheels slide at slip 1, on the curve's flat asymptote.
        var expected = 20f * 20f / (2 * Tyre.AsymptoteValue * G);
        // With the asymptote at 0.8 the expected distance is 400 / 15.7, about 25.5 m, so 22.9 to
        // 28.0 m passes.
        Assert.InRange(distance, expected * 0.9f, expected * 1.1f);
    }

    /// <summary>Turn radius of a steady circle at a steer angle, from speed over yaw rate.</summary>
    private float TurnRadius(float steer, float rearSideStiffness = 1, bool driven = true)
    {
        // Comes before any setup because one test calls this method twice, and the second circle
        // must not share a world with the first rig.
        Restart();
        Ground(size: 1000);
        var (rb, wheels) = Rig(new Vector3(0, 0.75f, 0), Quaternion.Identity);
        foreach (var w in wheels.Skip(2)) w.SidewaysFriction = Tyre with { Stiffness = rearSideStiffness };
        Step(50);
        rb.Velocity = new Vector3(0, 0, 8);
        foreach (var w in wheels) w.State.Omega = 8 / w.Radius;
        wheels[0].SteerAngle = wheels[1].SteerAngle = steer;
        for (var i = 0; i < 300; i++)
        {
            var speed = rb.Velocity.Length();
            // A simple on-off speed hold: the rear wheels push only while the rig is below 8 m/s,
            // which makes up for what cornering takes away.
            wheels[2].MotorTorque = wheels[3].MotorTorque = driven && speed < 8 ? 150 : 0;
            Step(1);
        }
        // Radius is speed over yaw rate. The floor of 0.001 avoids dividing by zero when the rig
        // does not turn: 8 m/s then reads as 8000 m and fails the callers' ranges.
        return rb.Velocity.Length() / MathF.Max(1e-3f, MathF.Abs(rb.AngularVelocity.Y));
    }

    [Fact]
    public void SteadySteer_DrivesCircle_ThatShrinksWithMoreSteer()
    {
        var wide = TurnRadius(5);
        var tight = TurnRadius(15);
        // Near the geometric radius wheelbase / tan(steer): 29.7 m and 9.7 m.
        Assert.InRange(wide, 20f, 45f);
        Assert.InRange(tight, 6f, 16f);
        // The two ranges alone would accept 16 m against 20 m. The ratio demands a clear
        // reduction; the geometric radii give about 0.33.
        Assert.True(tight < wide * 0.6f, $"radius {tight} at 15° against {wide} at 5°");
    }

    [Fact]
    public void RearStiffnessZero_LetsRearSlideOut()
    {
        Ground(size: 1000);
        var (rb, wheels) = Rig(new Vector3(0, 0.75f, 0), Quaternion.Identity);
        // Removes sideways grip from the rear pair only, so the front still steers while nothing
        // holds the tail in line.
        foreach (var w in wheels.Skip(2)) w.SidewaysFriction = Tyre with { Stiffness = 0 };
        Step(50);
        rb.Velocity = new Vector3(0, 0, 10);
        foreach (var w in wheels) w.State.Omega = 10 / w.Radius;
        wheels[0].SteerAngle = wheels[1].SteerAngle = 10;
        Step(100);
        var v = rb.Velocity;
        var f = rb.Transform.Forward;
        // Angle between travel and heading, both flattened to the ground plane. Rounding can push
        // the dot product just past 1, where Acos gives NaN, hence the clamp. System.Math is
        // spelled out because plain Math would resolve to the sibling namespace
        // Skid.Engine.Tests.Math.
        var slideAngle = MathF.Acos(System.Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(v.X, 0, v.Z)), Vector3.Normalize(new Vector3(f.X, 0, f.Z))), -1, 1)) * 180 / MathF.PI;
        Assert.True(slideAngle > 30, $"slide angle {slideAngle}°");
    }

    [Fact]
    public void Wheel_InAir_IsNotGrounded_AndHangsAtFullTravel()
    {
        var (rb, wheels) = Rig(new Vector3(0, 10, 0), Quaternion.Identity);
        // Without gravity the body stays at 10 m, so the wheel's expected height is simply 10
        // minus the suspension travel.
        rb.UseGravity = false;
        Step(2);
        Assert.False(wheels[0].IsGrounded);
        Assert.False(wheels[0].GetGroundHit(out _));
        wheels[0].GetWorldPose(out var pos, out _);
        Assert.Equal(10 - wheels[0].SuspensionDistance, pos.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.35f)]
    public void Wheels_StandOnlyOnWhatTheirBodyCollidesWith(float probe)
    {
        var ground = Ground();
        ground.SceneObject.Layer = 20;
        var (rb, wheels) = Rig(new Vector3(0, 0.45f, 0), Quaternion.Identity);
        // The layer goes on the body's object and not on the wheels, since the body's collision
        // rules decide what a wheel may stand on.
        rb.SceneObject.Layer = 21;
        rb.UseGravity = false;
        foreach (var w in wheels) w.GroundProbeRadius = probe;
        Skid.Engine.Physics.IgnoreLayerCollision(20, 21);
        Step(1);
        Assert.All(wheels, w => Assert.False(w.IsGrounded));
        // Allowing the pair again shows that the ignore rule caused the missing contact and not
        // the rig's height, and it leaves the layers colliding afterwards.
        Skid.Engine.Physics.IgnoreLayerCollision(20, 21, ignore: false);
        Step(1);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }

    /// <summary>Wheel centres 0.45 m above the ground, or above two rails that pass 12 cm beside the wheels'
    /// middles: a ray misses the rails, a sphere as wide as the tyre lands on their edges.</summary>
    [Theory]
    [InlineData(0f, false, true, 0.45f)]
    [InlineData(0f, true, false, 0f)]
    [InlineData(0.35f, false, true, 0.45f)]
    [InlineData(0.35f, true, true, 0.471f)]
    [InlineData(1f, true, true, 0.471f)]
    public void GroundProbe_RayOrSphere_FindsFlatGround_AndOnlyTheSphereFindsNarrowRails(float probe, bool rails, bool grounded, float distance)
    {
        // Each rail spans 0.92 to 0.98 m from the middle with its top at height 0, and the wheel
        // middles are at 0.80 m. A sphere of radius 0.35 at 0.12 m sideways rests with its centre
        // sqrt(0.35² - 0.12²) = 0.329 m up, so it drops 0.121 m and the tyre's bottom is 0.471 m
        // below the mount. The 1 m probe expects the same figure, so a probe wider than the tyre
        // must act like one of the tyre's size.
        if (!rails) Ground();
        else
            foreach (var x in new[] { -0.95f, 0.95f })
            {
                var rail = new SceneObject("Rail");
                rail.Transform.Position = new Vector3(x, -0.05f, 0);
                rail.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.1f, 6);
            }
        var (rb, wheels) = Rig(new Vector3(0, 0.45f, 0), Quaternion.Identity);
        rb.UseGravity = false;
        foreach (var w in wheels) w.GroundProbeRadius = probe;
        Step(1);
        foreach (var w in wheels)
        {
            Assert.Equal(grounded, w.GetGroundHit(out var hit));
            if (!grounded) continue;
            w.GetWorldPose(out var pose, out _);
            // The distance runs to the bottom of the tyre while the pose is its centre, so the
            // radius comes off: 0.471 - 0.35 = 0.121 m of drop.
            Assert.Equal(distance - w.Radius, 0.45f - pose.Y, 2);
            Assert.Equal(rails ? "Rail" : "Ground", hit.Collider.Name);
            Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.5f, $"normal {hit.Normal}");
            // Contact must be on the rail's inner edge, at 0.92 m on the wheel's own side, and not
            // at the rail's centre line.
            if (rails) Assert.Equal(0.92f * MathF.Sign(w.Transform.Position.X), hit.Point.X, 2);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => wheels[0].GroundProbeRadius = -0.1f);
        // A rejected value must leave the earlier radius in place.
        Assert.Equal(probe, wheels[0].GroundProbeRadius);
    }

    [Theory]
    [InlineData(0, 13, 8)]
    [InlineData(13, 0, 8)]
    [InlineData(-1, 13, 8)]
    public void ConfigureVehicleSubsteps_RejectsBadValues(float threshold, int below, int above)
    {
        // Announced before the wheel is created, because a wheel without a body above it logs this
        // warning.
        Log.Expect(LogLevel.Warning, "[Physics] wheel W (WheelCollider) has no rigid body above it and does nothing");
        var w = new SceneObject("W").AddComponent<WheelCollider>();
        // Turns the first row into (0, 0, 8).
        if (threshold == 0) below = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => w.ConfigureVehicleSubsteps(threshold, below, above));
        // 13 is the value a new wheel starts with, so a refused call must not have stored its zero
        // count.
        Assert.Equal(13, w.StepsBelowThreshold);
    }
}
