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

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public readonly Collider Owner;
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
