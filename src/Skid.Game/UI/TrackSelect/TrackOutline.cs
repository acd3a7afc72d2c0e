using System.Numerics;

/// <summary>
/// The small outline of a circuit shown in track selection: points every <c>step</c> metres along the
/// circuit, laid into the drawing plane (ground x and z become x and y, height becomes depth), shifted so
/// the smallest x and y are 0 and scaled so the largest absolute ground coordinate of the circuit maps to
/// <c>maxRadius</c>.
/// </summary>
public static class TrackOutline
{
    /// <summary>The number of outline points: the length over the step, truncated; 0 for a step that is not positive.</summary>
    public static int PointCount(float length, float step) => step > 0 && length > 0 ? (int)(length / step) : 0;

    /// <summary>Fills <paramref name="points"/> (of <see cref="PointCount"/> entries) from
    /// <paramref name="positionAt"/>, the circuit's position at a distance from its start.</summary>
    public static void Build(Span<Vector3> points, float length, float step, float maxRadius, Func<float, Vector3> positionAt)
    {
        var n = points.Length;
        var d = 0f;
        var count = 0;
        for (var i = 0; i < n && d < length; i++, d += step)
        {
            var p = positionAt(d);
            points[i] = new Vector3(p.X, p.Z, p.Y);
            count++;
        }
        if (count == 0) return;
        float maxX = 0, maxY = 0, minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            maxX = MathF.Max(maxX, MathF.Abs(points[i].X));
            maxY = MathF.Max(maxY, MathF.Abs(points[i].Y));
            minX = MathF.Min(minX, points[i].X);
            minY = MathF.Min(minY, points[i].Y);
        }
        var largest = MathF.Max(maxX, maxY);
        // A circuit that is one point at the origin has nothing to scale by; it is drawn unscaled.
        var s = largest > 0 ? maxRadius / largest : 1;
        for (var i = 0; i < count; i++)
            points[i] = new Vector3(s * (points[i].X - minX), s * (points[i].Y - minY), s * points[i].Z);
    }
}
