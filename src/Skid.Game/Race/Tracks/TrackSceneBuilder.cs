/*
 * Turns a layout into the objects of a track scene. Build samples the centreline once and hands it
 * to the geometry and furniture classes, whose meshes, boxes and poses the private helpers wrap in
 * scene objects. Visual makes something that is drawn, Surface adds a mesh collider and a layer to
 * it, and Trigger makes an undrawn box that detects cars. Along the way Build fills one
 * TrackSceneInfo with the layout, centreline, routes, grid places and start line. The terrain mesh
 * must exist before the water and reset volumes, which take their extent from its bounds.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>
/// Builds the static world of a track scene from its layout: road, markings, curbs, ground, barriers,
/// reset and speed-limit volumes, routes, start grid, scenery, sun and an overview camera. Runs inside the
/// scene's build (nothing wakes until the scene is activated). The names of the root objects are the
/// scene's contract with the race; see the README beside this file.
/// </summary>
public static class TrackSceneBuilder
{
    /// <summary>
    /// The constant Camera hides the engine type of that name inside this class, which is why the
    /// type is written Engine.Camera below.
    /// </summary>
    public const string TrackRoot = "Track", PositioningPath = "PositioningAndAiPath", VisualPath = "PathForVisual",
        CarPositions = "CarPositions", ResetTriggers = "ResetTriggers", SpeedLimitZones = "SpeedLimitZones",
        StartLine = "StartLine", Sun = "Sun", Camera = "TrackCamera";

    /// <summary>Waypoint spacing of the two routes, metres.</summary>
    public const float PositioningWaypointSpacing = 8f, VisualWaypointSpacing = 24f;

    /// <summary>
    /// Expects a scene without these roots, as each call adds a full new set.
    /// </summary>
    public static void Build(Scene scene, TrackLayout layout)
    {
        // One set of samples serves everything below, so road, barriers, routes and grid agree on
        // where the track runs.
        var c = Centreline.Sample(layout);
        var theme = layout.Theme;

        // Drawn parts go under this object, whereas triggers, routes, grid, start line, sun and
        // camera become roots of their own.
        var track = new SceneObject(TrackRoot, scene);
        var info = track.AddComponent<TrackSceneInfo>();
        info.Layout = layout;
        info.Centreline = c;
        track.AddComponent<TrackAtmosphere>().Theme = theme;

        // The layer and the tag are set separately: Surface assigns the layer, and the tag is
        // added afterwards.
        var road = Surface(track.Transform, "Road", RoadGeometry.Road(c), Material("Asphalt", theme.Asphalt, 0.15f), TrackLayers.Road);
        road.Tag = "Road";
        // Markings, curbs and the bridge deck are visuals without colliders, so cars rest on the
        // road mesh beneath the paint.
        Visual(track.Transform, "RoadMarkings", RoadGeometry.Markings(c), Material("Paint", new Color(0.95f, 0.95f, 0.92f), 0.2f));
        var (red, white) = RoadGeometry.Curbs(c);
        // Either curb mesh can be null, and then no object is made for that colour.
        if (red is not null) Visual(track.Transform, "CurbsRed", red, Material("CurbRed", new Color(0.82f, 0.10f, 0.08f), 0.2f));
        if (white is not null) Visual(track.Transform, "CurbsWhite", white, Material("CurbWhite", new Color(0.95f, 0.95f, 0.95f), 0.2f));
        if (RoadGeometry.BridgeDeck(c) is { } deck) Visual(track.Transform, "BridgeDeck", deck, Material("Concrete", new Color(0.62f, 0.62f, 0.60f), 0.1f));

        // Kept in a variable because its bounds also size the water and the reset volumes.
        var terrainMesh = TerrainGeometry.Build(c, theme);
        Surface(track.Transform, "Ground", terrainMesh, Material("Ground", theme.Ground, 0.05f), TrackLayers.BrakingGround).Tag = "Ground";
        // A null level means a dry track without a water object; a level of 0 still gets one.
        if (theme.WaterLevel is { } water)
        {
            // The plane spans the terrain's whole x and z extent and is centred on it, since the
            // terrain need not be centred on the origin. It has no collider, so it does not hold a
            // car up.
            var size = terrainMesh.Bounds.Size;
            var sea = Visual(track.Transform, "Water", MeshBuilder.Plane(size.X, size.Z, 1, 1, "Water"), Material("Water", new Color(0.16f, 0.36f, 0.52f), 0.85f));
            sea.Transform.LocalPosition = new Vector3(terrainMesh.Bounds.Center.X, water, terrainMesh.Bounds.Center.Z);
            sea.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        }

        BuildBarriers(track.Transform, c, layout);
        BuildScenery(track.Transform, c, layout);

        BuildResetTriggers(scene, c, theme, terrainMesh);
        BuildSpeedLimits(scene, c, layout);
        // Both routes follow the same centreline and differ in waypoint density.
        info.PositioningAndAiPath = BuildRoute(scene, PositioningPath, c, PositioningWaypointSpacing);
        info.PathForVisual = BuildRoute(scene, VisualPath, c, VisualWaypointSpacing);
        BuildGrid(scene, c, info);

        var start = new SceneObject(StartLine, scene);
        // The first sample is the start line, and the object's forward axis points in the driving
        // direction.
        start.Transform.SetPositionAndRotation(c.Positions[0], Rotations.LookRotation(c.Forward[0], Vector3.UnitY));
        info.StartLine = start.Transform;

        var sun = new SceneObject(Sun, scene);
        sun.Transform.Rotation = Rotations.FromEuler(theme.SunAngles.X, theme.SunAngles.Y, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = theme.SunColor;

        var cam = new SceneObject(Camera, scene) { Tag = Engine.Camera.MainCameraTag };
        // On a closed lap, Length - 28 is the point 28 m before the start line. The camera hangs
        // 12 m above it and looks at the road 25 m past the line.
        var (behind, _) = c.PointAt(c.Length - 28f);
        var (ahead, _) = c.PointAt(25f);
        cam.Transform.Position = behind + new Vector3(0, 12f, 0);
        cam.Transform.LookAt(ahead);
        var camera = cam.AddComponent<Engine.Camera>();
        camera.FieldOfView = 60f;
        // Reaches well beyond the largest fog end among the circuits, 700 m.
        camera.FarClipPlane = 1500f;
    }

    /// <summary>
    /// Each call creates a new material, so callers that want to share one hold on to it, as
    /// BuildBarriers does.
    /// </summary>
    private static Material Material(string name, Color color, float smoothness) => new(name) { Color = color, Smoothness = smoothness };

    private static SceneObject Visual(Transform parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// The collider takes the vertices and indices of the drawn mesh, so what a car touches matches
    /// what is seen.
    /// </summary>
    private static SceneObject Surface(Transform parent, string name, Mesh mesh, Material material, int layer)
    {
        var o = Visual(parent, name, mesh, material);
        o.Layer = layer;
        o.GetComponent<MeshRenderer>()!.CastShadows = false;
        o.AddComponent<MeshCollider>().SetMesh(mesh.Vertices, mesh.Indices);
        return o;
    }

    /// <summary>
    /// Collision and drawing are split: each piece gets its own box collider without a renderer,
    /// while the visible barriers are merged into a few meshes. Both come from the same pieces, so
    /// they line up.
    /// </summary>
    private static void BuildBarriers(Transform track, Centreline c, TrackLayout layout)
    {
        var root = new SceneObject("Barriers", track);
        var pieces = TrackFurniture.Barriers(c, layout);
        // On drift tracks the tag marks a wall whose touch ends a drift; race tracks get a plain
        // tag.
        var tag = layout.Regime == TrackRegime.Drift ? C.ResetDriftTag : "Barrier";
        for (var i = 0; i < pieces.Count; i++)
        {
            var b = pieces[i].Box;
            var o = new SceneObject($"Barrier {i:000}", root.Transform) { Layer = TrackLayers.Barrier, Tag = tag };
            o.Transform.SetPositionAndRotation(b.Center, b.Rotation);
            var collider = o.AddComponent<BoxCollider>();
            collider.Size = b.Size;
            collider.Friction = TrackFurniture.BarrierFriction;
        }
        var plain = Material("Barrier", layout.Theme.Barrier, 0.2f);
        var accent = Material("BarrierAccent", layout.Theme.BarrierAccent, 0.2f);
        // A renderer made by Visual takes one material, so plain and accent pieces are meshed
        // apart.
        foreach (var mesh in RoadGeometry.Barriers(pieces.Where(p => !p.Accent), "BarrierPlain")) Visual(root.Transform, mesh.Name, mesh, plain);
        foreach (var mesh in RoadGeometry.Barriers(pieces.Where(p => p.Accent), "BarrierAccent")) Visual(root.Transform, mesh.Name, mesh, accent);
    }

    /// <summary>
    /// Scenery is drawn but gets no colliders here. Parts of one kind share a material and are
    /// merged, which keeps the object count low.
    /// </summary>
    private static void BuildScenery(Transform track, Centreline c, TrackLayout layout)
    {
        var root = new SceneObject("Scenery", track);
        var scenery = TrackScenery.Build(c, layout);
        foreach (var (part, parts) in scenery.Parts)
        {
            var material = Material(part.ToString(), TrackScenery.ColorOf(part), part == SceneryPart.Lamp ? 0.6f : 0.15f);
            // Unlit shading keeps lamps at their full colour whichever way they face the sun.
            if (part == SceneryPart.Lamp) material.Shader = ShaderKind.Unlit;
            Merged(root.Transform, part.ToString(), parts, material);
        }
    }

    private static void Merged(Transform parent, string name, List<(Mesh, Matrix4x4)> parts, Material material)
    {
        if (parts.Count == 0) return;
        // One chunk keeps the plain name; when the vertex limit splits the parts, the objects are
        // numbered, such as "Lamp 0" and "Lamp 1".
        foreach (var mesh in TrackMeshWriter.MergeChunked(parts, name)) Visual(parent, mesh.Name, mesh, material);
    }

    /// <summary>
    /// Relies on ResetVolumes returning the volume below the world first, since index 0 gets that
    /// name. The tag, the same on all volumes, marks them as car resets.
    /// </summary>
    private static void BuildResetTriggers(Scene scene, Centreline c, TrackTheme theme, Mesh terrain)
    {
        var root = new SceneObject(ResetTriggers, scene);
        var lowest = terrain.Bounds.Min.Y;
        var volumes = TrackFurniture.ResetVolumes(c, theme, (terrain.Bounds.Min, terrain.Bounds.Max), lowest);
        for (var i = 0; i < volumes.Count; i++)
            Trigger(root.Transform, i == 0 ? "BelowWorld" : $"ResetVolume {i:00}", volumes[i]).Tag = C.ResetCarTriggerTag;
    }

    /// <summary>
    /// Each zone's limit and brake flag are passed to its trigger component; the limit in the
    /// object name is rounded for display.
    /// </summary>
    private static void BuildSpeedLimits(Scene scene, Centreline c, TrackLayout layout)
    {
        var root = new SceneObject(SpeedLimitZones, scene);
        var zones = TrackFurniture.SpeedZones(c, layout);
        for (var i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            Trigger(root.Transform, $"SpeedLimit {i:00} ({z.LimitKph:0} km/h)", z.Volume)
                .AddComponent<LimitSpeedTriggerZone>().Configure(z.LimitKph, z.NeedBrake);
        }
    }

    /// <summary>
    /// The box overlaps cars without blocking them, and has no renderer.
    /// </summary>
    private static SceneObject Trigger(Transform parent, string name, PlacedBox box)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SetPositionAndRotation(box.Center, box.Rotation);
        var collider = o.AddComponent<BoxCollider>();
        collider.Size = box.Size;
        collider.IsTrigger = true;
        return o;
    }

    /// <summary>A closed route of waypoint nodes along the centreline; the last node repeats the first so the
    /// circuit's length covers the whole lap and samples seamlessly across the start line.</summary>
    private static WaypointCircuit BuildRoute(Scene scene, string name, Centreline c, float spacing)
    {
        var root = new SceneObject(name, scene);
        var circuit = root.AddComponent<WaypointCircuit>();
        // Rounding to whole spans keeps the spacing even over the lap. A 1000 m lap at 24 m gives
        // 42 spans of about 23.8 m and 43 nodes. At least four spans are made however short the
        // lap.
        var count = Math.Max(4, (int)MathF.Round(c.Length / spacing));
        for (var i = 0; i <= count; i++)
        {
            // The modulo sends the last index back to 0, so the closing node gets exactly the
            // first node's position.
            var (p, _) = c.PointAt(c.Length * (i % count) / count);
            var node = new SceneObject($"Waypoint {i:000}", root.Transform);
            node.Transform.Position = p;
            circuit.m_WaypointList.items.Add(node.Transform);
        }
        // The list needs a reference back to the circuit that owns it.
        circuit.m_WaypointList.circuit = circuit;
        return circuit;
    }

    /// <summary>
    /// Adds the places in the order Grid returns them, so index i in CarPositions matches the
    /// object named with i.
    /// </summary>
    private static void BuildGrid(Scene scene, Centreline c, TrackSceneInfo info)
    {
        var root = new SceneObject(CarPositions, scene);
        var places = TrackFurniture.Grid(c);
        for (var i = 0; i < places.Count; i++)
        {
            var o = new SceneObject($"CarPosition {i}", root.Transform);
            o.Transform.SetPositionAndRotation(places[i].Position, places[i].Rotation);
            info.CarPositions.Add(o.Transform);
        }
    }
}
