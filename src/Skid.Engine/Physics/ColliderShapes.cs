using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skid.Engine;

/// <summary>A collider's convex shape placed in its body's frame (offset from the centre of mass); carries
/// its collider so that filters and queries reach it without a lookup.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Owner = owner;

    public readonly Collider Owner;
}

/// <summary>One triangle of a static mesh collider, stored in the engine's winding (front where
/// (b − a) × (c − a) points).</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    /// <summary>How far outside its edges (as a fraction of the triangle) a ray still hits, so that a ray
    /// along an edge shared by two triangles hits at least one of them.</summary>
    private const float EdgeTolerance = 1e-5f;

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public readonly Collider Owner;

    /// <summary>Ray against the front side, edges and corners included. The engine's own test leaves out
    /// points exactly on an edge, which lets rays along shared edges fall through a closed surface.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var ab = Mesh.Vertices[t.IndexB] - a;
        var ac = Mesh.Vertices[t.IndexC] - a;
        var n = JVector.Cross(ab, ac);
        var towards = JVector.Dot(direction, n);
        // Only rays coming at the front side (against the normal) can hit.
        if (towards < 0)
        {
            var invLen2 = 1f / n.LengthSquared();
            var ao = origin - a;
            var distance = -JVector.Dot(ao, n) / towards;
            if (distance >= 0)
            {
                var p = ao + distance * direction;
                var u = JVector.Dot(JVector.Cross(p, ac), n) * invLen2;
                var v = JVector.Dot(JVector.Cross(ab, p), n) * invLen2;
                if (u >= -EdgeTolerance && v >= -EdgeTolerance && u + v <= 1 + EdgeTolerance)
                {
                    lambda = distance;
                    normal = n * MathF.Sqrt(invLen2);
                    return true;
                }
            }
        }
        normal = JVector.Zero;
        lambda = float.MaxValue;
        return false;
    }
}

internal static class ShapeOwner
{
    public static Collider? Of(object? proxy) => proxy switch
    {
        ColliderShape c => c.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };
}
