using System.Numerics;

namespace Skid.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }

/// <summary>
/// Physics queries and settings for game code. Queries see the current poses (transforms moved by scripts
/// are read first) and the colliders in the world of the current runtime. Layer masks are bit masks of
/// <see cref="SceneObject.Layer"/>; <see cref="AllLayers"/> takes every layer. The collision matrix belongs
/// to the runtime's world.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    public static Vector3 Gravity { get => PhysicsWorld.Current.Gravity; set => PhysicsWorld.Current.Gravity = value; }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other
    /// (or collide again) in the current runtime's world; also stops triggers between them.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => PhysicsWorld.Current.Layers.Ignore(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => !PhysicsWorld.Current.Layers.Collide(Checked(a, nameof(a)), Checked(b, nameof(b)));

    /// <summary>Restores the full matrix (every layer collides with every layer).</summary>
    public static void ResetLayerCollisions() => PhysicsWorld.Current.Layers.Reset();

    internal static int Checked(int layer, string name) =>
        layer is < 0 or > 31 ? throw new ArgumentOutOfRangeException(name, layer, "layer must be 0..31") : layer;

    /// <summary>First hit of a ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var w = PhysicsWorld.Current;
        w.SyncTransforms();
        return w.Raycast(origin, direction, maxDistance, layerMask, triggers, null, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every hit of a ray, nearest first (one per collider).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Every hit of a ray into <paramref name="results"/> (cleared first), nearest first; returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        var w = PhysicsWorld.Current;
        w.SyncTransforms();
        return w.RaycastAll(origin, direction, maxDistance, layerMask, triggers, results);
    }

    /// <summary>First collider that a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be positive");
        var w = PhysicsWorld.Current;
        w.SyncTransforms();
        return w.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, null, out hit);
    }

    /// <summary>Colliders that overlap a sphere (each once).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be positive");
        var list = new List<Collider>();
        var w = PhysicsWorld.Current;
        w.SyncTransforms();
        w.Overlap(center, Quaternion.Identity, new Vector3(radius), true, layerMask, triggers, list);
        return list.ToArray();
    }

    /// <summary>Colliders that overlap a box of <paramref name="halfExtents"/> (each once).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!(halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "half extents must be positive");
        var list = new List<Collider>();
        var w = PhysicsWorld.Current;
        w.SyncTransforms();
        w.Overlap(center, orientation, halfExtents, false, layerMask, triggers, list);
        return list.ToArray();
    }
}

/// <summary>A ray or sweep hit: world point and normal, distance along the ray, and what was hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
}
