using System.Numerics;
using Skid.Engine;
using Skid.Game.Race.Tracks;

namespace Skid.Game.Tests.Tracks;

/// <summary>Each track scene built headless and woken, then probed through physics queries and its objects.</summary>
public class TrackSceneTests : SceneTest
{
    public TrackSceneTests() => TrackScenes.RegisterAll();

    public static TheoryData<string> Tracks() => TrackLayoutTests.Tracks();

    private TrackSceneInfo Open(string scene)
    {
        Assert.True(Scenes.Load(scene));
        Step();
        Assert.Empty(Log.Messages(LogLevel.Error));
        return Scenes.FindObjectOfType<TrackSceneInfo>()!;
    }

    /// <summary>A thin probe straight down: a bare ray that runs exactly along an edge shared by two
    /// triangles can slip between them, which says nothing about the road.</summary>
    private static bool HitsRoadFirst(Vector3 above, out RaycastHit hit) =>
        Physics.SphereCast(above, 0.05f, -Vector3.UnitY, out hit, 3f) && hit.Collider.SceneObject.Layer == TrackLayers.Road;

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Scene_RoutePointsAndRoadEdges_StandOnTheRoadLayer(string scene)
    {
        var info = Open(scene);
        var route = info.PositioningAndAiPath!;
        Assert.Equal(info.Centreline!.Length, route.Length, info.Centreline.Length * 0.01f);
        Assert.True(Vector3.Distance(route.GetRoutePoint(0).position, info.StartLine!.Position) < 0.5f);

        for (var d = 0f; d < route.Length; d += 5f)
        {
            var p = route.GetRoutePosition(d);
            Assert.True(HitsRoadFirst(p + Vector3.UnitY, out _), $"{scene}: no road under the route at {d:0} m ({p})");
        }
        // The ground never pokes through the asphalt, not even at the edges.
        var c = info.Centreline;
        for (var k = 0; k < c.Count; k++)
            for (var side = -1; side <= 1; side += 2)
            {
                var edge = c.Positions[k] + c.Right[k] * (side * (c.Widths[k] * 0.5f - 0.3f));
                Assert.True(HitsRoadFirst(edge + Vector3.UnitY, out _), $"{scene}: the road edge at sample {k} is covered ({edge})");
            }
    }

    /// <summary>Half the footprint and height of the largest car, metres.</summary>
    private static readonly Vector3 CarHalfSize = new(1.0f, 0.7f, 2.4f);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Scene_GridPlaces_LieOnTheRoadBehindTheStartFacingTheWayOfTravel(string scene)
    {
        var info = Open(scene);
        Assert.True(info.CarPositions.Count >= 4);
        Assert.Equal(info.CarPositions, Scenes.Find(TrackSceneBuilder.CarPositions)!.Transform.Children);
        var start = info.StartLine!;
        var route = info.PositioningAndAiPath!;
        foreach (var place in info.CarPositions)
        {
            Assert.True(HitsRoadFirst(place.Position + Vector3.UnitY, out var hit), $"{scene}: {place.Name} is off the road");
            Assert.InRange(place.Position.Y - hit.Point.Y, 0.05f, 0.6f);
            var along = Vector3.Dot(place.Position - start.Position, start.Forward);
            // Sixteen places in two staggered columns reach about 66 m back.
            Assert.InRange(along, -70f, -3f);
            var direction = route.GetRoutePoint(route.Length + along).direction;
            Assert.True(Vector3.Dot(place.Forward, direction) > 0.97f, $"{scene}: {place.Name} does not face the way of travel");
            // The grid lies on the run up to the line, not in the bend before it: a car starting in a bend at the
            // back of the grid aims for the line across the bend's inside and wedges on its barrier.
            var offLine = MathF.Acos(Math.Clamp(Vector3.Dot(place.Forward, start.Forward), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(offLine < 25f, $"{scene}: {place.Name} is turned {offLine:0}° from the start line's heading");

            // The whole footprint of a car stands on asphalt, and a car with room to spare at its sides and
            // ends touches no barrier.
            foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                var corner = place.Position + place.Right * (x * CarHalfSize.X) + place.Forward * (z * CarHalfSize.Z);
                Assert.True(HitsRoadFirst(corner + Vector3.UnitY, out _), $"{scene}: a corner of {place.Name} is off the road ({corner})");
            }
            var clearance = CarHalfSize + new Vector3(0.5f, 0, 0.5f);
            var touching = Physics.OverlapBox(place.Position + Vector3.UnitY * clearance.Y, clearance, place.Rotation, 1 << TrackLayers.Barrier);
            Assert.True(touching.Length == 0, $"{scene}: {place.Name} stands against {touching.FirstOrDefault()?.Name}");
        }
        // No two cars share a place.
        foreach (var a in info.CarPositions)
            foreach (var b in info.CarPositions)
                Assert.True(a == b || Vector3.Distance(a.Position, b.Position) > 3.5f);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Scene_ResetTriggers_CoverTheWorldFromBelowAndNeverTheRoad(string scene)
    {
        var info = Open(scene);
        var ground = Scenes.Find("Ground")!.GetComponent<MeshRenderer>()!.WorldBounds;
        var resets = Scenes.FindObjectsWithTag(C.ResetCarTriggerTag);
        Assert.All(resets, r => Assert.True(r.GetComponent<BoxCollider>()!.IsTrigger));
        var floor = resets.Select(r => r.GetComponent<BoxCollider>()!.Bounds).Single(b => b.Max.Y < ground.Min.Y);
        Assert.True(floor.Min.X < ground.Min.X && floor.Max.X > ground.Max.X && floor.Min.Z < ground.Min.Z && floor.Max.Z > ground.Max.Z);

        // A car-sized box anywhere on the road touches no reset volume (the bridge ones included).
        var c = info.Centreline!;
        for (var k = 0; k < c.Count; k += 2)
        {
            var hits = Physics.OverlapBox(c.Positions[k] + Vector3.UnitY * 0.9f, new Vector3(1f, 0.8f, 2.2f), Quaternion.Identity,
                Physics.AllLayers, QueryTriggers.Collide);
            Assert.DoesNotContain(hits, h => h.CompareTag(C.ResetCarTriggerTag));
        }
        if (info.Layout!.HasBridge)
            Assert.Contains(resets, r => r.Name.StartsWith("ResetVolume") && r.Transform.Position.Y > ground.Min.Y + 2f);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Scene_BarriersAndSurfaces_CarryTheirLayersAndTags(string scene)
    {
        var info = Open(scene);
        var barriers = Scenes.Find(TrackSceneBuilder.TrackRoot)!.Transform.Find("Barriers")!.SceneObject.GetComponentsInChildren<BoxCollider>();
        Assert.True(barriers.Length > info.Centreline!.Count / TrackFurniture.BarrierStep);
        var expected = info.Layout!.Regime == TrackRegime.Drift ? C.ResetDriftTag : "Barrier";
        Assert.All(barriers, b =>
        {
            Assert.Equal(expected, b.Tag);
            Assert.Equal(TrackLayers.Barrier, b.SceneObject.Layer);
            Assert.False(b.IsTrigger);
        });
        Assert.Equal(TrackLayers.BrakingGround, Scenes.Find("Ground")!.Layer);

        // Off the road, beside it, a car stands on braking ground.
        var c = info.Centreline;
        var k = c.Count / 3;
        var beside = c.Positions[k] + c.Right[k] * (c.Widths[k] * 0.5f + info.Layout.BarrierOffset * 0.5f) + Vector3.UnitY * 2f;
        if (!c.Bridge[k])
        {
            Assert.True(Physics.SphereCast(beside, 0.05f, -Vector3.UnitY, out var hit, 5f));
            Assert.Equal(TrackLayers.BrakingGround, hit.Collider.SceneObject.Layer);
        }
    }

    /// <summary>Pieces of a run meet on the very same edge: a gap or an overlap at a joint shows as a sliver of
    /// the end face or a flicker where two faces cross, worst at the corners.</summary>
    [Theory]
    [MemberData(nameof(Tracks))]
    public void Barriers_RunsMeetOnSharedJoints_WithoutGapsOrOverlaps(string scene)
    {
        var layout = TrackLayouts.Find(scene)!;
        var c = Centreline.Sample(layout);
        var pieces = TrackFurniture.Barriers(c, layout);
        foreach (var side in new[] { -1, 1 })
        {
            var run = pieces.Where(p => SideOf(c, p) == side).ToList();
            Assert.NotEmpty(run);
            Assert.Equal(run.Count, run.Select(p => p.Start).Distinct().Count());
            foreach (var p in run)
            {
                Assert.Equal(p.OpenEnd ? 0 : 1, run.Count(q => q.Start == p.End));
                Assert.Equal(p.OpenStart ? 0 : 1, run.Count(q => q.End == p.Start));
                Assert.Equal(TrackFurniture.BarrierThickness, Vector3.Distance(p.Start.Near, p.Start.Far), 1e-3f);
            }
        }
    }

    private static int SideOf(Centreline c, BarrierPiece p)
    {
        var k = c.NearestFlat(p.Start.Near, 3f, out _);
        return MathF.Sign(Vector3.Dot(p.Start.Far - p.Start.Near, c.Right[k]));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Scene_SpeedLimitZones_LeadIntoTheSharpCorners(string scene)
    {
        var info = Open(scene);
        var c = info.Centreline!;
        var zones = TrackFurniture.SpeedZones(c, info.Layout!);
        var limits = Scenes.FindObjectsOfType<LimitSpeedTriggerZone>();
        Assert.Equal(zones.Count, limits.Length);
        Assert.All(limits, l => Assert.True(l.GetComponent<BoxCollider>()!.IsTrigger));

        foreach (var z in zones)
        {
            Assert.InRange(z.LimitKph, 35f, 140f);
            Assert.True(RoadGeometry.CornerMask(c, 1f / TrackFurniture.ZoneRadius, 2)[z.EndSample], $"{scene}: a zone ends off the corner");
            Assert.True(c.LoopDistance(z.StartSample, z.EndSample) >= 3 * c.Spacing);
            // The zone's volume holds the road it covers.
            for (var k = z.StartSample; k != z.EndSample; k = c.Wrap(k + 1))
            {
                var hits = Physics.OverlapSphere(c.Positions[k] + Vector3.UnitY, 0.5f, Physics.AllLayers, QueryTriggers.Collide);
                Assert.Contains(hits, h => h.GetComponent<LimitSpeedTriggerZone>() is not null);
            }
        }
        // Every bend tighter than 40 m lies in a corner that some zone leads into.
        var tight = RoadGeometry.CornerMask(c, 1f / 40f, 0);
        var corner = RoadGeometry.CornerMask(c, 1f / TrackFurniture.ZoneRadius, 2);
        for (var k = 0; k < c.Count; k++)
        {
            if (!tight[k]) continue;
            var first = k;
            for (var steps = 0; steps < c.Count && corner[c.Wrap(first - 1)]; steps++) first = c.Wrap(first - 1);
            var led = false;
            for (int j = first, steps = 0; steps < c.Count && corner[j] && !led; j = c.Wrap(j + 1), steps++)
                led = zones.Any(z => z.EndSample == j);
            Assert.True(led, $"{scene}: no zone leads into the bend at sample {k}");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Scene_Meshes_HaveNoDegenerateTrianglesAndStayWithinTheTriangleBudget(string scene)
    {
        var info = Open(scene);
        var renderers = Scenes.FindObjectsOfType<MeshRenderer>();
        var total = renderers.Sum(r => r.Mesh!.TriangleCount);
        Assert.InRange(total, 15_000, 70_000);
        Assert.InRange(renderers.Length, 10, 60);
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            for (var t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Vertices[m.Indices[t]];
                var cross = Vector3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
                Assert.True(cross.Length() > 1e-5f, $"{scene}: degenerate triangle {t / 3} in {m.Name}");
            }
        }

        // Every face of the road and its paint looks up (a face turned down is not drawn), and the road is as
        // long and as wide as the layout: its area is the width integrated along the centreline.
        var c = info.Centreline!;
        foreach (var name in new[] { "Road", "RoadMarkings", "CurbsRed", "CurbsWhite" })
        {
            var mesh = Scenes.Find(name)?.GetComponent<MeshRenderer>()!.Mesh;
            if (mesh is null) continue;
            var area = 0f;
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                var a = mesh.Vertices[mesh.Indices[t]];
                // Stored order is front-face order: the face normal is (c − a) × (b − a).
                var n = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 2]] - a, mesh.Vertices[mesh.Indices[t + 1]] - a);
                Assert.True(n.Y > 0, $"{scene}: triangle {t / 3} of {name} faces down");
                area += n.Length() * 0.5f;
            }
            if (name != "Road") continue;
            var expected = c.Widths.Sum() * c.Spacing;
            Assert.Equal(expected, area, expected * 0.03f);
        }
    }
}
