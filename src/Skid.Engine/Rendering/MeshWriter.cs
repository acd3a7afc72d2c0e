using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Collects coloured vertices and triangles for a mesh built by code (car bodies, wheels). A triangle is
/// turned to face the way its vertices' normals point, so callers give the corners in any order; that
/// keeps lofted and mirrored shapes free of winding bookkeeping.
/// </summary>
public sealed class MeshWriter
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;

    public int Add(Vector3 position, Vector3 normal, Color color)
    {
        _vertices.Add(position);
        _normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    /// <summary>A triangle facing the side its corners' normals point to; degenerate ones are dropped.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = _vertices[a];
        var face = Vector3.Cross(_vertices[b] - pa, _vertices[c] - pa);
        if (face.LengthSquared() < 1e-14f) return;
        // In the engine's left-handed world, (b − a) × (c − a) along the normal is clockwise on screen, so
        // the stored order is a, c, b (front faces are counter-clockwise).
        if (Vector3.Dot(face, _normals[a] + _normals[b] + _normals[c]) >= 0) Store(a, c, b);
        else Store(a, b, c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat-shaded quad with its own four vertices, facing along <paramref name="outward"/>.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0) n = -n;
        Quad(Add(a, n, color), Add(b, n, color), Add(c, n, color), Add(d, n, color));
    }

    /// <summary>A flat-shaded box given by its centre, half extents and rotation.</summary>
    public void Box(Vector3 centre, Vector3 half, Quaternion rotation, Color color)
    {
        Span<Vector3> axes = [Vector3.Transform(Vector3.UnitX, rotation) * half.X, Vector3.Transform(Vector3.UnitY, rotation) * half.Y, Vector3.Transform(Vector3.UnitZ, rotation) * half.Z];
        for (var i = 0; i < 3; i++)
        {
            var n = axes[i];
            var u = axes[(i + 1) % 3];
            var v = axes[(i + 2) % 3];
            foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var c = centre + n * side;
                FlatQuad(c - u - v, c + u - v, c + u + v, c - u + v, n * side, color);
            }
        }
    }

    private void Store(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>The mesh (uvs all zero: these meshes are coloured, not textured).</summary>
    public Mesh Build(string name) =>
        new(name, _vertices.ToArray(), _normals.ToArray(), new Vector2[_vertices.Count], _indices.ToArray(), _colors.ToArray());
}
