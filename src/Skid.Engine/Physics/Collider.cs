using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skid.Engine;

/// <summary>
/// Base of the shapes that take part in physics. A collider joins the world when it becomes enabled and
/// active (<see cref="OnEnable"/>) and leaves it when it stops being so or is destroyed. It belongs to the
/// nearest enabled <see cref="Rigidbody"/> on its object or a parent (compound shapes under one body);
/// without one it is static. Its pose relative to that body is taken when it joins.
/// A trigger collider produces no contacts; it reports overlaps through the trigger hooks instead.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new();

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Friction coefficient against other colliders (the larger of the pair is used by the solver).</summary>
    public float Friction { get; set; } = 0.6f;

    public float Bounciness { get; set; }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>In the world now.</summary>
    public bool IsRegistered => Body is not null;

    /// <summary>Creates the engine shapes of this collider in its own local frame (scale applied).</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Whether this collider may belong to a moving body (mesh colliders may not).</summary>
    internal virtual bool SupportsDynamic => true;

    protected internal override void OnEnable() => PhysicsWorld.Current.AddCollider(this);
    protected internal override void OnDisable() => PhysicsWorld.Current.RemoveCollider(this);

    /// <summary>Re-creates the shapes after a change of size or flags.</summary>
    protected void Rebuild()
    {
        if (Body is null) return;
        var world = PhysicsWorld.Current;
        world.RemoveCollider(this);
        world.AddCollider(this);
    }

    /// <summary>The closest point on this collider to <paramref name="point"/> is not needed by the game; bounds are.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var box = Shapes[0].WorldBoundingBox;
            for (var i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, b);
            }
            return (box.Min, box.Max);
        }
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "box size must be positive");
            _size = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new BoxShape(Vector3.Abs(_size * scale)));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "sphere radius must be positive");
            _radius = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)))));
}

/// <summary>A capsule along the local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "capsule radius must be positive");
            _radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "capsule height must be positive");
            _height = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var h = _height * MathF.Abs(scale.Y);
        into.Add(new CapsuleShape(r, MathF.Max(0, h - 2 * r)));
    }
}

/// <summary>The convex hull of a point set (for car bodies and rocks); may be dynamic.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>At least four points that are not all in one plane.</summary>
    public Vector3[] Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 4) throw new ArgumentException("a convex hull needs at least four points", nameof(value));
            _points = (Vector3[])value.Clone();
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_points.Length < 4) return;
        var pts = new JVector[_points.Length];
        for (var i = 0; i < pts.Length; i++) pts[i] = _points[i] * scale;
        into.Add(new PointCloudShape(pts));
    }
}
