using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>
/// The ground around the road: a height grid that lies just under the road near it and blends into the
/// theme's open ground (flat land, a hill, a shore falling into water) further away. Heights follow the
/// nearest stretch of road that is not an over-pass, so the ground under a bridge is that of the road
/// passing beneath it.
/// </summary>
public static class TerrainGeometry
{
    /// <summary>How far the ground sits below the road surface next to it, metres.</summary>
    public const float DropBelowRoad = 0.12f;
    public const float Shoulder = 2.5f;
    public const float Margin = 260f;
    private const int MaxCells = 84;

    public static (Vector3 Min, Vector3 Max) Bounds(Centreline c)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in c.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Side of one cell of the ground grid, metres.</summary>
    public static float CellSize(Centreline c)
    {
        var (min, max) = Bounds(c);
        return MathF.Max(6f, MathF.Max(max.X - min.X, max.Z - min.Z) / MaxCells + 2 * Margin / MaxCells);
    }

    /// <summary>Ground height at (x, z). The ground stays level with the road for one grid cell beyond the
    /// shoulder, so no grid triangle that reaches over the road can rise above it.</summary>
    public static float HeightAt(Centreline c, TrackTheme theme, float x, float z) => HeightAt(c, theme, x, z, CellSize(c));

    private static float HeightAt(Centreline c, TrackTheme theme, float x, float z, float cell)
    {
        var best = -1;
        var bestSq = float.PositiveInfinity;
        for (var i = 0; i < c.Count; i++)
        {
            if (c.Bridge[i]) continue;
            var dx = c.Positions[i].X - x;
            var dz = c.Positions[i].Z - z;
            var d = dx * dx + dz * dz;
            if (d < bestSq) { bestSq = d; best = i; }
        }
        var open = OpenGround(theme, x, z);
        if (best < 0) return open;
        var beyond = MathF.Sqrt(bestSq) - c.Widths[best] * 0.5f - Shoulder - cell;
        var road = c.Positions[best].Y - DropBelowRoad;
        if (beyond <= 0) return road;
        var t = Math.Clamp(beyond / theme.GroundBlend, 0f, 1f);
        t = t * t * (3 - 2 * t);
        return road + (open - road) * t;
    }

    private static float OpenGround(TrackTheme theme, float x, float z)
    {
        var h = theme.GroundLevel;
        if (theme.Hill is { } hill)
        {
            var dx = x - hill.X;
            var dz = z - hill.Y;
            h += hill.Z * MathF.Exp(-(dx * dx + dz * dz) / (hill.W * hill.W));
        }
        if (theme.Shore is { } shore && theme.WaterLevel is { } water)
        {
            var beyond = x * shore.X + z * shore.Y - shore.Z;
            if (beyond > 0) h = MathF.Max(water - 4f, h - beyond * 0.3f);
        }
        return h;
    }

    /// <summary>The ground grid mesh covering the track's bounds plus a margin.</summary>
    public static Mesh Build(Centreline c, TrackTheme theme)
    {
        var (min, max) = Bounds(c);
        var x0 = min.X - Margin;
        var z0 = min.Z - Margin;
        var sizeX = max.X - min.X + 2 * Margin;
        var sizeZ = max.Z - min.Z + 2 * Margin;
        var cell = CellSize(c);
        var nx = (int)MathF.Ceiling(sizeX / cell);
        var nz = (int)MathF.Ceiling(sizeZ / cell);
        var heights = new float[(nx + 1) * (nz + 1)];
        for (var j = 0; j <= nz; j++)
            for (var i = 0; i <= nx; i++)
                heights[j * (nx + 1) + i] = HeightAt(c, theme, x0 + i * cell, z0 + j * cell, cell);

        var w = new TrackMeshWriter();
        for (var j = 0; j <= nz; j++)
            for (var i = 0; i <= nx; i++)
            {
                float H(int a, int b) => heights[Math.Clamp(b, 0, nz) * (nx + 1) + Math.Clamp(a, 0, nx)];
                var n = Vector3.Normalize(new Vector3(H(i - 1, j) - H(i + 1, j), 2 * cell, H(i, j - 1) - H(i, j + 1)));
                w.Add(new Vector3(x0 + i * cell, H(i, j), z0 + j * cell), n, new Vector2(i * cell / 8f, j * cell / 8f));
            }
        for (var j = 0; j < nz; j++)
            for (var i = 0; i < nx; i++)
            {
                var a = j * (nx + 1) + i;
                var up = a + nx + 1;
                w.Quad(a, up, up + 1, a + 1);
            }
        return w.Build("Terrain");
    }
}
