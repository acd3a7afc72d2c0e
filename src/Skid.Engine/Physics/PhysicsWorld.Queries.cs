/*
 * Answers nearest-ray, all-hits ray, sphere-sweep and overlap queries. Each query first stores its
 * layer mask, trigger rule and excluded body in shared fields, which QueryAccepts reads for each
 * candidate, so one query must finish before the next begins. Raycast goes through static meshes,
 * the static shape tree and then the moving shapes, handing a shrinking best distance along.
 * RaycastAll takes meshes from their own trees and other shapes from the engine's tree, while
 * SphereCast and Overlap use the engine's tree alone. Attaching and detaching colliders keeps the
 * shape lists current.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skid.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<MeshCollider> _meshColliders = new();
    /// <summary>Convex shapes of static bodies, answered by <see cref="_staticShapeTree"/>; shapes of moving
    /// bodies (a few cars) are tested one by one.</summary>
    private readonly List<ColliderShape> _staticShapes = new();
    /// <summary>
    /// BuildShapes puts a shape here when its body has a Rigidbody, and DetachCollider decides by
    /// the same test, so a body must not change kind while its shapes are listed.
    /// </summary>
    private readonly List<ColliderShape> _movingShapes = new();
    private readonly StaticShapeTree _staticShapeTree = new();
    /// <summary>
    /// Starts at -1 while _staticVersion starts at 0, so the first Raycast to get that far builds
    /// the tree.
    /// </summary>
    private int _staticShapeTreeVersion = -1;
    /// <summary>
    /// Holds RayPreFilter as a delegate made once in the constructor, so a sphere cast need not
    /// create one per call.
    /// </summary>
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly List<Collider> _seenColliders = new();
    private int _queryMask;
    private QueryTriggers _queryTriggers;
    private PhysicsBody? _queryExclude;

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Proxies without an owning collider are rejected. Unlike RayPreFilterNoMesh, this lets mesh
    /// triangles through.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        return c is not null && QueryAccepts(c);
    }

    /// <summary>The static meshes answer rays from their own trees, so the engine's tree skips them.</summary>
    private bool RayPreFilterNoMesh(IDynamicTreeProxy proxy) => proxy is ColliderShape c && QueryAccepts(c.Owner);

    internal bool QueryAccepts(Collider c)
    {
        if (c.IsTrigger && _queryTriggers == QueryTriggers.Ignore) return false;
        // The null test matters: without it, a query that excludes nobody would reject a collider
        // whose Body is null.
        if (_queryExclude is not null && ReferenceEquals(c.Body, _queryExclude)) return false;
        // Bit n of the mask stands for layer n: layer 3 gives 1 << 3 = 8, so mask 10 (bits 1 and
        // 3) accepts it and mask 2 does not.
        return (_queryMask & (1 << c.SceneObject.Layer)) != 0;
    }

    private void SetQuery(int mask, QueryTriggers triggers, PhysicsBody? exclude)
    {
        _queryMask = mask;
        _queryTriggers = triggers;
        _queryExclude = exclude;
    }

    /// <summary>
    /// Scales the direction to length 1, so that distances along the ray are world units: (0, 0, 5)
    /// with distance 10 reaches 10 units, not 50. Returns false for a zero distance, which callers
    /// report as no hit; bad input throws.
    /// </summary>
    private static bool NormaliseRay(ref Vector3 direction, float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "distance cannot be negative");
        var len = direction.Length();
        // Written as a negated comparison so that a NaN length, which fails every comparison, is
        // rejected too.
        if (!(len > 1e-9f) || !float.IsFinite(len)) throw new ArgumentException($"ray direction {direction} has no length", nameof(direction));
        direction /= len;
        return maxDistance > 0;
    }

    /// <summary>Nearest hit; <paramref name="exclude"/> skips one body (a car's own chassis). No allocation.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, PhysicsBody? exclude, out RaycastHit hit)
    {
        hit = default;
        if (!NormaliseRay(ref direction, maxDistance)) return false;
        SetQuery(mask, triggers, exclude);
        var best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        for (var i = 0; i < _meshColliders.Count; i++)
        {
            var m = _meshColliders[i];
            // Passing best as the limit means a mesh hit at 40 leaves only 40 units to search in
            // the next mesh. The result is stored unchecked, so the tree must not report anything
            // beyond that limit.
            if (!QueryAccepts(m) || !RaycastMesh(m, origin, direction, best, out var distance, out var normal)) continue;
            best = distance;
            bestCollider = m;
            bestNormal = normal;
        }
        // Rebuilt only when a ray needs it, so three static colliders added between two rays cost
        // one build.
        if (_staticShapeTreeVersion != _staticVersion)
        {
            _staticShapeTree.Build(_staticShapes);
            _staticShapeTreeVersion = _staticVersion;
        }
        // A null result leaves best and the mesh hit standing.
        if (_staticShapeTree.Raycast(this, origin, direction, ref best, out var staticNormal) is { } staticShape)
        {
            bestCollider = staticShape.Owner;
            bestNormal = staticNormal;
        }
        JVector o = origin, d = direction;
        // A zero component gives an infinity here, not an exception, and the box test receives it
        // as such.
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        for (var i = 0; i < _movingShapes.Count; i++)
        {
            var shape = _movingShapes[i];
            var box = shape.WorldBoundingBox;
            // The cheap filter and box test, cut off at best, come before the exact shape test.
            if (!QueryAccepts(shape.Owner) || !StaticShapeTree.RayMeetsBox(box.Min, box.Max, origin, inv, best)) continue;
            // The shape's ray test takes no limit, so hits beyond best are dropped here. A tie
            // replaces the earlier hit.
            if (!shape.RayCast(in o, in d, out var normal, out var lambda) || lambda > best) continue;
            best = lambda;
            bestCollider = shape.Owner;
            bestNormal = normal;
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit { Point = origin + direction * best, Normal = bestNormal, Distance = best, Collider = bestCollider };
        return true;
    }

    /// <summary>A ray against one static mesh's tree, in the mesh body's frame; the normal comes back in the world's.</summary>
    private static bool RaycastMesh(MeshCollider mesh, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var tree = mesh.Tree;
        // Body is set for every listed mesh: AttachCollider assigns it before listing, and
        // DetachCollider unlists before clearing it.
        var body = mesh.Body!.Body;
        distance = 0;
        normal = default;
        if (tree is null) return false;
        Quaternion rotation = body.Orientation;
        Vector3 position = body.Position;
        // An unrotated mesh needs only the subtraction: a body at (10, 0, 0) turns origin (12, 0,
        // 0) into (2, 0, 0).
        var turned = rotation != Quaternion.Identity;
        var inverse = Quaternion.Conjugate(rotation);
        var o = turned ? Vector3.Transform(origin - position, inverse) : origin - position;
        var d = turned ? Vector3.Transform(direction, inverse) : direction;
        // Moving and turning keep lengths, so the distance holds in the world unchanged; only the
        // normal must be turned back.
        if (!tree.Raycast(o, d, maxDistance, out distance, out normal)) return false;
        if (turned) normal = Vector3.Transform(normal, rotation);
        return true;
    }

    /// <summary>
    /// Gives at most one hit per collider, nearest first. The list is cleared even when the result
    /// is 0.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, List<RaycastHit> results)
    {
        results.Clear();
        if (!NormaliseRay(ref direction, maxDistance)) return 0;
        SetQuery(mask, triggers, null);
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        for (var i = 0; i < _meshColliders.Count; i++)
        {
            var m = _meshColliders[i];
            if (!QueryAccepts(m) || !RaycastMesh(m, origin, direction, max, out var distance, out var normal)) continue;
            results.Add(new RaycastHit { Point = origin + direction * distance, Normal = normal, Distance = distance, Collider = m });
        }
        _candidates.Clear();
        JVector o = origin, d = direction;
        _world.DynamicTree.Query(_candidates, in o, in d);
        for (var i = 0; i < _candidates.Count; i++)
        {
            // Passing this filter also guarantees the cast below.
            if (!RayPreFilterNoMesh(_candidates[i])) continue;
            var shape = (ColliderShape)_candidates[i];
            // The tree query was given no length, so the range is enforced here.
            if (!shape.RayCast(in o, in d, out var normal, out var lambda) || lambda > maxDistance) continue;
            var c = shape.Owner;
            var hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal, Distance = lambda, Collider = c };
            // A collider can own several shapes; if two are hit at 6 and 4, only the hit at 4
            // stays.
            var at = IndexOfCollider(results, c);
            if (at < 0) results.Add(hit);
            else if (lambda < results[at].Distance) results[at] = hit;
        }
        // List.Sort is not stable, so hits at equal distance may come in either order.
        results.Sort(ByDistance);
        return results.Count;
    }

    private static int IndexOfCollider(List<RaycastHit> hits, Collider c)
    {
        for (var i = 0; i < hits.Count; i++)
            if (hits[i].Collider == c) return i;
        return -1;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, PhysicsBody? exclude, out RaycastHit hit)
    {
        hit = default;
        if (!NormaliseRay(ref direction, maxDistance)) return false;
        SetQuery(mask, triggers, exclude);
        JVector o = origin, d = direction;
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.SweepCastSphere(radius, in o, in d, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        var c = ShapeOwner.Of(proxy);
        if (c is null) return false;
        Vector3 n = normal;
        // Turns the normal against the sweep: moving along (0, 0, 1), a normal of (0, 0, 1)
        // becomes (0, 0, -1).
        if (Vector3.Dot(n, direction) > 0) n = -n;
        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>
    /// Extents are half sizes. For a sphere the exact test reads only X as the radius, but the
    /// candidate box uses all three, so each must hold the radius.
    /// </summary>
    internal void Overlap(Vector3 center, Quaternion orientation, Vector3 extents, bool sphere, int mask, QueryTriggers triggers, List<Collider> results)
    {
        results.Clear();
        SetQuery(mask, triggers, null);
        var reach = sphere ? extents : AxisReach(orientation, extents);
        var box = new JBoundingBox(center - reach, center + reach);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        JVector pos = center;
        JQuaternion ori = orientation;
        var sphereSupport = SupportPrimitives.CreateSphere(extents.X);
        var boxSupport = SupportPrimitives.CreateBox(extents);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!RayPreFilter(_candidates[i]) || _candidates[i] is not RigidBodyShape shape) continue;
            var c = ShapeOwner.Of(shape)!;
            // Once one shape of a collider overlaps, its others, such as further mesh triangles,
            // are skipped.
            if (results.Contains(c)) continue;
            ref var d = ref shape.RigidBody!.Data;
            var hit = sphere
                ? NarrowPhase.Overlap(in sphereSupport, in shape, in ori, in d.Orientation, in pos, in d.Position)
                : NarrowPhase.Overlap(in boxSupport, in shape, in ori, in d.Orientation, in pos, in d.Position);
            if (hit) results.Add(c);
        }
    }

    /// <summary>
    /// Half size of the world-aligned box around a turned box. Absolute values keep opposite signs
    /// from cancelling: half sizes (2, 1, 1) turned 90° about Y give (1, 1, 2).
    /// </summary>
    private static Vector3 AxisReach(Quaternion q, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }
}
