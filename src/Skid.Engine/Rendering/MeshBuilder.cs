using System.Numerics;

namespace Skid.Engine;

/// <summary>Procedural meshes, centred on the origin unless said otherwise.</summary>
public static class MeshBuilder
{
    /// <summary>An axis-aligned box with flat-shaded faces.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new ArgumentOutOfRangeException(nameof(size), $"box size must be positive, got {size}");
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: normal, and two in-plane axes u, v with u × v = n.
        Face(b, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        return b.Build(name);
    }

    private static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        var i = b.Add(c - du - dv, n, new Vector2(0, 1));
        b.Add(c + du - dv, n, new Vector2(1, 1));
        b.Add(c + du + dv, n, new Vector2(1, 0));
        b.Add(c - du + dv, n, new Vector2(0, 0));
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>A flat rectangle in the xz plane facing up, split into cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "plane size must be positive");
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a plane needs at least one cell each way");
        var b = new Builder();
        for (var z = 0; z <= cellsZ; z++)
            for (var x = 0; x <= cellsX; x++)
            {
                var u = (float)x / cellsX;
                var v = (float)z / cellsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        b.GridQuads(cellsX, cellsZ);
        return b.Build(name);
    }

    /// <summary>An upright cylinder (axis y) with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        if (radius <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "cylinder radius and height must be positive");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least 3 segments");
        var b = new Builder();
        var hy = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Add(n * radius + new Vector3(0, -hy, 0), n, new Vector2((float)s / segments, 1));
            b.Add(n * radius + new Vector3(0, hy, 0), n, new Vector2((float)s / segments, 0));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            b.Quad(i, i + 2, i + 3, i + 1);
        }
        Cap(b, radius, hy, segments, Vector3.UnitY);
        Cap(b, radius, -hy, segments, -Vector3.UnitY);
        return b.Build(name);
    }

    private static void Cap(Builder b, float radius, float y, int segments, Vector3 n)
    {
        var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            b.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            if (n.Y > 0) b.Triangle(centre, centre + 1 + s, centre + 2 + s);
            else b.Triangle(centre, centre + 2 + s, centre + 1 + s);
        }
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        if (radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "sphere radius must be positive");
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "a sphere needs at least 3 segments and 2 rings");
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var a = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                b.Add(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        b.GridQuads(segments, rings);
        return b.Build(name);
    }

    /// <summary>
    /// A flat strip along a path (road, skid mark): each point gets a left and right vertex at half the
    /// width, across the path in the plane normal to <paramref name="up"/>. The uv's v runs with the length.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> path, float width, Vector3? up = null, bool closed = false, string name = "Ribbon")
    {
        if (path.Count < 2) throw new ArgumentException("a ribbon needs at least 2 path points", nameof(path));
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), "ribbon width must be positive");
        var upAxis = up ?? Vector3.UnitY;
        var b = new Builder();
        var count = path.Count;
        var length = 0f;
        for (var i = 0; i <= (closed ? count : count - 1); i++)
        {
            var p = path[i % count];
            if (i > 0) length += Vector3.Distance(path[(i - 1) % count], p);
            var prev = closed || i > 0 ? path[(i - 1 + count) % count] : p;
            var next = closed || i < count - 1 ? path[(i + 1) % count] : p;
            var along = next - prev;
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitZ;
            // Left-handed: up × forward points right.
            var right = Vector3.Cross(upAxis, Vector3.Normalize(along));
            right = right.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(right);
            b.Add(p - right * width * 0.5f, upAxis, new Vector2(0, length / width));
            b.Add(p + right * width * 0.5f, upAxis, new Vector2(1, length / width));
        }
        var rows = closed ? count : count - 1;
        for (var i = 0; i < rows; i++)
        {
            var l = i * 2;
            b.Quad(l, l + 2, l + 3, l + 1);
        }
        return b.Build(name);
    }

    /// <summary>One mesh from many, each placed by its matrix, so static scenery draws in one call. When any
    /// part has vertex colours the result has them too, white (renderer colour) for the parts without.</summary>
    public static Mesh Merge(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Merged")
    {
        if (parts.Count == 0) throw new ArgumentException("nothing to merge", nameof(parts));
        var total = 0;
        foreach (var (m, _) in parts) total += m.Vertices.Length;
        if (total > Mesh.MaxVertices) throw new ArgumentException($"merged mesh '{name}' would have {total} vertices; at most {Mesh.MaxVertices} are allowed", nameof(parts));
        var b = new Builder();
        var coloured = false;
        foreach (var (m, _) in parts) coloured |= m.Colors is not null;
        var colors = coloured ? new List<Color>(total) : null;
        foreach (var (m, t) in parts)
        {
            var start = b.VertexCount;
            var flips = t.GetDeterminant() < 0;
            for (var i = 0; i < m.Vertices.Length; i++)
            {
                var n = Vector3.TransformNormal(m.Normals[i], t);
                b.Add(Vector3.Transform(m.Vertices[i], t), n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, m.Uvs[i]);
                colors?.Add(m.Colors?[i] ?? Color.White);
            }
            for (var i = 0; i < m.Indices.Length; i += 3)
            {
                if (flips) b.StoredTriangle(start + m.Indices[i], start + m.Indices[i + 2], start + m.Indices[i + 1]);
                else b.StoredTriangle(start + m.Indices[i], start + m.Indices[i + 1], start + m.Indices[i + 2]);
            }
        }
        return b.Build(name, colors?.ToArray());
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public int VertexCount => _v.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Takes a, b, c with (b − a) × (c − a) along the normal; stores them reversed, because in a
        /// left-handed world that order is clockwise on screen and front faces are counter-clockwise.</summary>
        public void Triangle(int a, int b, int c) => StoredTriangle(a, c, b);

        /// <summary>Stores indices already in front-face order.</summary>
        public void StoredTriangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

        /// <summary>a, b, c, d in the same order as <see cref="Triangle"/>.</summary>
        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        /// <summary>Two triangles a cell over vertices added row by row, (<paramref name="columns"/> + 1) a row.</summary>
        public void GridQuads(int columns, int rows)
        {
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < columns; c++)
                {
                    var i = r * (columns + 1) + c;
                    var next = i + columns + 1;
                    Quad(i, next, next + 1, i + 1);
                }
        }

        public Mesh Build(string name, Color[]? colors = null) => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), colors);
    }
}
