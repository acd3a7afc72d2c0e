using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skid.Engine;

/// <summary>
/// The physics of one runtime on a single-threaded, deterministic engine world. Bodies and colliders join
/// and leave through their components; a change asked for while the world steps waits until the step ends.
/// Split by phase: registration here, the step in PhysicsWorld.Step.cs, contacts and triggers in
/// PhysicsWorld.Contacts.cs, queries in PhysicsWorld.Queries.cs.
/// </summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter, IRuntimeSubsystem
{
    /// <summary>Solver sub-steps per physics step (the engine is stable at steps of 1/60 s or less).</summary>
    public const int SolverSubsteps = 2;

    private readonly World _world = new();
    private readonly List<PhysicsBody> _bodies = new();
    /// <summary>The bodies of rigid bodies, the only ones a step moves.</summary>
    private readonly List<PhysicsBody> _movingBodies = new();
    private readonly Dictionary<int, Collider> _colliders = new();
    /// <summary>Counts changes of the static world (a static collider joined, left or was moved), after which
    /// the static ray tree and the static trigger overlaps are found again.</summary>
    private int _staticVersion;
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<(Component Item, bool Add)> _deferred = new();
    private readonly List<Rigidbody> _wheelBodies = new();
    private bool _stepping;

    /// <summary>A world of its own; a runtime makes its one on first use (<see cref="EngineRuntime.Physics"/>).</summary>
    public PhysicsWorld()
    {
        _world.SubstepCount = SolverSubsteps;
        _world.SolveMode = Jitter2.SolveMode.Deterministic;
        _world.BroadPhaseFilter = this;
        _world.Gravity = Physics.DefaultGravity;
        _sweepPre = RayPreFilter;
        FillPairPool();
        ReserveEngineStorage();
    }

    /// <summary>Arbiters (touching shape pairs) and islands (groups of touching bodies) the engine has ready
    /// before the first step: a field of 16 cars in a pile-up with barriers stays inside them.</summary>
    private const int ReservedArbiters = 256, ReservedIslands = 64;

    /// <summary>
    /// The engine recycles arbiters and islands but makes new ones, and grows its tables, whenever more are in
    /// use than ever before: a race would allocate at every new high of contacts. Making that many once and
    /// removing them again, before anything else joins the world, leaves them in its pools. (A body's own set
    /// of touching pairs and the engine's per-step lists still grow to their highest use; they are filled
    /// inside the step, out of reach.)
    /// </summary>
    private void ReserveEngineStorage()
    {
        var bodies = new RigidBody[ReservedIslands];
        for (var i = 0; i < bodies.Length; i++) bodies[i] = _world.CreateRigidBody();
        var arbiters = new Arbiter[ReservedArbiters];
        // Ids from the top of the range, which no shape of the world ever gets.
        for (var i = 0; i < arbiters.Length; i++)
            _world.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i - 1, ulong.MaxValue - 2 * (ulong)i, bodies[0], bodies[1], out arbiters[i]);
        foreach (var arbiter in arbiters) _world.Remove(arbiter);
        foreach (var body in bodies) _world.Remove(body);
    }

    /// <summary>The world of the current runtime, created on first use.</summary>
    public static PhysicsWorld Current => EngineRuntime.Current.Physics;

    /// <summary>The runtime ends: every body leaves the engine world.</summary>
    void IRuntimeSubsystem.Shutdown()
    {
        _world.Clear();
        _bodies.Clear();
        _shapeOwners.Clear();
        _deferred.Clear();
        _wheelBodies.Clear();
    }

    /// <summary>The engine world, for the benchmark's baseline and for tools; game code goes through components.</summary>
    public World Engine => _world;

    public Vector3 Gravity { get => _world.Gravity; set => _world.Gravity = value; }

    /// <summary>Which layers of this world collide.</summary>
    public LayerMatrix Layers { get; } = new();

    public int BodyCount => _bodies.Count;

    internal bool IsStepping => _stepping;

    internal void AddRigidbody(Rigidbody rb)
    {
        if (Defer(rb, true)) return;
        if (rb.Body is not null) return;
        var body = new PhysicsBody(_world.CreateRigidBody(), rb.Transform, rb);
        rb.Body = body;
        _bodies.Add(body);
        _movingBodies.Add(body);
        body.ReadTransform();
        // Colliders on this object and below that are in the world move onto this body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.Body is null || c.AttachedRigidbody == rb) continue;
            if (OwningRigidbody(c) != rb) continue;
            var old = c.Body;
            DetachCollider(c);
            // A collider's own static body goes with it; left behind it would be read back every step.
            if (old.Rigidbody is null && old.Colliders.Count == 0) RemoveBody(old);
            AttachCollider(c);
        }
        rb.ApplySettings();
        UpdateMass(body);
        if (rb.GetComponentInChildren<WheelCollider>(includeInactive: true) is not null && !_wheelBodies.Contains(rb)) _wheelBodies.Add(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (Defer(rb, false)) return;
        var body = rb.Body;
        if (body is null) return;
        var colliders = body.Colliders.ToArray();
        foreach (var c in colliders) DetachCollider(c);
        RemoveBody(body);
        rb.Body = null;
        _wheelBodies.Remove(rb);
        // What stays enabled falls back to being static (or onto a parent body).
        foreach (var c in colliders)
            if (c.LiveEnabled && !c.IsDestroyed) AttachCollider(c);
    }

    internal void AddCollider(Collider c)
    {
        if (Defer(c, true)) return;
        if (c.Body is not null) return;
        AttachCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (Defer(c, false)) return;
        if (c.Body is null) return;
        var body = c.Body;
        DetachCollider(c);
        if (body.Rigidbody is null) RemoveBody(body);
        else UpdateMass(body);
    }

    internal void AddWheel(WheelCollider wheel)
    {
        var rb = wheel.AttachedRigidbody;
        if (rb is not null && rb.Body is not null && !_wheelBodies.Contains(rb)) _wheelBodies.Add(rb);
    }

    private bool Defer(Component item, bool add)
    {
        if (!_stepping) return false;
        _deferred.Add((item, add));
        return true;
    }

    private void FlushDeferred()
    {
        for (var i = 0; i < _deferred.Count; i++)
        {
            var (item, add) = _deferred[i];
            var live = item.LiveEnabled && !item.IsDestroyed;
            switch (item)
            {
                case Rigidbody rb when add && live: AddRigidbody(rb); break;
                case Rigidbody rb when !add: RemoveRigidbody(rb); break;
                case Collider c when add && live: AddCollider(c); break;
                case Collider c when !add: RemoveCollider(c); break;
            }
        }
        _deferred.Clear();
    }

    private static Rigidbody? OwningRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is { LiveEnabled: true, Body: not null }) return rb;
        }
        return null;
    }

    private void AttachCollider(Collider c)
    {
        var rb = OwningRigidbody(c);
        if (rb is not null && !c.SupportsDynamic)
        {
            Log.Error($"[Physics] {c} cannot move with rigid body '{rb.Name}'; a triangle mesh is static only");
            rb = null;
        }
        PhysicsBody body;
        if (rb is not null) body = rb.Body!;
        else
        {
            body = new PhysicsBody(_world.CreateRigidBody(), c.Transform, null);
            body.Body.MotionType = MotionType.Static;
            _bodies.Add(body);
            body.ReadTransform();
        }
        c.Body = body;
        body.Colliders.Add(c);
        _colliders[c.Id] = c;
        if (c.IsTrigger) _triggers.Add(c);
        if (rb is null) _staticVersion++;
        BuildShapes(c, body);
        if (rb is not null) UpdateMass(body);
        // Placing the new static body woke it; asleep, the engine stops refreshing the boxes of its shapes
        // each step (tens of milliseconds for a large track mesh) and still collides with it.
        else body.Body.SetActivationState(false);
    }

    private void BuildShapes(Collider c, PhysicsBody body)
    {
        var shapes = new List<RigidBodyShape>();
        var own = body.Owner == c.Transform;
        c.CreateShapes(own ? body.Owner.LossyScale : c.Transform.LossyScale, shapes);
        // Pose of the collider in the body's frame (the owner's transform), before the centre-of-mass shift.
        var invRot = Quaternion.Inverse(body.Owner.Rotation);
        var localRot = own ? Quaternion.Identity : Quaternion.Normalize(invRot * c.Transform.Rotation);
        var localPos = own ? Vector3.Zero : Vector3.Transform(c.Transform.Position - body.Owner.Position, invRot);
        var offset = localPos + Vector3.Transform(c.Center * (own ? body.Owner.LossyScale : c.Transform.LossyScale), localRot) - body.CenterOfMass;
        var rotation = JMatrix.CreateFromQuaternion(localRot);
        foreach (var s in shapes)
        {
            RigidBodyShape shape = s is MeshTriangleShape ? s : new ColliderShape(c, s, offset, rotation);
            c.Shapes.Add(shape);
            _shapeOwners[shape.ShapeId] = c;
            if (shape is ColliderShape cs) (body.Rigidbody is null ? _staticShapes : _movingShapes).Add(cs);
        }
        if (c is MeshCollider mesh && c.Shapes.Count > 0) _meshColliders.Add(mesh);
        if (c.Shapes.Count > 0)
            body.Body.AddShapes(c.Shapes, body.Rigidbody is null ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
        body.Body.Friction = c.Friction;
        body.Body.Restitution = c.Bounciness;
    }

    private void DetachCollider(Collider c)
    {
        var body = c.Body;
        if (body is null) return;
        ForgetPairsOf(c);
        if (c.Shapes.Count > 0) body.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (s is ColliderShape cs) (body.Rigidbody is null ? _staticShapes : _movingShapes).Remove(cs);
        }
        if (c is MeshCollider mesh) _meshColliders.Remove(mesh);
        c.Shapes.Clear();
        body.Colliders.Remove(c);
        _colliders.Remove(c.Id);
        _triggers.Remove(c);
        if (body.Rigidbody is null) _staticVersion++;
        c.Body = null;
    }

    private void RemoveBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        if (body.Rigidbody is null) _staticVersion++;
        else _movingBodies.Remove(body);
        _world.Remove(body.Body);
    }

    /// <summary>Mass, centre of mass and inertia from the colliders; the body keeps its transform pose.</summary>
    internal void UpdateMass(PhysicsBody body)
    {
        var rb = body.Rigidbody;
        if (rb is null) return;
        var oldCom = body.CenterOfMass;
        var com = rb.ExplicitCenterOfMass ?? AutomaticCenterOfMass(body);
        var shift = com - oldCom;
        if (shift != Vector3.Zero)
        {
            var pos = body.TransformPositionOf(body.Body.Position, body.Body.Orientation);
            body.CenterOfMass = com;
            foreach (var c in body.Colliders)
            foreach (var s in c.Shapes)
                if (s is ColliderShape cs) cs.Translation -= shift;
            body.Body.Position = pos + Vector3.Transform(com, body.Body.Orientation);
        }
        if (body.Body.Shapes.Count == 0)
        {
            var inertia = JSymmetricMatrix.Identity * (rb.Mass / 6f);
            body.Body.SetMassInertia(in inertia, rb.Mass, false);
        }
        else body.Body.SetMassInertia(rb.Mass);
    }

    private static Vector3 AutomaticCenterOfMass(PhysicsBody body)
    {
        float total = 0;
        var sum = Vector3.Zero;
        foreach (var c in body.Colliders)
        foreach (var s in c.Shapes)
        {
            s.CalculateMassInertia(out _, out var com, out var m);
            total += m;
            sum += ((Vector3)com + body.CenterOfMass) * m;
        }
        return total > 0 ? sum / total : Vector3.Zero;
    }

    /// <summary>Pairs whose layers the matrix ignores, and pairs with a trigger, make no contacts.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeOwner.Of(proxyA);
        var b = ShapeOwner.Of(proxyB);
        if (a is null || b is null) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        return Layers.Collide(a.SceneObject.Layer, b.SceneObject.Layer);
    }

    internal Collider? OwnerOfShape(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);
}
