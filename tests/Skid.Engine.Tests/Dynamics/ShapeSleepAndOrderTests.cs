/*
 * Covers resting heights of capsules and hulls, sleeping and waking, interpolated drawing and the
 * order of contact events. Most tests drop or launch bodies, run a fixed number of steps and
 * compare heights or positions. The interpolation test also runs parts of a step through
 * Runtime.RunFrame, to tell the physics pose from the drawn one. The order test lets LandingOrder
 * rebuild the scene several times and collects events from different boxes in one static list.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Dynamics;

public class ShapeSleepAndOrderTests : PhysicsFixture
{
    /// <summary>
    /// The collider goes on before the Rigidbody, so the body has its shape from the start. Leaving
    /// out the rotation means upright.
    /// </summary>
    private static Rigidbody Dropped(Action<SceneObject> addCollider, Vector3 at, Quaternion? rotation = null)
    {
        var o = new SceneObject("Dropped");
        o.Transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        addCollider(o);
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// The number is the height of the object's origin at rest, not of its lowest point. The names
    /// must match the switch in the test, where "hull wedge" is handled by the default arm, so a
    /// misspelt name would be run as a wedge.
    /// </summary>
    public static TheoryData<string, float> RestingShapes => new()
    {
        { "capsule upright", 1.0f },     // height 2 along y: centre 1 m up
        { "capsule lying", 0.5f },       // laid on its side: its radius
        { "hull cube", 0.5f },           // hull of a unit cube
        { "hull wedge", 0.0f },          // hull whose lowest points sit at its origin
    };

    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void CapsuleAndHull_ComeToRest_AtTheirLowestPointOnGround(string shape, float restY)
    {
        Ground();
        // A quarter turn about z lays the capsule's long axis along x.
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var cube = new[] { -0.5f, 0.5f }.SelectMany(x => new[] { -0.5f, 0.5f }.SelectMany(y => new[] { -0.5f, 0.5f }.Select(z => new Vector3(x, y, z)))).ToArray();
        // Four base corners at y = 0 and a tip at 0.8: the origin lies in the base, so the object
        // rests at height 0.
        var wedge = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 0.8f, 0) };
        var rb = shape switch
        {
            "capsule upright" => Dropped(o => { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2; }, new Vector3(0, 2, 0)),
            "capsule lying" => Dropped(o => { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2; }, new Vector3(0, 1.5f, 0), lying),
            "hull cube" => Dropped(o => o.AddComponent<ConvexHullCollider>().Points = cube, new Vector3(0, 1.5f, 0)),
            _ => Dropped(o => o.AddComponent<ConvexHullCollider>().Points = wedge, new Vector3(0, 1, 0)),
        };
        // An upright capsule balances on its cap; keep it from tipping so only the resting height is measured.
        if (shape == "capsule upright") rb.AngularDrag = 100;
        Step(150);
        // One decimal place allows for shapes that sink slightly into the ground.
        Assert.Equal(restY, rb.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Fact]
    public void ConvexHull_RejectsFewerThanFourPoints_AndKeepsItsShape()
    {
        var hull = new SceneObject("Hull").AddComponent<ConvexHullCollider>();
        var good = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        hull.Points = good;
        Assert.Throws<ArgumentException>(() => hull.Points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        // The setter must check before it stores: after the refusal the earlier four points are
        // still there.
        Assert.Equal(good, hull.Points);
        Assert.Throws<ArgumentNullException>(() => hull.Points = null!);
    }

    [Fact]
    public void SleepingBody_StaysPut_UntilWokenOrGivenVelocity()
    {
        // There is no ground in this test, so only sleep can keep these bodies in the air.
        var woken = Box(new Vector3(0, 5, 0), Vector3.One, name: "Woken");
        var pushed = Box(new Vector3(10, 5, 0), Vector3.One, name: "Pushed");
        Step(1);
        woken.Sleep();
        pushed.Sleep();
        // The engine settles a body asked to sleep within a few steps.
        Step(3);
        // Taken after the settling steps, because the bodies may still drop a little until they
        // are asleep.
        var at = woken.Transform.Position;
        var pushedAt = pushed.Transform.Position;
        Step(20);
        Assert.True(woken.IsSleeping && pushed.IsSleeping);
        Assert.Equal(at, woken.Transform.Position);
        Assert.Equal(pushedAt, pushed.Transform.Position);

        woken.WakeUp();
        pushed.Velocity = new Vector3(3, 0, 0);
        // In 0.4 s a fall covers about 0.78 m and 3 m/s covers 1.2 m, so both pass the half-metre
        // limits below.
        Step(20);
        Assert.False(woken.IsSleeping || pushed.IsSleeping);
        Assert.True(woken.Transform.Position.Y < at.Y - 0.5f, "a woken body falls again");
        Assert.True(pushed.Transform.Position.X > pushedAt.X + 0.5f, "a velocity set on a sleeping body wakes it");
    }

    [Fact]
    public void RestingBody_FallsAsleep_AndStillCarriesWhatLandsOnIt()
    {
        Ground();
        var resting = Box(new Vector3(0, 0.5f, 0), Vector3.One);
        Step(150);
        // Makes sure that the ball really lands on a sleeping body; otherwise the test would prove
        // nothing about sleep.
        Assert.True(resting.IsSleeping);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        Step(100);
        // The box's top is at 1 m and the ball's radius is 0.5. Had the sleeping box let it
        // through, the ball would end up lower.
        Assert.Equal(1.5f, rb.Transform.Position.Y, 1);
        Assert.Equal(0.5f, resting.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DrawnPose_IsInterpolatedBetweenSteps_OnlyWhenAsked(bool interpolate)
    {
        var rb = Box(new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector3(1, 0, 0);
        Step(5);
        // Rigidbody.Position is the physics pose and Transform.Position the drawn one; the test
        // depends on reading them separately. After five steps at 1 m/s the former is about 0.1.
        var stepped = rb.Position.X;
        // Three quarters of a fixed step: no new step runs, the drawn pose moves on when interpolating.
        Runtime.RunFrame(Dt * 0.75f);
        var drawn = rb.Transform.Position.X;
        // Exact equality shows that the partial frame ran no physics step. With interpolation the
        // drawn x is 0.08 + 0.75 × 0.02 = 0.095, a quarter of a step behind.
        Assert.Equal(stepped, rb.Position.X);
        if (interpolate)
        {
            // Between the last two steps (a step behind), three quarters of the way.
            Assert.Equal(stepped - Dt * 0.25f, drawn, 3);
            // Physics keeps its own pose: the next step continues from where the body really was.
            Runtime.RunFrame(Dt * 0.25f);
            Assert.Equal(stepped + Dt, rb.Position.X, 4);
        }
        else Assert.Equal(stepped, drawn);
    }

    private sealed class EnterLog : Component
    {
        /// <summary>
        /// Static, so that boxes write to one list and the order between them is kept; a list per
        /// component would lose it.
        /// </summary>
        public static readonly List<string> Events = new();
        protected internal override void OnCollisionEnter(Collision c) => Events.Add($"{Name}>{c.Collider.Name}");
    }

    /// <summary>Boxes created in <paramref name="order"/> land on the ground together, at x positions that run the other way.</summary>
    private List<string> LandingOrder(string[] order)
    {
        // Lets one test call this several times: without a fresh scene the earlier boxes would
        // still be in the way. The static log outlives the scene and has to be cleared separately.
        Restart();
        EnterLog.Events.Clear();
        Ground();
        for (var i = 0; i < order.Length; i++)
        {
            // The x positions run 6, 3, 0, -3. The bases all start 0.05 m above the ground, so the
            // boxes land in the same step, after about 0.1 s, and only the ordering rule separates
            // their events.
            var rb = Box(new Vector3(6 - 3 * i, 0.55f, 0), Vector3.One, name: order[i]);
            rb.AddComponent<EnterLog>();
        }
        Step(15);
        // A copy, because the next call clears the static list and would empty a result that the
        // caller still holds.
        return new List<string>(EnterLog.Events);
    }

    [Fact]
    public void ContactEvents_OfOneStep_FollowTheOrderCollidersWereCreated()
    {
        var first = LandingOrder(["A", "B", "C", "D"]);
        Assert.Equal(["A>Ground", "B>Ground", "C>Ground", "D>Ground"], first);
        // The same input again must give the same order; the reversed names then show that
        // creation decides it, not the alphabet.
        Assert.Equal(first, LandingOrder(["A", "B", "C", "D"]));
        Assert.Equal(["D>Ground", "C>Ground", "B>Ground", "A>Ground"], LandingOrder(["D", "C", "B", "A"]));
    }
}
