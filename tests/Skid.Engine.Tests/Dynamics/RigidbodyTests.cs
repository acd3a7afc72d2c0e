/*
 * Checks how a Rigidbody moves and how it shares its state with the Transform and the physics
 * world. The tests set a body up, run a known number of 0.02 s steps and compare the pose or
 * velocity with what simple mechanics gives. Some changes, such as MovePosition or a Transform set
 * by script, are checked after the next step, while others, such as Teleport and impulses, are
 * read back at once. The longest test releases many kinematic bodies together to show that none
 * stays hanging.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Dynamics;

public class RigidbodyTests : PhysicsFixture
{
    [Fact]
    public void Box_ComesToRest_OnGroundAtHalfItsHeight()
    {
        Ground();
        var box = Box(new Vector3(0, 3, 0), new Vector3(1, 0.6f, 1));
        Step(150);
        // Half the height is 0.3 m; the range leaves room for the box to sink slightly into the
        // ground.
        Assert.InRange(box.Transform.Position.Y, 0.27f, 0.31f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void KinematicMove_TakesEffectAtNextStep_AndNotBefore()
    {
        var rb = Box(Vector3.Zero, Vector3.One);
        rb.IsKinematic = true;
        Step(1);
        rb.MovePosition(new Vector3(2, 0, 0));
        Assert.Equal(0, rb.Transform.Position.X, 4);
        Step(1);
        Assert.Equal(2, rb.Transform.Position.X, 3);
        // The extra steps show that the body stops at its target and doesn't carry on with the
        // speed of the move.
        Step(3);
        Assert.Equal(2, rb.Transform.Position.X, 3);
    }

    /// <summary>Bodies held kinematic and still, one made each step for two seconds, so that some are awake,
    /// some asleep and some about to fall asleep when they are all let go at once; every one must fall.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void KinematicBodyAtRest_MadeDynamic_Falls_HoweverLongItRested(bool gravityWhileHeld, bool wakeUp)
    {
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 100; i++)
        {
            // Bodies stand 2 m apart so that they don't touch, and x / 2 gives back the step at
            // which a body was made; the failure messages below rely on that.
            var rb = Box(new Vector3(i * 2, 10, 0), new Vector3(0.3f, 0.1f, 0.3f), 0.05f);
            rb.IsKinematic = true;
            rb.UseGravity = gravityWhileHeld;
            bodies.Add(rb);
            // Stepping inside the loop gives the bodies different rest times: the first has been
            // held for 100 steps at release, the last for one.
            Step(1);
        }
        foreach (var rb in bodies)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            if (wakeUp) rb.WakeUp();
        }
        // One step of gravity adds about 0.2 m/s, so a limit of 0.1 tells falling bodies from held
        // ones.
        Step(1);
        // Gravity acts from the first step on, not a step late; only a body the engine had already decided to
        // put to sleep then loses a step or two.
        Assert.InRange(bodies.Count(rb => rb.Velocity.Y < -0.1f), 95, 100);
        Step(2);
        Assert.All(bodies, rb => Assert.True(rb.Velocity.Y < -0.1f, $"made at step {rb.Transform.Position.X / 2}: v {rb.Velocity}"));
        // With these, 30 steps or 0.6 s have passed since the release. A free fall covers nearly
        // 1.8 m from y = 10, so a body still above 9 hasn't really fallen.
        Step(27);
        var hanging = bodies.Where(rb => rb.Transform.Position.Y > 9).Select(rb => rb.Transform.Position.X / 2).ToList();
        Assert.True(hanging.Count == 0, $"bodies made at steps {string.Join(", ", hanging)} hang in the air");
    }

    [Fact]
    public void Rigidbody_AddedAfterCollider_TakesTheColliderOver_AndLeavesNoStaticBodyBehind()
    {
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0, 5, 0);
        o.AddComponent<BoxCollider>();
        Assert.Equal(1, PhysicsWorld.Current.BodyCount);
        var rb = o.AddComponent<Rigidbody>();
        // A count of 2 would mean that the collider's static body had stayed behind, as an
        // invisible obstacle inside the crate.
        Assert.Equal(1, PhysicsWorld.Current.BodyCount);
        Step(10);
        Assert.True(rb.Transform.Position.Y < 4.9f);
        rb.Enabled = false;
        Assert.Equal(1, PhysicsWorld.Current.BodyCount);
    }

    [Fact]
    public void KinematicBody_PushesDynamicBody_ItSweepsInto()
    {
        Ground();
        var pusher = Box(new Vector3(-2, 0.5f, 0), Vector3.One, 1, "Pusher");
        pusher.IsKinematic = true;
        var crate = Box(new Vector3(0, 0.5f, 0), Vector3.One, 1, "Crate");
        // The facing sides start 1 m apart and close by 0.05 m a step, so they meet after about 20
        // steps. The other 20 push the crate up to a metre; 0.3 is a loose lower bound.
        for (var i = 0; i < 40; i++)
        {
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0));
            Step(1);
        }
        Assert.True(crate.Transform.Position.X > 0.3f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void ImpulseAtPoint_SpinsBody_AndVelocityAtPointIncludesSpin()
    {
        var rb = Box(Vector3.Zero, Vector3.One, 2);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        Step(1);
        // An impulse of 2 on a mass of 2 gives 1 m/s along z. Applied half a metre out along x, it
        // also turns the body about the y axis.
        rb.AddImpulseAtPosition(new Vector3(0, 0, 2), new Vector3(0.5f, 0, 0));
        Assert.Equal(1, rb.Velocity.Z, 3);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.1f);
        var atEdge = rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0));
        // v + w x r at r = (0.5, 0, 0): the z part is v.z - 0.5 w.y.
        Assert.Equal(rb.Velocity.Z - 0.5f * rb.AngularVelocity.Y, atEdge.Z, 3);
    }

    [Fact]
    public void ScriptMovedTransform_IsReadByNextStep_AndTeleportKeepsVelocity()
    {
        var rb = Box(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        Step(1);
        rb.Transform.Position = new Vector3(10, 0, 0);
        Step(1);
        // The step starts from the script's x = 10 and adds 1 m/s × 0.02 s, giving 10.02.
        Assert.InRange(rb.Transform.Position.X, 10.01f, 10.03f);
        rb.Teleport(new Vector3(-5, 0, 0), Quaternion.Identity);
        // Read without a step in between: a teleport takes effect at once.
        Assert.Equal(-5, rb.Position.X, 4);
        Assert.Equal(1, rb.Velocity.X, 3);
    }

    [Fact]
    public void CenterOfMass_FollowsColliderOffset_UntilSet()
    {
        var o = new SceneObject("Offset");
        var c = o.AddComponent<BoxCollider>();
        c.Center = new Vector3(1, 0, 0);
        var rb = o.AddComponent<Rigidbody>();
        // The only collider is centred 1 m along x, and the centre of mass follows it until one is
        // set by hand.
        Assert.Equal(1, rb.CenterOfMass.X, 3);
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(-0.5f, rb.WorldCenterOfMass.Y, 3);
        // Setting the centre of mass must not shift the object itself.
        Assert.Equal(0, rb.Transform.Position.Y, 4);
    }

    [Fact]
    public void TimeScaleZero_StopsBodies()
    {
        var rb = Box(new Vector3(0, 5, 0), Vector3.One);
        Step(2);
        var y = rb.Transform.Position.Y;
        Time.TimeScale = 0;
        Step(20);
        // Compared exactly, because with time stopped not even a tiny movement is allowed.
        Assert.Equal(y, rb.Transform.Position.Y);
    }

    /// <summary>
    /// NaN has its own case because it compares false with any number, so a plain "mass &lt;= 0"
    /// test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Mass_Rejects_NonPositive(float mass)
    {
        var rb = Box(Vector3.Zero, Vector3.One);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);
        // The refused value must leave the mass that Box set.
        Assert.Equal(1, rb.Mass);
    }
}
