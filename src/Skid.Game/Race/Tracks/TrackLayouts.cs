/*
 * Holds the circuits as fixed data, each built once when the class is first used and checked by
 * the TrackLayout constructor, so a bad number surfaces as a type initialisation failure. Circuits
 * with curves of their own list control points directly, while the level ones with square or
 * angled bends give corners to Rounded, which turns them into control points. The first point of
 * each is the start line and the order is the driving direction. Field initialisers run from top
 * to bottom, so All has to stay below the layouts it gathers; Find then searches All by scene
 * name.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>The six circuits of the game, three for racing and three for drifting. Scene names match the
/// track presets in content/Tracks.</summary>
public static class TrackLayouts
{
    /// <summary>
    /// Shore (0, 1, 415) puts the sea towards +z, beyond z = 415. The furthest control point is at
    /// z = 370, so with a half width of 6.5 m and the 5 m barrier offset the barrier there stands
    /// near z = 381.5, short of the water.
    /// </summary>
    public static readonly TrackLayout CoastLoop = new("Track_CoastLoop", "Coastal Loop", TrackRegime.Race, SceneryStyle.Coast,
        new ControlPoint[]
        {
            new(0, 0.5f, 0, 13), new(150, 0.5f, 0, 13), new(300, 1.5f, 20, 13), new(420, 2.5f, 80, 13),
            new(470, 3.5f, 190, 13), new(430, 3.5f, 300, 13), new(330, 2.5f, 350, 13), new(200, 1.5f, 340, 13),
            new(90, 0.8f, 370, 13), new(-40, 0.8f, 360, 13), new(-150, 1.5f, 300, 13), new(-190, 2.5f, 190, 13),
            new(-160, 2f, 80, 13), new(-90, 1f, 15, 13),
        },
        new TrackTheme
        {
            Ground = new Color(0.40f, 0.58f, 0.26f), WaterLevel = -1.5f, Shore = new Vector3(0, 1, 415), GroundLevel = 0.3f,
            SkyTop = new Color(0.22f, 0.47f, 0.86f), SunAngles = new Vector2(48, 20),
        },
        barrierOffset: 5f, barrierHeight: 0.9f);

    /// <summary>
    /// Ten corners give 31 control points. The start (110, 0) lies on the straight from the last
    /// corner (60, 0) to the first (200, 0); moved off that line it would add a kink, because
    /// Rounded makes no arc there.
    /// </summary>
    public static readonly TrackLayout OldTown = new("Track_OldTown", "Old Town", TrackRegime.Race, SceneryStyle.Town,
        Rounded(0f, 11f, new Vector2(110, 0),
            new(200, 0, 18), new(200, 120, 18), new(120, 120, 16), new(120, 210, 16), new(-80, 210, 18),
            new(-80, 100, 16), new(-150, 100, 16), new(-150, -60, 18), new(60, -60, 18), new(60, 0, 16)),
        new TrackTheme
        {
            Ground = new Color(0.50f, 0.50f, 0.48f), Asphalt = new Color(0.25f, 0.25f, 0.27f),
            Barrier = new Color(0.9f, 0.9f, 0.9f), BarrierAccent = new Color(0.15f, 0.35f, 0.75f),
            Ambient = new Color(0.42f, 0.42f, 0.46f), FogStart = 90f, FogEnd = 520f, SunAngles = new Vector2(38, 120),
        },
        barrierOffset: 1.5f, barrierHeight: 1.0f);

    /// <summary>
    /// Hill reads as centre x 0, z 60, height 40 and radius 190. The control points carry their own
    /// heights, from 4.1 to 25.5 m, and all stay above the open ground level of 1.9, so a change to
    /// the hill does not move the road.
    /// </summary>
    public static readonly TrackLayout MountainPass = new("Track_MountainPass", "Mountain Pass", TrackRegime.Race, SceneryStyle.Mountain,
        new ControlPoint[]
        {
            new(0, 8.6f, -195, 11), new(57, 5.4f, -233, 11), new(126, 4.1f, -241, 11), new(166, 5.5f, -187, 11),
            new(166, 9.9f, -115, 11), new(178, 12.5f, -68, 11), new(228, 9.6f, -28, 11), new(267, 7.4f, 32, 11),
            new(241, 9.7f, 91, 11), new(173, 17.7f, 120, 11), new(125, 23.6f, 141, 11), new(102, 20.1f, 195, 11),
            new(63, 14.2f, 257, 11), new(0, 14.5f, 265, 11), new(-53, 21.2f, 214, 11), new(-88, 25.5f, 167, 11),
            new(-139, 19.9f, 157, 11), new(-212, 11.3f, 146, 11), new(-252, 8.7f, 96, 11), new(-228, 11.1f, 28, 11),
            new(-189, 14.2f, -23, 11), new(-189, 11.2f, -72, 11), new(-205, 6.0f, -142, 11), new(-180, 4.4f, -203, 11),
            new(-112, 5.6f, -213, 11), new(-47, 8.7f, -190, 11),
        },
        new TrackTheme
        {
            Ground = new Color(0.30f, 0.45f, 0.24f), GroundLevel = 1.9f, Hill = new Vector4(0, 60, 40, 190), GroundBlend = 30f,
            Barrier = new Color(0.72f, 0.74f, 0.76f), BarrierAccent = new Color(0.62f, 0.64f, 0.66f),
            SkyTop = new Color(0.25f, 0.45f, 0.80f), Fog = new Color(0.70f, 0.76f, 0.84f), FogStart = 100f, FogEnd = 650f,
            SunAngles = new Vector2(42, -40),
        },
        barrierOffset: 1.2f, barrierHeight: 0.8f);

    /// <summary>
    /// The start (40, 0) sits between the last corner (-20, 0) and the first (130, 0), on the same
    /// line, so the lap closes without a bend at the start.
    /// </summary>
    public static readonly TrackLayout DriftYard = new("Track_DriftYard", "Industrial Yard", TrackRegime.Drift, SceneryStyle.Industrial,
        Rounded(0f, 16f, new Vector2(40, 0),
            new(130, 0, 24), new(170, 60, 22), new(120, 120, 20), new(40, 100, 18), new(0, 150, 20),
            new(-80, 140, 22), new(-110, 70, 22), new(-70, 20, 20), new(-20, 0, 20)),
        new TrackTheme
        {
            Ground = new Color(0.55f, 0.53f, 0.50f), Asphalt = new Color(0.27f, 0.27f, 0.28f),
            Barrier = new Color(0.68f, 0.68f, 0.66f), BarrierAccent = new Color(0.92f, 0.72f, 0.10f),
            Ambient = new Color(0.44f, 0.42f, 0.40f), SkyTop = new Color(0.40f, 0.52f, 0.72f), SkyHorizon = new Color(0.82f, 0.80f, 0.76f),
            Fog = new Color(0.78f, 0.76f, 0.72f), FogStart = 80f, FogEnd = 480f, SunColor = new Color(1f, 0.90f, 0.75f),
            SunAngles = new Vector2(30, 60),
        },
        barrierOffset: 2.5f, barrierHeight: 1.2f);

    /// <summary>
    /// Shore (-1, 0, 245) points to -x, so the sea begins beyond x = -245, while the outermost
    /// control point is at x = -210. The open ground at 0.38 lies just under the level road at 0.5.
    /// </summary>
    public static readonly TrackLayout HarbourSweep = new("Track_HarbourSweep", "Harbour Sweepers", TrackRegime.Drift, SceneryStyle.Harbour,
        new ControlPoint[]
        {
            new(-60, 0.5f, -200, 15), new(80, 0.5f, -210, 15), new(190, 0.5f, -160, 15), new(230, 0.5f, -60, 15),
            new(200, 0.5f, 40, 15), new(120, 0.5f, 90, 15), new(60, 0.5f, 160, 15), new(-20, 0.5f, 220, 15),
            new(-130, 0.5f, 210, 15), new(-200, 0.5f, 140, 15), new(-210, 0.5f, 30, 15), new(-170, 0.5f, -70, 15),
            new(-140, 0.5f, -160, 15),
        },
        new TrackTheme
        {
            Ground = new Color(0.52f, 0.52f, 0.50f), WaterLevel = -2f, Shore = new Vector3(-1, 0, 245), GroundLevel = 0.38f,
            Barrier = new Color(0.70f, 0.70f, 0.68f), BarrierAccent = new Color(0.85f, 0.20f, 0.12f),
            SkyTop = new Color(0.30f, 0.48f, 0.78f), Fog = new Color(0.72f, 0.78f, 0.86f), SunAngles = new Vector2(24, 200),
            SunColor = new Color(1f, 0.85f, 0.65f),
        },
        barrierOffset: 2.5f, barrierHeight: 1.2f);

    /// <summary>
    /// The two diagonals cross near x = 0, z = 0.6, where the later one runs about 7 m above the
    /// first. The bridge flags cover the points from (-87, -48) to (96, 48); without them ground
    /// would be raised under the upper road, across the lower one.
    /// </summary>
    public static readonly TrackLayout FigureEight = new("Track_FigureEight", "Figure Eight Bridge", TrackRegime.Drift, SceneryStyle.Park,
        // The start stands on the ground-level diagonal, so the grid behind it lies on the straight and not in
        // the bend before it.
        new ControlPoint[]
        {
            new(28, 0, -20, 14), new(-6, 0, 5, 14), new(-40, 0, 28, 14), new(-70, 0, 44, 14),
            new(-96, 0, 48, 14), new(-116, 0.1f, 39, 14), new(-127, 0.4f, 20, 14), new(-130, 1.0f, -5, 14),
            new(-124, 1.9f, -28, 14), new(-109, 3.2f, -44, 14), new(-87, 4.6f, -48, 14, true), new(-60, 5.9f, -39, 14, true),
            new(-28, 6.8f, -20, 14, true), new(6, 7.0f, 5, 14, true), new(40, 6.5f, 28, 14, true), new(70, 5.5f, 44, 14, true),
            new(96, 4.1f, 48, 14, true), new(116, 2.7f, 39, 14), new(127, 1.6f, 20, 14), new(130, 0.8f, -5, 14),
            new(124, 0.3f, -28, 14), new(109, 0.1f, -44, 14), new(87, 0, -48, 14), new(60, 0, -39, 14),
        },
        new TrackTheme
        {
            Ground = new Color(0.34f, 0.56f, 0.26f), SunAngles = new Vector2(45, 150),
            Barrier = new Color(0.90f, 0.90f, 0.90f), BarrierAccent = new Color(0.20f, 0.20f, 0.22f),
        },
        barrierOffset: 2.5f, barrierHeight: 1.1f);

    /// <summary>
    /// Initialised after the fields above; placed before them it would capture nulls.
    /// </summary>
    public static IReadOnlyList<TrackLayout> All { get; } = new[] { CoastLoop, OldTown, MountainPass, DriftYard, HarbourSweep, FigureEight };

    /// <summary>
    /// The comparison is exact and case-sensitive, and an unknown name gives null.
    /// </summary>
    public static TrackLayout? Find(string sceneName) => All.FirstOrDefault(t => t.SceneName == sceneName);

    /// <summary>A level circuit from a start point and corners (x, z, radius): each corner becomes a circular
    /// arc of that radius (shrunk when the straights beside it are too short) given by three points.</summary>
    private static ControlPoint[] Rounded(float height, float width, Vector2 start, params Vector3[] corners)
    {
        // The start goes in first because the first control point is the start line. The result
        // has 3n + 1 points for n corners.
        var points = new List<ControlPoint> { new(start.X, height, start.Y, width) };
        var n = corners.Length;
        for (var i = 0; i < n; i++)
        {
            // The start stands in for the missing neighbour of the first and last corner, which
            // closes the loop.
            var prev = i == 0 ? start : Xz(corners[i - 1]);
            var next = i == n - 1 ? start : Xz(corners[i + 1]);
            var p = Xz(corners[i]);
            // Neighbouring corners must be at distinct places, since a zero vector has no
            // direction to normalise.
            var a = Vector2.Normalize(p - prev);
            var b = Vector2.Normalize(next - p);
            // Rounding can push the dot product just past 1, where Acos gives NaN, hence the
            // clamp. The corner must really turn: an angle of 0 makes the radius below 0 / 0.
            var turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f));
            // The distance from the corner to where the arc meets each leg. Capping it at 45% of
            // the shorter leg keeps arcs at both ends of a straight from overlapping. A right
            // angle with radius 18 gives 18 m on long legs, but 13.5 m if a leg is 30 m.
            var d = MathF.Min(corners[i].Z * MathF.Tan(turn / 2), 0.45f * MathF.Min(Vector2.Distance(prev, p), Vector2.Distance(p, next)));
            // Derived back from the distance, so a shortened arc still touches both legs; without
            // the cap it equals the requested radius.
            var radius = d / MathF.Tan(turn / 2);
            var t1 = p - a * d;
            var t2 = p + b * d;
            // The centre lies on the inside of the turn, square to the incoming direction.
            var side = MathF.Sign(a.X * b.Y - a.Y * b.X);
            // (-a.Y, a.X) is the incoming direction turned by 90 degrees, and side flips it for
            // bends the other way. For corner (200, 0, 18) of OldTown, t1 is (182, 0) and the
            // centre (182, 18).
            var centre = t1 + new Vector2(-a.Y, a.X) * side * radius;
            // The corner lies on the bisector of the arc, so going from the centre towards it by
            // one radius hits the arc's middle, about (194.7, 5.3) in that example.
            var mid = centre + Vector2.Normalize(p - centre) * radius;
            points.Add(new(t1.X, height, t1.Y, width));
            points.Add(new(mid.X, height, mid.Y, width));
            points.Add(new(t2.X, height, t2.Y, width));
        }
        return points.ToArray();
    }

    /// <summary>
    /// A corner keeps its world z in Y and its radius in Z, so the ground position is X and Y.
    /// </summary>
    private static Vector2 Xz(Vector3 corner) => new(corner.X, corner.Y);
}
