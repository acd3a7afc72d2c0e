using System.Numerics;

namespace Skid.Game.Race.Tracks;

/// <summary>
/// A layout's centreline sampled at an even spacing along a closed centripetal Catmull-Rom curve through the
/// control points (centripetal, so uneven point spacing gives neither cusps nor loops). Sample 0 is the
/// start line; samples run in driving order and the last one joins the first. Per sample: position, unit
/// forward (along the road, with its slope), unit right (horizontal), road width, bridge flag and signed
/// curvature (1/m, positive turning right).
/// </summary>
public sealed class Centreline
{
    private const int DenseStepsPerSegment = 48;

    private Centreline(Vector3[] positions, float[] widths, bool[] bridge, float spacing)
    {
        Positions = positions;
        Widths = widths;
        Bridge = bridge;
        Spacing = spacing;
        var n = positions.Length;
        Forward = new Vector3[n];
        Right = new Vector3[n];
        Curvature = new float[n];
        for (var i = 0; i < n; i++)
        {
            var f = positions[(i + 1) % n] - positions[(i - 1 + n) % n];
            Forward[i] = Vector3.Normalize(f);
            var flat = new Vector3(f.X, 0, f.Z);
            // Left-handed, y up: up × forward points right.
            Right[i] = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
        }
        var raw = new float[n];
        for (var i = 0; i < n; i++)
        {
            var a = Flat(Forward[(i - 1 + n) % n]);
            var b = Flat(Forward[(i + 1) % n]);
            // Heading change over two spacings; the z×x order makes a right turn positive.
            var angle = MathF.Atan2(a.Y * b.X - a.X * b.Y, Vector2.Dot(a, b));
            raw[i] = angle / (2 * spacing);
        }
        const int window = 3;
        for (var i = 0; i < n; i++)
        {
            var sum = 0f;
            for (var k = -window; k <= window; k++) sum += raw[((i + k) % n + n) % n];
            Curvature[i] = sum / (2 * window + 1);
        }
    }

    public Vector3[] Positions { get; }
    public Vector3[] Forward { get; }
    public Vector3[] Right { get; }
    public float[] Widths { get; }
    public bool[] Bridge { get; }
    public float[] Curvature { get; }
    public float Spacing { get; }
    public int Count => Positions.Length;
    public float Length => Spacing * Count;

    /// <summary>Up of the road surface at sample <paramref name="i"/> (perpendicular to forward and right).</summary>
    public Vector3 Up(int i) => Vector3.Normalize(Vector3.Cross(Forward[i], Right[i]));

    /// <summary>Wraps a sample index into 0..Count.</summary>
    public int Wrap(int i) => ((i % Count) + Count) % Count;

    /// <summary>Index of the sample at or before a distance along the centreline (wrapping).</summary>
    public int IndexAt(float distance) => Wrap((int)MathF.Floor(distance / Spacing));

    /// <summary>A point on the road at <paramref name="distance"/> along it and <paramref name="lateral"/>
    /// metres to the right of the centre, with the road's forward there.</summary>
    public (Vector3 Position, Vector3 Forward) PointAt(float distance, float lateral = 0)
    {
        var s = distance / Spacing;
        var i = (int)MathF.Floor(s);
        var t = s - i;
        var a = Wrap(i);
        var b = Wrap(i + 1);
        var p = Vector3.Lerp(Positions[a], Positions[b], t);
        var r = Vector3.Normalize(Vector3.Lerp(Right[a], Right[b], t));
        var f = Vector3.Normalize(Vector3.Lerp(Forward[a], Forward[b], t));
        return (p + r * lateral, f);
    }

    /// <summary>Nearest sample to <paramref name="point"/> in the ground plane among samples whose height is
    /// within <paramref name="maxHeightGap"/> of it; -1 when none qualifies.</summary>
    public int NearestFlat(Vector3 point, float maxHeightGap, out float flatDistance)
    {
        var best = -1;
        var bestSq = float.PositiveInfinity;
        for (var i = 0; i < Positions.Length; i++)
        {
            var p = Positions[i];
            if (MathF.Abs(p.Y - point.Y) > maxHeightGap) continue;
            var dx = p.X - point.X;
            var dz = p.Z - point.Z;
            var d = dx * dx + dz * dz;
            if (d < bestSq) { bestSq = d; best = i; }
        }
        flatDistance = best < 0 ? float.PositiveInfinity : MathF.Sqrt(bestSq);
        return best;
    }

    /// <summary>Shortest distance along the loop between two samples, metres.</summary>
    public float LoopDistance(int a, int b)
    {
        var d = Math.Abs(a - b);
        return Math.Min(d, Count - d) * Spacing;
    }

    /// <summary>Samples the layout's closed curve at its spacing (rounded so the loop divides evenly).</summary>
    public static Centreline Sample(TrackLayout layout)
    {
        var pts = layout.Points;
        var m = pts.Count;
        var dense = new List<(Vector4 Point, bool Bridge)>(m * DenseStepsPerSegment);
        for (var seg = 0; seg < m; seg++)
        {
            var p0 = pts[(seg - 1 + m) % m];
            var p1 = pts[seg];
            var p2 = pts[(seg + 1) % m];
            var p3 = pts[(seg + 2) % m];
            var bridge = p1.Bridge && p2.Bridge;
            for (var s = 0; s < DenseStepsPerSegment; s++)
                dense.Add((Centripetal(p0, p1, p2, p3, (float)s / DenseStepsPerSegment), bridge));
        }

        var cumulative = new float[dense.Count + 1];
        for (var i = 0; i < dense.Count; i++)
            cumulative[i + 1] = cumulative[i] + Vector3.Distance(Xyz(dense[i].Point), Xyz(dense[(i + 1) % dense.Count].Point));
        var total = cumulative[^1];
        var n = Math.Max(8, (int)MathF.Round(total / layout.SampleSpacing));
        var spacing = total / n;

        var positions = new Vector3[n];
        var widths = new float[n];
        var bridges = new bool[n];
        var j = 0;
        for (var k = 0; k < n; k++)
        {
            var target = k * spacing;
            while (j < dense.Count - 1 && cumulative[j + 1] < target) j++;
            var span = cumulative[j + 1] - cumulative[j];
            var t = span > 0 ? (target - cumulative[j]) / span : 0;
            var v = Vector4.Lerp(dense[j].Point, dense[(j + 1) % dense.Count].Point, t);
            positions[k] = Xyz(v);
            widths[k] = v.W;
            bridges[k] = dense[j].Bridge;
        }
        return new Centreline(positions, widths, bridges, spacing);
    }

    /// <summary>Barry–Goldman evaluation between p1 and p2 with knots spaced by the square root of the
    /// chord lengths; the width rides along as the fourth coordinate.</summary>
    private static Vector4 Centripetal(ControlPoint c0, ControlPoint c1, ControlPoint c2, ControlPoint c3, float u)
    {
        Vector4 p0 = Pack(c0), p1 = Pack(c1), p2 = Pack(c2), p3 = Pack(c3);
        var t0 = 0f;
        var t1 = t0 + Knot(c0, c1);
        var t2 = t1 + Knot(c1, c2);
        var t3 = t2 + Knot(c2, c3);
        var t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static Vector4 Mix(Vector4 a, Vector4 b, float ta, float tb, float t) =>
        (tb - t) / (tb - ta) * a + (t - ta) / (tb - ta) * b;

    private static float Knot(ControlPoint a, ControlPoint b) => MathF.Sqrt(Vector3.Distance(a.Position, b.Position));

    private static Vector4 Pack(ControlPoint c) => new(c.Position, c.Width);

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));
}
