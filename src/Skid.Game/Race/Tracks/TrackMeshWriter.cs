using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>
/// Collects vertices and triangles for one track mesh. <see cref="Triangle"/> takes corners a, b, c with
/// (b − a) × (c − a) along the face normal and stores them in the engine's front-face order, the same
/// convention as <see cref="MeshBuilder"/>.
/// </summary>
internal sealed class TrackMeshWriter
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;
    public bool IsEmpty => _indices.Count == 0;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(c);
        _indices.Add(b);
    }

    /// <summary>Corners in the order of <see cref="Triangle"/> around the quad.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat quad from four corners (left-near, left-far, right-far, right-near as seen from its
    /// front), with its own vertices and a face normal.</summary>
    public void FlatQuad(Vector3 leftNear, Vector3 leftFar, Vector3 rightFar, Vector3 rightNear)
    {
        var n = Vector3.Cross(leftFar - leftNear, rightFar - leftNear);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var a = Add(leftNear, n, new Vector2(0, 0));
        var b = Add(leftFar, n, new Vector2(0, 1));
        var c = Add(rightFar, n, new Vector2(1, 1));
        var d = Add(rightNear, n, new Vector2(1, 0));
        Quad(a, b, c, d);
    }

    public Mesh Build(string name) => new(name, _vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());

    /// <summary>Merges placed parts into as few meshes as the 16-bit index limit allows.</summary>
    public static List<Mesh> MergeChunked(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name)
    {
        var result = new List<Mesh>();
        var chunk = new List<(Mesh, Matrix4x4)>();
        var vertices = 0;
        foreach (var part in parts)
        {
            if (vertices + part.Mesh.Vertices.Length > Mesh.MaxVertices && chunk.Count > 0)
            {
                result.Add(MeshBuilder.Merge(chunk, $"{name} {result.Count}"));
                chunk.Clear();
                vertices = 0;
            }
            chunk.Add(part);
            vertices += part.Mesh.Vertices.Length;
        }
        if (chunk.Count > 0) result.Add(MeshBuilder.Merge(chunk, result.Count == 0 ? name : $"{name} {result.Count}"));
        return result;
    }

    /// <summary>A low-poly blob: two cones base to base (unit radius, y from −1 to 1), for tree crowns and
    /// rocks; unlike a UV sphere it has no zero-area triangles at its poles.</summary>
    public static Mesh Bipyramid(int segments, string name = "Bipyramid")
    {
        var w = new TrackMeshWriter();
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var p0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var p1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            foreach (var tipY in new[] { 1f, -1f })
            {
                var tip = new Vector3(0, tipY, 0);
                var n = Vector3.Normalize(Vector3.Cross(p1 - p0, tip - p0) * tipY);
                var i0 = w.Add(p0, n, new Vector2(0, 1));
                var i1 = w.Add(p1, n, new Vector2(1, 1));
                var it = w.Add(tip, n, new Vector2(0.5f, 0));
                if (tipY > 0) w.Triangle(i0, i1, it);
                else w.Triangle(i0, it, i1);
            }
        }
        return w.Build(name);
    }

    /// <summary>An upright cone (base at y = 0, tip at y = height) with a base cap.</summary>
    public static Mesh Cone(float radius, float height, int segments, string name = "Cone")
    {
        var w = new TrackMeshWriter();
        var tip = new Vector3(0, height, 0);
        var slope = radius / height;
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var mid = (a0 + a1) * 0.5f;
            var n = Vector3.Normalize(new Vector3(MathF.Sin(mid), slope, MathF.Cos(mid)));
            var i0 = w.Add(p0, Vector3.Normalize(new Vector3(MathF.Sin(a0), slope, MathF.Cos(a0))), new Vector2(0, 1));
            var i1 = w.Add(p1, Vector3.Normalize(new Vector3(MathF.Sin(a1), slope, MathF.Cos(a1))), new Vector2(1, 1));
            var it = w.Add(tip, n, new Vector2(0.5f, 0));
            w.Triangle(i0, i1, it);
            var c = w.Add(Vector3.Zero, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
            var b0 = w.Add(p0, -Vector3.UnitY, new Vector2(0, 0));
            var b1 = w.Add(p1, -Vector3.UnitY, new Vector2(1, 0));
            w.Triangle(c, b1, b0);
        }
        return w.Build(name);
    }
}
