using System.Numerics;
using Skid.Engine;

/// <summary>
/// A wheel turned on the lathe about its axle (x): a tyre with rounded shoulders, the rim's lip and its dark
/// well, spokes from the hub to the lip (the style's count, so a turning wheel shows it turning) and a
/// centre cap. The face with the spokes looks out of the car: +x for a right wheel, −x for a left one.
/// </summary>
internal static class CarWheelShape
{
    private static readonly Color Tyre = new(0.045f, 0.045f, 0.05f, 0.1f);
    private static readonly Color Well = new(0.1f, 0.1f, 0.11f, 0.2f);

    /// <param name="segments">Steps round the axle.</param>
    /// <param name="far">For a wheel seen from afar: no spokes, whose gaps are under a pixel there.</param>
    public static Mesh Build(string name, CarBodyStyle style, int side, int segments = 24, bool far = false)
    {
        var r = style.WheelRadius;
        var width = r * 0.65f;
        var rimRadius = r * 0.64f;
        var rim = style.RimColor with { A = 0.45f };
        var w = new MeshWriter();
        // The tyre's section, inner sidewall to outer one: (distance from the axle, offset along it).
        Lathe(w, side, segments, Tyre,
        [
            (rimRadius, -0.5f), (0.92f * r, -0.5f), (0.985f * r, -0.42f), (r, -0.3f), (r, 0.3f), (0.985f * r, 0.42f), (0.92f * r, 0.5f), (rimRadius, 0.5f),
        ], width);
        // The rim's lip on the outer face and the well behind the spokes.
        Lathe(w, side, segments, rim, [(rimRadius, 0.5f), (rimRadius * 0.86f, 0.46f)], width);
        Lathe(w, side, segments, Well, [(rimRadius * 0.86f, 0.46f), (rimRadius * 0.86f, 0.1f), (0.01f, 0.1f)], width);
        var spokeOut = width * 0.38f;
        for (var i = 0; i < (far ? 0 : style.Spokes); i++)
        {
            var angle = MathF.Tau * i / style.Spokes;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            var mid = (rimRadius * 0.86f + r * 0.16f) * 0.5f;
            var centre = Vector3.Transform(new Vector3(side * spokeOut, mid, 0), turn);
            w.Box(centre, new Vector3(width * 0.06f, (rimRadius * 0.86f - r * 0.16f) * 0.5f + 0.01f, r * 0.055f), turn, rim);
        }
        Lathe(w, side, segments, rim, [(r * 0.2f, 0.3f), (r * 0.2f, 0.46f), (r * 0.08f, 0.5f), (0.005f, 0.5f)], width);
        return w.Build(name);
    }

    /// <summary>Revolves a profile of (radius, offset as a share of <paramref name="width"/>) points about the x axis.</summary>
    private static void Lathe(MeshWriter w, int side, int segments, Color color, ReadOnlySpan<(float Radius, float Offset)> profile, float width)
    {
        var first = w.VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            var radial = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            for (var k = 0; k < profile.Length; k++)
            {
                var (radius, offset) = profile[k];
                // The profile's normal: perpendicular to its run in the (offset, radius) plane, away from the axle's inside.
                var prev = profile[Math.Max(0, k - 1)];
                var next = profile[Math.Min(profile.Length - 1, k + 1)];
                var run = new Vector2((next.Offset - prev.Offset) * width, next.Radius - prev.Radius);
                var normal2 = new Vector2(-run.Y, run.X);
                if (normal2.LengthSquared() < 1e-12f) normal2 = new Vector2(1, 0);
                // Pointing away from the wheel's middle plane and out from the axle.
                if (normal2.X * offset < 0 || (MathF.Abs(offset) < 1e-3f && normal2.Y < 0)) normal2 = -normal2;
                var position = new Vector3(side * offset * width, 0, 0) + radial * radius;
                var normal = new Vector3(side * normal2.X, 0, 0) + radial * normal2.Y;
                w.Add(position, normal, color);
            }
        }
        for (var s = 0; s < segments; s++)
            for (var k = 0; k + 1 < profile.Length; k++)
            {
                var a = first + s * profile.Length + k;
                var b = a + profile.Length;
                w.Quad(a, a + 1, b + 1, b);
            }
    }
}
