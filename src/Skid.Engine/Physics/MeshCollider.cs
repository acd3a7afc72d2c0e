using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skid.Engine;

/// <summary>A static triangle mesh (track surfaces, ramps). It never moves with a rigid body; on an object
/// under one it is refused with an error. Triangles are one-sided: they collide from the side on which
/// their vertices run clockwise (left-handed, so (b − a) × (c − a) points to that side). Degenerate
/// triangles are dropped.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets the mesh; indices come in threes and each must name a vertex.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"index count {indices.Length} is not a multiple of 3", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"index {indices[i]} at {i} is outside the {vertices.Length} vertices", nameof(indices));
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        Rebuild();
    }

    internal override bool SupportsDynamic => false;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (var i = 0; i < verts.Length; i++) verts[i] = _vertices[i] * scale;
        var mesh = new TriangleMesh(verts, _indices, true);
        for (var i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }
}
