using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>Meshes that follow the centreline: the drivable road, its painted markings, the corner curbs
/// and the deck of an over-pass. Markings and curbs float a few centimetres above the asphalt so they never
/// flicker against it.</summary>
public static class RoadGeometry
{
    /// <summary>Curbs run where the road turns tighter than this radius, metres.</summary>
    public const float CurbRadius = 110f;
    public const float CurbWidth = 1.0f;
    private const float MarkingLift = 0.02f;
    private const float EdgeLineWidth = 0.25f, EdgeLineInset = 0.35f;
    private const float DashWidth = 0.2f;

    /// <summary>The asphalt: one closed strip, its v coordinate in road widths along the loop.</summary>
    public static Mesh Road(Centreline c)
    {
        var w = new TrackMeshWriter();
        for (var i = 0; i <= c.Count; i++)
        {
            var k = i % c.Count;
            var half = c.Widths[k] * 0.5f;
            var up = c.Up(k);
            var v = i * c.Spacing / c.Widths[k];
            w.Add(c.Positions[k] - c.Right[k] * half, up, new Vector2(0, v));
            w.Add(c.Positions[k] + c.Right[k] * half, up, new Vector2(1, v));
        }
        for (var i = 0; i < c.Count; i++)
        {
            var l = i * 2;
            w.Quad(l, l + 2, l + 3, l + 1);
        }
        return w.Build("Road");
    }

    /// <summary>White paint: both edge lines, centre dashes (4 m of every 8 m) and a chequered start line.</summary>
    public static Mesh Markings(Centreline c)
    {
        var w = new TrackMeshWriter();
        // Bands run from their left offset to their right one so their faces look up.
        Band(w, c, 0, c.Count, k => -(c.Widths[k] * 0.5f - EdgeLineInset), k => -(c.Widths[k] * 0.5f - EdgeLineInset - EdgeLineWidth), MarkingLift);
        Band(w, c, 0, c.Count, k => c.Widths[k] * 0.5f - EdgeLineInset - EdgeLineWidth, k => c.Widths[k] * 0.5f - EdgeLineInset, MarkingLift);

        var period = Math.Max(2, (int)MathF.Round(8f / c.Spacing));
        var dash = Math.Max(1, period / 2);
        var clear = (int)MathF.Ceiling(6f / c.Spacing);
        for (var k = clear; k + dash < c.Count - clear; k += period)
            Band(w, c, k, dash, _ => -DashWidth * 0.5f, _ => DashWidth * 0.5f, MarkingLift);

        StartLine(w, c);
        return w.Build("RoadMarkings");
    }

    /// <summary>Curbs along the outside of both edges in tight corners, alternating by sample; red and white
    /// come as two meshes so each draws with its own material. Either may be null on a track without corners.</summary>
    public static (Mesh? Red, Mesh? White) Curbs(Centreline c)
    {
        var red = new TrackMeshWriter();
        var white = new TrackMeshWriter();
        var inCorner = CornerMask(c, 1f / CurbRadius, 3);
        for (var k = 0; k < c.Count; k++)
        {
            if (!inCorner[k] || c.Bridge[k]) continue;
            var target = k % 2 == 0 ? red : white;
            for (var side = -1; side <= 1; side += 2)
            {
                var s = side;
                Band(target, c, k, 1, i => s > 0 ? c.Widths[i] * 0.5f : -c.Widths[i] * 0.5f - CurbWidth,
                    i => s > 0 ? c.Widths[i] * 0.5f + CurbWidth : -c.Widths[i] * 0.5f, 0.03f);
            }
        }
        return (red.IsEmpty ? null : red.Build("CurbsRed"), white.IsEmpty ? null : white.Build("CurbsWhite"));
    }

    /// <summary>The slab under an over-pass: underside and both side faces; null without a bridge.</summary>
    public static Mesh? BridgeDeck(Centreline c, float thickness = 0.9f)
    {
        var w = new TrackMeshWriter();
        for (var k = 0; k < c.Count; k++)
        {
            var n = c.Wrap(k + 1);
            if (!c.Bridge[k] || !c.Bridge[n]) continue;
            Vector3 Edge(int i, float side, float drop) => c.Positions[i] + c.Right[i] * (side * (c.Widths[i] * 0.5f + 0.4f)) - Vector3.UnitY * drop;
            // Underside faces down: seen from below, left and right swap.
            w.FlatQuad(Edge(k, 1, thickness), Edge(n, 1, thickness), Edge(n, -1, thickness), Edge(k, -1, thickness));
            // Outer faces: right side faces right, left side faces left.
            w.FlatQuad(Edge(k, 1, thickness), Edge(k, 1, -0.05f), Edge(n, 1, -0.05f), Edge(n, 1, thickness));
            w.FlatQuad(Edge(n, -1, thickness), Edge(n, -1, -0.05f), Edge(k, -1, -0.05f), Edge(k, -1, thickness));
        }
        return w.IsEmpty ? null : w.Build("BridgeDeck");
    }

    /// <summary>True for samples within <paramref name="grow"/> samples of a turn tighter than the curvature.</summary>
    public static bool[] CornerMask(Centreline c, float curvature, int grow)
    {
        var mask = new bool[c.Count];
        for (var k = 0; k < c.Count; k++)
            if (MathF.Abs(c.Curvature[k]) > curvature)
                for (var g = -grow; g <= grow; g++) mask[c.Wrap(k + g)] = true;
        return mask;
    }

    /// <summary>A strip over <paramref name="count"/> segments from sample <paramref name="start"/>, between two
    /// lateral offsets (metres right of the centre), lifted above the road.</summary>
    private static void Band(TrackMeshWriter w, Centreline c, int start, int count, Func<int, float> from, Func<int, float> to, float lift)
    {
        var first = w.VertexCount;
        for (var i = 0; i <= count; i++)
        {
            var k = c.Wrap(start + i);
            var up = c.Up(k);
            var basePoint = c.Positions[k] + up * lift;
            w.Add(basePoint + c.Right[k] * from(k), up, new Vector2(0, i));
            w.Add(basePoint + c.Right[k] * to(k), up, new Vector2(1, i));
        }
        for (var i = 0; i < count; i++)
        {
            var l = first + i * 2;
            w.Quad(l, l + 2, l + 3, l + 1);
        }
    }

    private static void StartLine(TrackMeshWriter w, Centreline c)
    {
        const float cell = 0.8f;
        var width = c.Widths[0];
        var columns = (int)MathF.Floor(width / cell);
        var left = -columns * cell * 0.5f;
        for (var row = 0; row < 2; row++)
            for (var col = 0; col < columns; col++)
            {
                if ((row + col) % 2 != 0) continue;
                var d0 = row * cell;
                var d1 = d0 + cell;
                var x0 = left + col * cell;
                var x1 = x0 + cell;
                var lift = Vector3.UnitY * (MarkingLift + 0.005f);
                w.FlatQuad(c.PointAt(d0, x0).Position + lift, c.PointAt(d1, x0).Position + lift,
                    c.PointAt(d1, x1).Position + lift, c.PointAt(d0, x1).Position + lift);
            }
    }

    /// <summary>The visible barriers: each piece a prism between its two joints, its faces on the road's side,
    /// away from it and on top, with end faces only where a run ends (inside a run they would meet face to
    /// face). Split into as many meshes as the 16-bit index limit needs.</summary>
    public static List<Mesh> Barriers(IEnumerable<BarrierPiece> pieces, string name)
    {
        var meshes = new List<Mesh>();
        var w = new TrackMeshWriter();
        foreach (var p in pieces)
        {
            // Five faces of four vertices each at most.
            if (w.VertexCount + 20 > Mesh.MaxVertices)
            {
                meshes.Add(w.Build($"{name} {meshes.Count}"));
                w = new TrackMeshWriter();
            }
            var (s, e) = (p.Start, p.End);
            var up = Vector3.UnitY * p.Height;
            var outward = s.Near - s.Far;
            Face(w, s.Near, s.Near + up, e.Near + up, e.Near, outward);
            Face(w, s.Far, s.Far + up, e.Far + up, e.Far, -outward);
            Face(w, s.Near + up, s.Far + up, e.Far + up, e.Near + up, Vector3.UnitY);
            if (p.OpenStart) Face(w, s.Near, s.Far, s.Far + up, s.Near + up, s.Near - e.Near);
            if (p.OpenEnd) Face(w, e.Near, e.Far, e.Far + up, e.Near + up, e.Near - s.Near);
        }
        if (!w.IsEmpty) meshes.Add(w.Build(meshes.Count == 0 ? name : $"{name} {meshes.Count}"));
        return meshes;
    }

    /// <summary>A flat quad through four corners in order around it, turned to face <paramref name="outward"/>.</summary>
    private static void Face(TrackMeshWriter w, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0) w.FlatQuad(a, b, c, d);
        else w.FlatQuad(d, c, b, a);
    }
}
