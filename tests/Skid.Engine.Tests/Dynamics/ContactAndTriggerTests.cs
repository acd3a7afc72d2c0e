/*
 * Checks when the collision and trigger hooks fire, and in what order. The tests build a small
 * scene, attach a Recorder to the objects of interest, advance physics with Step and then compare
 * the recorded strings with the expected log. The recorder has to be attached before the steps
 * run, because it only knows what its hooks were told. One step lasts 0.02 s, so the step counts
 * are chosen to let a body arrive, and in some tests leave again, before the log is read.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Dynamics;

public class ContactAndTriggerTests : PhysicsFixture
{
    /// <summary>
    /// Turns hook calls into short strings such as "enter Ground", so that one list comparison
    /// covers the kind of event, the other object's name, the order and the absence of repeats.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public Collider? FirstOther;
        /// <summary>
        /// Zero stands for "nothing recorded yet", so the first non-zero impact speed is kept and
        /// later contacts don't overwrite it.
        /// </summary>
        public float EnterSpeed;

        protected internal override void OnCollisionEnter(Collision c)
        {
            Events.Add("enter " + c.Collider.Name);
            FirstOther ??= c.Collider;
            if (EnterSpeed == 0) EnterSpeed = c.RelativeVelocity.Length();
            Assert.True(c.ContactCount > 0);
        }

        protected internal override void OnCollisionExit(Collision c) => Events.Add("exit " + c.Collider.Name);
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("tenter " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("texit " + other.Name);
    }

    [Fact]
    public void ContactEnter_ReportsOtherCollider_AndImpactSpeed()
    {
        var ground = Ground();
        // The ground's top is at y = 0 and the box is half a metre from centre to base, which
        // leaves a clear drop of 1.25 m. That takes about 0.5 s, or 25 steps, well inside the 60
        // that run.
        var box = Box(new Vector3(0, 0.5f + 1.25f, 0), Vector3.One);
        var rec = box.AddComponent<Recorder>();
        Step(60);
        Assert.Same(ground, rec.FirstOther);
        // Dropped from 1.25 m: about sqrt(2 g h) = 4.95 m/s at impact.
        Assert.InRange(rec.EnterSpeed, 4.4f, 5.4f);
        // A box that settles without losing contact gives one enter; a second would mean that the
        // contact flickered.
        Assert.Single(rec.Events, e => e.StartsWith("enter"));
    }

    [Fact]
    public void GlancingHit_OnAWall_IsReported_ThoughTheBodyLeavesItInTheSameStep()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 100);
        // The wall's near face is at x = 4.5 and the box reaches 0.9 m ahead of its centre, so
        // they meet when the centre is at x = 3.6. At 0.22 m a step that falls within the 17th
        // step.
        var runner = Box(Vector3.Zero, new Vector3(1.8f, 1, 4), 1200, "Runner");
        runner.UseGravity = false;
        runner.Velocity = new Vector3(11, 0, 19);   // 22 m/s, 30° into the wall
        var rec = runner.AddComponent<Recorder>();
        Step(40);
        Assert.Contains("enter Wall", rec.Events);
        Assert.True(runner.Velocity.X < 1, "the wall turned the box along it");
    }

    [Fact]
    public void ContactExit_IsRaisedOnce_WhenBodyLeaves()
    {
        Ground();
        var box = Box(new Vector3(0, 0.5f, 0), Vector3.One);
        var rec = box.AddComponent<Recorder>();
        // The box starts exactly on the ground; these steps let the contact begin, since without
        // an enter there would be no exit to count.
        Step(10);
        // At 8 m/s upwards the box needs about 1.6 s to come down again. The 40 steps cover 0.8 s,
        // so it can't land and leave a second time.
        box.Velocity = new Vector3(0, 8, 0);
        Step(40);
        Assert.Equal(1, rec.Events.Count(e => e == "exit Ground"));
    }

    [Fact]
    public void BodyThroughTrigger_RaisesEnterAndExitOnce_OnBothSides()
    {
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(5, 0, 0);
        var t = gate.AddComponent<BoxCollider>();
        t.Size = new Vector3(1, 4, 4);
        t.IsTrigger = true;
        var gateRec = gate.AddComponent<Recorder>();
        var rb = Box(Vector3.Zero, Vector3.One, 1, "Runner");
        rb.UseGravity = false;
        // The gate spans x = 4.5 to 5.5, so the unit box overlaps it while its centre is between 4
        // and 6. At 0.2 m a step it enters near step 20 and is out near step 30.
        rb.Velocity = new Vector3(10, 0, 0);
        var runnerRec = rb.AddComponent<Recorder>();
        Step(100);
        Assert.Equal(new[] { "tenter Runner", "texit Runner" }, gateRec.Events);
        Assert.Equal(new[] { "tenter Gate", "texit Gate" }, runnerRec.Events);
    }

    [Fact]
    public void TriggerMovedByScript_OverStaticCollider_RaisesEnterAndExit()
    {
        var post = new SceneObject("Post");
        post.AddComponent<BoxCollider>();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(-5, 0, 0);
        var z = zone.AddComponent<SphereCollider>();
        z.IsTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        for (var i = 0; i < 40; i++)
        {
            // Neither object has a Rigidbody. The zone goes from x = -5 to 5 in quarter-metre
            // moves with a step after each, because one big jump would carry it past the post
            // unseen.
            zone.Transform.Position += new Vector3(0.25f, 0, 0);
            Step(1);
        }
        Assert.Equal(new[] { "tenter Post", "texit Post" }, rec.Events);
    }

    [Fact]
    public void StaticTrigger_OverStaticColliders_FollowsTheirComingGoingMovingAndLayers()
    {
        var zone = new SceneObject("Zone");
        var z = zone.AddComponent<BoxCollider>();
        z.Size = new Vector3(4, 4, 4);
        z.IsTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        var post = new SceneObject("Post");
        post.Transform.Position = new Vector3(10, 0, 0);
        post.AddComponent<BoxCollider>();
        Step(2);
        Assert.Empty(rec.Events);

        var rock = new SceneObject("Rock") { Layer = 4 };
        rock.AddComponent<SphereCollider>();
        Step(2);
        post.Transform.Position = Vector3.Zero;
        Step(2);
        // Nothing moves here: the rock still lies inside the zone, and its exit must come from the
        // layer pair being switched off. The post isn't on layer 4 and stays inside until it is
        // moved away.
        Skid.Engine.Physics.IgnoreLayerCollision(0, 4);
        Step(2);
        post.Transform.Position = new Vector3(10, 0, 0);
        Step(2);
        Assert.Equal(new[] { "tenter Rock", "tenter Post", "texit Rock", "texit Post" }, rec.Events);
    }

    [Fact]
    public void IgnoredLayers_PassThrough_AndRaiseNoContact()
    {
        var ground = Ground();
        ground.SceneObject.Layer = 3;
        var box = Box(new Vector3(0, 1, 0), Vector3.One);
        box.SceneObject.Layer = 5;
        var rec = box.AddComponent<Recorder>();
        Skid.Engine.Physics.IgnoreLayerCollision(3, 5);
        Step(60);
        // The ground slab reaches down to y = -1, so a centre below -2 means that the box has gone
        // right through it.
        Assert.True(box.Transform.Position.Y < -2);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void DisabledComponent_GetsNoContactHooks()
    {
        Ground();
        var box = Box(new Vector3(0, 1, 0), Vector3.One);
        var rec = box.AddComponent<Recorder>();
        // The box still falls half a metre and lands, so an empty log shows that the hook was held
        // back, not that there was no contact.
        rec.Enabled = false;
        Step(60);
        Assert.Empty(rec.Events);
    }
}
