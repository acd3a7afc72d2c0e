using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skid.Engine;

/// <summary>
/// A static triangle mesh (track surfaces, ramps). It never moves with a rigid body; on an object under one
/// it is refused with an error. Triangles take the winding of the render meshes (<see cref="Mesh"/>) as they
/// are: a triangle collides and is hit by queries from its front side only, the side its render normal faces,
/// where (c − a) × (b − a) points. A mesh's indices can be handed over unchanged. Degenerate triangles are
/// dropped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private StaticMeshTree? _tree;
    private Vector3 _treeScale;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets the mesh; indices come in threes, each names a vertex, and each triple is in render
    /// winding. A bad argument throws and keeps the previous mesh.</summary>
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
        _tree = null;
        Rebuild();
    }

    internal override bool SupportsDynamic => false;

    /// <summary>The ray tree over the triangles now in the world (in the static body's frame), or null
    /// while the mesh is empty or not in the world. Built once per mesh and scale.</summary>
    internal StaticMeshTree? Tree => Body is null ? null : _tree;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (var i = 0; i < verts.Length; i++) verts[i] = _vertices[i] * scale;
        // A mirroring scale turns the winding over once more.
        var mirrored = scale.X * scale.Y * scale.Z < 0;
        var engineOrder = new int[_indices.Length];
        for (var i = 0; i < engineOrder.Length; i += 3)
        {
            // The physics engine's front is where (b − a) × (c − a) points: the render order with b and c swapped.
            engineOrder[i] = _indices[i];
            engineOrder[i + 1] = _indices[mirrored ? i + 1 : i + 2];
            engineOrder[i + 2] = _indices[mirrored ? i + 2 : i + 1];
        }
        var mesh = new TriangleMesh(verts, engineOrder, true);
        if (_tree is null || _treeScale != scale)
        {
            _tree = new StaticMeshTree(mesh);
            _treeScale = scale;
        }
        for (var i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }
}
