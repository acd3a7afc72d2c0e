/*
 * Works out which meshes stand around a track and where, and leaves them as lists of mesh and
 * transform grouped by kind; it creates no scene objects itself. Build is the way in: it adds the
 * start gantry and light posts, scatters items that suit the layout's scenery style, then adds
 * bridge pillars. Scatter looks for free spots and calls a placing method such as Tree or Crane,
 * which sizes its item and records it through Add. One seeded Random feeds the scatter, so the
 * order of draws is part of the result.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>One kind of scenery part with its colour; all parts of a kind are merged into few meshes.</summary>
public enum SceneryPart { Trunk, Foliage, Pine, BuildingLight, BuildingDark, BuildingWarm, Roof, Pole, Lamp, ContainerRed, ContainerBlue, ContainerYellow, Rock, Steel, Stand }

/// <summary>
/// Trees, buildings, light posts, containers and the like, placed by a fixed seed so a track always looks
/// the same. Nothing stands within reach of the road: every part keeps clear of the barriers. Parts are
/// collected by kind, to be merged into a handful of meshes (a few draw calls for the whole scenery).
/// </summary>
public sealed class TrackScenery
{
    /// <summary>
    /// The shapes are shared by all tracks and sized only through each part's transform. The
    /// cylinders have radius 0.5 and height 1, so a scale of (0.7, 6.5, 0.7) gives a pole 0.7 thick
    /// and 6.5 tall.
    /// </summary>
    private static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One, "SceneryBox");
    private static readonly Mesh Trunk = MeshBuilder.Cylinder(0.5f, 1f, 6, "Trunk");
    private static readonly Mesh Crown = TrackMeshWriter.Bipyramid(7, "Crown");
    private static readonly Mesh PineCone = TrackMeshWriter.Cone(1f, 1f, 7, "PineCone");
    private static readonly Mesh Pole = MeshBuilder.Cylinder(0.5f, 1f, 5, "Pole");
    private static readonly Mesh Boulder = TrackMeshWriter.Bipyramid(5, "Boulder");

    private readonly Centreline _c;
    private readonly TrackLayout _layout;
    private readonly Random _random;

    /// <summary>
    /// A kind has an entry only once a part of it was added, so a reader must expect keys to be
    /// absent.
    /// </summary>
    public Dictionary<SceneryPart, List<(Mesh Mesh, Matrix4x4 Transform)>> Parts { get; } = new();

    private TrackScenery(Centreline c, TrackLayout layout)
    {
        _c = c;
        _layout = layout;
        // The seed is computed from the characters because string.GetHashCode differs between runs
        // in .NET. A name "A" gives 17 * 31 + 65 = 592. Renaming a scene therefore rearranges its
        // scenery.
        _random = new Random(layout.SceneName.Aggregate(17, (h, ch) => h * 31 + ch));
    }

    public static TrackScenery Build(Centreline c, TrackLayout layout)
    {
        var s = new TrackScenery(c, layout);
        s.StartGantry();
        s.LightPosts(layout.Scenery is SceneryStyle.Town or SceneryStyle.Industrial or SceneryStyle.Harbour ? 36f : 70f);
        // The numbers are the wanted count, the radius kept free around each item and the largest
        // random distance added beyond the barriers. The calls share one Random, so swapping two
        // of them changes both results. A style without a case gets only the gantry, posts and
        // pillars.
        switch (layout.Scenery)
        {
            case SceneryStyle.Coast: s.Scatter(110, 6f, 60f, s.Tree); s.Scatter(14, 10f, 50f, s.House); s.Grandstand(); break;
            case SceneryStyle.Town: s.Scatter(150, 4f, 40f, s.Building); s.Scatter(40, 4f, 30f, s.Tree); s.Grandstand(); break;
            case SceneryStyle.Mountain: s.Scatter(170, 5f, 90f, s.Pine); s.Scatter(50, 4f, 60f, s.Rock); s.Grandstand(); break;
            case SceneryStyle.Industrial: s.Scatter(26, 8f, 70f, s.Warehouse); s.Scatter(90, 3f, 40f, s.ContainerStack); break;
            case SceneryStyle.Harbour: s.Scatter(110, 3f, 50f, s.ContainerStack); s.Scatter(8, 10f, 60f, s.Crane); s.Scatter(10, 10f, 60f, s.Warehouse); break;
            case SceneryStyle.Park: s.Scatter(130, 5f, 70f, s.Tree); s.Scatter(20, 5f, 50f, s.Pine); s.Grandstand(); break;
        }
        s.BridgePillars();
        return s;
    }

    /// <summary>
    /// Adds up every placed copy, not the distinct meshes, and walks all lists again on each read.
    /// </summary>
    public int TriangleCount => Parts.Values.Sum(list => list.Sum(p => p.Mesh.TriangleCount));

    private void Add(SceneryPart part, Mesh mesh, Matrix4x4 transform)
    {
        if (!Parts.TryGetValue(part, out var list)) Parts[part] = list = new List<(Mesh, Matrix4x4)>();
        list.Add((mesh, transform));
    }

    /// <summary>
    /// Numerics matrices apply left to right: the unit box is sized, turned about its own centre,
    /// then moved. Another order would skew the box or swing it around the world origin.
    /// </summary>
    private void Box(SceneryPart part, Vector3 centre, Vector3 size, float yawDegrees) =>
        Add(part, UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDegrees * Rotations.Deg2Rad) * Matrix4x4.CreateTranslation(centre));

    private float Ground(float x, float z) => TerrainGeometry.HeightAt(_c, _layout.Theme, x, z);

    /// <summary>
    /// Each call uses up one random draw, so an extra call in any placing method shifts all the
    /// scenery scattered after it.
    /// </summary>
    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Clear of every stretch of road, its barriers and a body of <paramref name="radius"/>.</summary>
    private bool Clear(Vector3 p, float radius)
    {
        // Distance is measured in plan, ignoring height, so items also keep away from a bridge
        // overhead. With a road 10 wide, a barrier offset of 1 and a radius of 6, the limit is 5 +
        // 1 + 2.5 + 6 = 14.5 from each centreline point.
        for (var j = 0; j < _c.Count; j++)
        {
            var q = _c.Positions[j];
            var dx = q.X - p.X;
            var dz = q.Z - p.Z;
            var clear = _c.Widths[j] * 0.5f + _layout.BarrierOffset + 2.5f + radius;
            if (dx * dx + dz * dz < clear * clear) return false;
        }
        // A theme without a water level skips the test; otherwise the ground must lie more than
        // 0.3 above the water, which keeps items off the shoreline.
        return _layout.Theme.WaterLevel is not { } water || Ground(p.X, p.Z) > water + 0.3f;
    }

    /// <summary>Places up to <paramref name="count"/> items beside the road, between a near and far distance
    /// beyond the barriers.</summary>
    private void Scatter(int count, float radius, float far, Action<Vector3, float, float> place)
    {
        // The tries are bounded, so a track with little free land ends up with fewer items instead
        // of looping forever.
        for (var attempt = 0; attempt < count * 3 && count > 0; attempt++)
        {
            var k = _random.Next(_c.Count);
            var side = _random.Next(2) == 0 ? -1 : 1;
            // The gap of 3 is wider than the 2.5 that Clear demands, so a spot is not refused
            // because of the road point it was measured from, only for other stretches or water.
            var lateral = _c.Widths[k] * 0.5f + _layout.BarrierOffset + 3f + radius + Range(0, far);
            var p = _c.Positions[k] + _c.Right[k] * (side * lateral);
            if (!Clear(p, radius)) continue;
            // The spot inherited the road's height; it must be dropped to the terrain before
            // placing, since the placing methods build upwards from p.Y.
            p.Y = Ground(p.X, p.Z);
            // Atan2 of X over Z is the turn that brings local Z onto the road's direction, so
            // forward (1, 0, 0) gives 90 degrees and an item's Z size runs along the road.
            var yaw = MathF.Atan2(_c.Forward[k].X, _c.Forward[k].Z) * Rotations.Rad2Deg;
            place(p, radius, yaw);
            count--;
        }
    }

    /// <summary>
    /// The radius and yaw go unused but are needed to match the delegate Scatter takes. The crown's
    /// height follows from the trunk's, so the two stay joined at any size.
    /// </summary>
    private void Tree(Vector3 p, float radius, float yaw)
    {
        var h = Range(2.2f, 3.5f);
        var r = Range(2.2f, 3.4f);
        Add(SceneryPart.Trunk, Trunk, Matrix4x4.CreateScale(0.5f, h, 0.5f) * Matrix4x4.CreateTranslation(p + new Vector3(0, h * 0.5f, 0)));
        Add(SceneryPart.Foliage, Crown, Matrix4x4.CreateScale(r, r * Range(1.0f, 1.4f), r) * Matrix4x4.CreateTranslation(p + new Vector3(0, h + r * 0.8f, 0)));
    }

    private void Pine(Vector3 p, float radius, float yaw)
    {
        var h = Range(7f, 13f);
        Add(SceneryPart.Trunk, Trunk, Matrix4x4.CreateScale(0.5f, 1.5f, 0.5f) * Matrix4x4.CreateTranslation(p + new Vector3(0, 0.75f, 0)));
        Add(SceneryPart.Pine, PineCone, Matrix4x4.CreateScale(h * 0.28f, h, h * 0.28f) * Matrix4x4.CreateTranslation(p + new Vector3(0, 1.2f, 0)));
    }

    private void Rock(Vector3 p, float radius, float yaw)
    {
        var s = Range(1.2f, 3.5f);
        Add(SceneryPart.Rock, Boulder, Matrix4x4.CreateScale(s * Range(1f, 1.6f), s * 0.7f, s) * Matrix4x4.CreateRotationY(yaw * Rotations.Deg2Rad) * Matrix4x4.CreateTranslation(p));
    }

    /// <summary>
    /// The body is sunk by 1 so that sloping ground leaves no gap beneath it. At height 10 it spans
    /// -1 to 9 and the roof slab, 0.8 thick and centred at 9.4, starts exactly at 9.
    /// </summary>
    private void Building(Vector3 p, float radius, float yaw)
    {
        var size = new Vector3(Range(8f, 16f), Range(7f, 24f), Range(8f, 14f));
        var part = _random.Next(3) switch { 0 => SceneryPart.BuildingLight, 1 => SceneryPart.BuildingDark, _ => SceneryPart.BuildingWarm };
        Box(part, p + new Vector3(0, size.Y * 0.5f - 1f, 0), size, yaw);
        Box(SceneryPart.Roof, p + new Vector3(0, size.Y - 0.6f, 0), new Vector3(size.X + 0.6f, 0.8f, size.Z + 0.6f), yaw);
    }

    /// <summary>
    /// At height 5 the walls span -0.5 to 4.5 and the roof 4.4 to 5.6; the overlap of 0.1 hides the
    /// seam.
    /// </summary>
    private void House(Vector3 p, float radius, float yaw)
    {
        var size = new Vector3(Range(7f, 10f), Range(4f, 6f), Range(6f, 9f));
        Box(SceneryPart.BuildingLight, p + new Vector3(0, size.Y * 0.5f - 0.5f, 0), size, yaw);
        Box(SceneryPart.Roof, p + new Vector3(0, size.Y, 0), new Vector3(size.X + 0.8f, 1.2f, size.Z + 0.8f), yaw);
    }

    private void Warehouse(Vector3 p, float radius, float yaw)
    {
        var size = new Vector3(Range(20f, 34f), Range(8f, 12f), Range(14f, 22f));
        Box(_random.Next(2) == 0 ? SceneryPart.BuildingDark : SceneryPart.BuildingLight, p + new Vector3(0, size.Y * 0.5f - 1f, 0), size, yaw);
        Box(SceneryPart.Steel, p + new Vector3(0, size.Y - 0.7f, 0), new Vector3(size.X + 0.6f, 0.6f, size.Z + 0.6f), yaw);
    }

    private void ContainerStack(Vector3 p, float radius, float yaw)
    {
        // The upper bound of Next is exclusive, so a stack has one to three levels. Levels are 2.6
        // apart and boxes 2.55 high, which leaves a 0.05 gap between them.
        var levels = _random.Next(1, 4);
        var turn = yaw + (_random.Next(2) == 0 ? 0 : 90);
        for (var l = 0; l < levels; l++)
        {
            var part = _random.Next(3) switch { 0 => SceneryPart.ContainerRed, 1 => SceneryPart.ContainerBlue, _ => SceneryPart.ContainerYellow };
            Box(part, p + new Vector3(0, 1.3f + l * 2.6f, 0), new Vector3(2.45f, 2.55f, 6.0f), turn);
        }
    }

    private void Crane(Vector3 p, float radius, float yaw)
    {
        const float h = 30f;
        for (var leg = 0; leg < 4; leg++)
        {
            // The low bit of leg picks the X side and its half picks the Z side, giving the four
            // corners. The offset is turned by the yaw so that the legs stay under the turned
            // beam.
            var o = new Vector3(leg % 2 == 0 ? -4 : 4, h * 0.5f, leg < 2 ? -4 : 4);
            Box(SceneryPart.ContainerYellow, p + Vector3.Transform(o, Matrix4x4.CreateRotationY(yaw * Rotations.Deg2Rad)), new Vector3(0.8f, h, 0.8f), yaw);
        }
        Box(SceneryPart.ContainerYellow, p + new Vector3(0, h, 0), new Vector3(10f, 2f, 40f), yaw);
        // The beam spans 29 to 31 in height, and this block, centred at 27.5 and 3 high, hangs
        // flush from its underside.
        Box(SceneryPart.BuildingDark, p + new Vector3(0, h - 2.5f, 0), new Vector3(4f, 3f, 4f), yaw);
    }

    private void Grandstand()
    {
        var k = _c.Wrap((int)(20f / _c.Spacing));
        var lateral = _c.Widths[k] * 0.5f + _layout.BarrierOffset + 6f;
        var side = -1;
        var p = _c.Positions[k] + _c.Right[k] * (side * lateral);
        if (!Clear(p, 4f)) { side = 1; p = _c.Positions[k] + _c.Right[k] * lateral; if (!Clear(p, 4f)) return; }
        var yaw = MathF.Atan2(_c.Forward[k].X, _c.Forward[k].Z) * Rotations.Rad2Deg;
        var outward = _c.Right[k] * side;
        p.Y = Ground(p.X, p.Z);
        for (var step = 0; step < 5; step++)
            Box(SceneryPart.Stand, p + outward * (step * 1.6f) + new Vector3(0, 0.5f + step * 0.9f, 0), new Vector3(1.6f, 1f + step * 1.8f, 40f), yaw);
        Box(SceneryPart.Roof, p + outward * 3.5f + new Vector3(0, 9.5f, 0), new Vector3(9f, 0.4f, 42f), yaw);
    }

    private void StartGantry()
    {
        var f = _c.Forward[0];
        var yaw = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
        // Puts the poles 1.5 beyond the barrier offset on both sides, so the crossbeam clears the
        // full road.
        var half = _c.Widths[0] * 0.5f + _layout.BarrierOffset + 1.5f;
        const float h = 6.5f;
        for (var side = -1; side <= 1; side += 2)
        {
            var foot = _c.Positions[0] + _c.Right[0] * (side * half);
            Add(SceneryPart.Pole, Pole, Matrix4x4.CreateScale(0.7f, h, 0.7f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, h * 0.5f - 0.3f, 0)));
        }
        var top = _c.Positions[0] + new Vector3(0, h - 0.6f, 0);
        // Local X lies across the road. The extra 0.7 is one pole thickness, so the beam ends
        // level with the poles' outer faces.
        Box(SceneryPart.BuildingDark, top, new Vector3(2 * half + 0.7f, 1.2f, 0.8f), yaw);
        Box(SceneryPart.ContainerRed, top + new Vector3(0, -0.65f, 0), new Vector3(2 * half, 0.1f, 0.82f), yaw);
    }

    private void LightPosts(float every)
    {
        // Converts a distance into a number of centreline points, at least 1 because a step of 0
        // would never end the loop. With a spacing of 2, 36 becomes 18 and the first post stands
        // at point 9.
        var step = Math.Max(1, (int)(every / _c.Spacing));
        for (var k = step / 2; k < _c.Count; k += step)
        {
            // k / step counts the posts 0, 1, 2 and so on, so they alternate sides.
            var side = (k / step) % 2 == 0 ? 1 : -1;
            var lateral = _c.Widths[k] * 0.5f + _layout.BarrierOffset + 1.4f;
            var foot = _c.Positions[k] + _c.Right[k] * (side * lateral);
            if (!ClearOfOtherRoad(foot, k, 1.5f)) continue;
            const float h = 7.5f;
            // On a bridge the post stands at deck height; elsewhere it takes the lower of road and
            // terrain, so its foot does not float.
            foot.Y = _c.Bridge[k] ? _c.Positions[k].Y : MathF.Min(_c.Positions[k].Y, Ground(foot.X, foot.Z));
            Add(SceneryPart.Pole, Pole, Matrix4x4.CreateScale(0.22f, h, 0.22f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, h * 0.5f, 0)));
            // The arm's centre is 1.2 towards the road and its length 2.6, so it runs from 0.1
            // behind the pole to 2.5 in front.
            var arm = foot - _c.Right[k] * (side * 1.2f) + new Vector3(0, h, 0);
            var yaw = MathF.Atan2(_c.Right[k].X, _c.Right[k].Z) * Rotations.Rad2Deg;
            Box(SceneryPart.Pole, arm, new Vector3(0.15f, 0.15f, 2.6f), yaw);
            Box(SceneryPart.Lamp, arm - _c.Right[k] * (side * 1.0f) - new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.18f, 0.9f), yaw);
        }
    }

    private bool ClearOfOtherRoad(Vector3 p, int own, float radius)
    {
        for (var j = 0; j < _c.Count; j++)
        {
            // Points near the post's own are skipped, because a post stands only 1.4 beyond the
            // barrier offset and would fail the 1.5 margin against its own road.
            if (_c.LoopDistance(j, own) < 20f) continue;
            var q = _c.Positions[j];
            var dx = q.X - p.X;
            var dz = q.Z - p.Z;
            var clear = _c.Widths[j] * 0.5f + _layout.BarrierOffset + radius;
            if (dx * dx + dz * dz < clear * clear) return false;
        }
        return true;
    }

    /// <summary>Pillars under an over-pass, left out where another road runs beneath.</summary>
    private void BridgePillars()
    {
        var step = Math.Max(1, (int)(14f / _c.Spacing));
        for (var k = 0; k < _c.Count; k += step)
        {
            if (!_c.Bridge[k]) continue;
            var p = _c.Positions[k];
            var ground = Ground(p.X, p.Z);
            // The pillar ends 0.9 below the road surface. With the road at 8 and the ground at 1
            // it is 6.1 high and centred at 4.05.
            var h = p.Y - 0.9f - ground;
            // Subtracting the barrier offset cancels the one the check adds, leaving half the
            // lower road's width plus 1.5. Pillars under 1.5 high are dropped.
            if (h < 1.5f || !ClearOfOtherRoad(p, k, 1.5f - _layout.BarrierOffset)) continue;
            var yaw = MathF.Atan2(_c.Forward[k].X, _c.Forward[k].Z) * Rotations.Rad2Deg;
            Box(SceneryPart.Stand, new Vector3(p.X, ground + h * 0.5f, p.Z), new Vector3(_c.Widths[k] * 0.6f, h, 1.6f), yaw);
        }
    }

    /// <summary>
    /// A kind added to the enum shows grey until it gets a line here.
    /// </summary>
    public static Color ColorOf(SceneryPart part) => part switch
    {
        SceneryPart.Trunk => new Color(0.36f, 0.25f, 0.16f),
        SceneryPart.Foliage => new Color(0.22f, 0.48f, 0.18f),
        SceneryPart.Pine => new Color(0.12f, 0.33f, 0.18f),
        SceneryPart.BuildingLight => new Color(0.82f, 0.80f, 0.74f),
        SceneryPart.BuildingDark => new Color(0.42f, 0.44f, 0.48f),
        SceneryPart.BuildingWarm => new Color(0.76f, 0.52f, 0.38f),
        SceneryPart.Roof => new Color(0.48f, 0.24f, 0.20f),
        SceneryPart.Pole => new Color(0.55f, 0.57f, 0.60f),
        SceneryPart.Lamp => new Color(1f, 0.93f, 0.70f),
        SceneryPart.ContainerRed => new Color(0.68f, 0.16f, 0.12f),
        SceneryPart.ContainerBlue => new Color(0.16f, 0.32f, 0.62f),
        SceneryPart.ContainerYellow => new Color(0.90f, 0.70f, 0.12f),
        SceneryPart.Rock => new Color(0.50f, 0.48f, 0.45f),
        SceneryPart.Steel => new Color(0.35f, 0.37f, 0.40f),
        SceneryPart.Stand => new Color(0.62f, 0.62f, 0.64f),
        _ => Color.Gray,
    };
}
