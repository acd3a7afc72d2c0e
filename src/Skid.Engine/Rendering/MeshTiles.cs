using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Cuts a mesh spread over a wide area (a track's ground, road paint, barriers, scenery) into tiles of a
/// square plan grid, each a mesh of its own with its own box, so a renderer can leave out the tiles out of
/// view: a software rasteriser transforms every vertex it is given, seen or not.
/// </summary>
public static class MeshTiles
{
    /// <summary>The tiles of <paramref name="mesh"/> with about <paramref name="trianglesPerTile"/> triangles
    /// each (empty cells give none); the mesh itself, alone, when it is smaller than two tiles or narrower than
    /// <paramref name="minSpan"/> metres in plan. Each triangle goes whole to the tile of its middle, with copies
    /// of the vertices it uses (positions, normals, uvs and colours).</summary>
    public static IReadOnlyList<Mesh> Split(Mesh mesh, int trianglesPerTile, float minSpan)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(trianglesPerTile, 1);
        var size = mesh.Bounds.Size;
        if (mesh.TriangleCount < 2 * trianglesPerTile || MathF.Max(size.X, size.Z) < minSpan) return [mesh];
        var n = (int)MathF.Ceiling(MathF.Sqrt(mesh.TriangleCount / (float)trianglesPerTile));
        var min = mesh.Bounds.Min;
        var cell = new Vector2(MathF.Max(size.X, 1e-3f) / n, MathF.Max(size.Z, 1e-3f) / n);
        var cells = new List<int>[n * n];
        var (v, idx) = (mesh.Vertices, mesh.Indices);
        for (var t = 0; t < idx.Length; t += 3)
        {
            var middle = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3;
            var x = Math.Clamp((int)((middle.X - min.X) / cell.X), 0, n - 1);
            var z = Math.Clamp((int)((middle.Z - min.Z) / cell.Y), 0, n - 1);
            (cells[z * n + x] ??= new List<int>()).Add(t);
        }
        var tiles = new List<Mesh>();
        foreach (var triangles in cells)
            if (triangles is not null) tiles.Add(Extract(mesh, triangles, $"{mesh.Name} tile {tiles.Count}"));
        return tiles;
    }

    /// <summary>The triangles starting at the given index positions, as a mesh of their own.</summary>
    private static Mesh Extract(Mesh src, List<int> triangles, string name)
    {
        var remap = new Dictionary<int, int>();
        var indices = new int[triangles.Count * 3];
        for (var i = 0; i < triangles.Count; i++)
            for (var k = 0; k < 3; k++)
            {
                var old = src.Indices[triangles[i] + k];
                if (!remap.TryGetValue(old, out var index)) remap[old] = index = remap.Count;
                indices[i * 3 + k] = index;
            }
        var order = new int[remap.Count];
        foreach (var (old, index) in remap) order[index] = old;
        return new Mesh(name, Pick(src.Vertices, order), Pick(src.Normals, order), Pick(src.Uvs, order), indices,
            src.Colors is { } colours ? Pick(colours, order) : null);
    }

    private static T[] Pick<T>(T[] source, int[] order)
    {
        var picked = new T[order.Length];
        for (var i = 0; i < order.Length; i++) picked[i] = source[order[i]];
        return picked;
    }
}
