using System.Numerics;
using Skid.Engine;

namespace Skid.Game.TestTrack;

/// <summary>
/// The test track: a closed stadium loop of road on its road layer inside a field of braking ground, an
/// inner and an outer barrier, a reset trigger volume under the world, a waypoint circuit along the
/// centreline ("Route"), an eight-place start grid ("StartGrid/GridPlace0..7"), light, and the player's car
/// on the first grid place, driven by the player's input (keyboard, gamepad, or the on-screen controls on a
/// phone), with a chase camera and a speed, gear and rpm readout.
/// </summary>
public static class TestTrackScene
{
    public const string SceneName = "TestTrack";
    public const string PlayerCarTemplate = "Car_Muscle_Race";

    /// <summary>Half the distance between the straights, and the radius of the two bends (m).</summary>
    public const float BendRadius = 45f;
    /// <summary>Half the length of a straight (m).</summary>
    public const float HalfStraight = 80f;
    public const float RoadWidth = 14f;
    /// <summary>Height of the road surface over the surrounding ground.</summary>
    public const float RoadHeight = 0.05f;

    private static readonly Material RoadMaterial = new("TestTrackRoad") { Color = new Color(0.22f, 0.22f, 0.24f), Smoothness = 0.15f };
    private static readonly Material LineMaterial = new("TestTrackLine") { Color = new Color(0.92f, 0.92f, 0.9f), Smoothness = 0.1f };
    private static readonly Material GroundMaterial = new("TestTrackGround") { Color = new Color(0.45f, 0.55f, 0.28f), Smoothness = 0.05f };
    private static readonly Material BarrierMaterial = new("TestTrackBarrier") { Color = new Color(0.8f, 0.78f, 0.74f), Smoothness = 0.1f };
    private static readonly Material GridMaterial = new("TestTrackGrid") { Color = new Color(0.95f, 0.95f, 0.95f), Smoothness = 0.1f };

    public static void Register() => SceneRegistry.Register(SceneName, Build);

    /// <summary>The road layer and the braking-ground layer: the lowest layer of each configured mask.</summary>
    public static (int Road, int BrakingGround) Layers()
    {
        var layers = B.LayerSettings;
        return (LowestLayer(layers.RoadMask, 8), LowestLayer(layers.BrakingGroundMask, 9));
    }

    private static int LowestLayer(int mask, int fallback) => mask == 0 ? fallback : System.Numerics.BitOperations.TrailingZeroCount(mask);

    /// <summary>The centreline, clockwise seen from above (up the right straight, left over the far bend),
    /// one point every 5 m or so.</summary>
    public static List<Vector3> Centreline()
    {
        var points = new List<Vector3>();
        const int StraightSteps = 32, BendSteps = 28;
        for (var i = 0; i < StraightSteps; i++)
            points.Add(new Vector3(BendRadius, RoadHeight, -HalfStraight + 2 * HalfStraight * i / StraightSteps));
        for (var i = 0; i < BendSteps; i++)
        {
            var a = MathF.PI * i / BendSteps;
            points.Add(new Vector3(BendRadius * MathF.Cos(a), RoadHeight, HalfStraight + BendRadius * MathF.Sin(a)));
        }
        for (var i = 0; i < StraightSteps; i++)
            points.Add(new Vector3(-BendRadius, RoadHeight, HalfStraight - 2 * HalfStraight * i / StraightSteps));
        for (var i = 0; i < BendSteps; i++)
        {
            var a = MathF.PI + MathF.PI * i / BendSteps;
            points.Add(new Vector3(BendRadius * MathF.Cos(a), RoadHeight, -HalfStraight + BendRadius * MathF.Sin(a)));
        }
        return points;
    }

    /// <summary>The grid places' poses: two staggered columns on the right straight, facing up it.</summary>
    public static (Vector3 Position, Quaternion Rotation) GridPlace(int index)
    {
        var column = index % 2 == 0 ? -2.8f : 2.8f;
        var z = -30f - index * 6f;
        return (new Vector3(BendRadius + column, RoadHeight, z), Quaternion.Identity);
    }

    private static void Build(Scene scene)
    {
        var (roadLayer, groundLayer) = Layers();
        BuildEnvironment();
        BuildGround(groundLayer);
        BuildRoad(roadLayer);
        BuildBarriers();
        BuildResetVolume();
        BuildRoute();
        BuildGrid();

        CarTemplates.RegisterAll();
        var (position, rotation) = GridPlace(0);
        var car = Templates.Instantiate(PlayerCarTemplate, position + new Vector3(0, 0.6f, 0), rotation);
        if (car is null) return;
        car.Name = "PlayerCar";
        var controller = car.GetComponent<CarController>()!;
        var regime = B.GameSettings.RaceRegimeSettings;
        if (regime is not null) controller.SetCarDriftConfig(regime.CarDriftConfig);
        car.AddComponent<UserControl>();
        controller.SetColor(new CarColorPreset(new Color(0.9f, 0.12f, 0.08f), 0.75f));

        // The on-screen controls show themselves only on a phone (--mobile), for the control option.
        var hud = Ui.CreateCanvas("Driving Controls", sortingOrder: 10);
        OnScreenControls.Create(hud.Transform);
        CarReadout.Create(hud.Transform, controller);

        var cameraObject = new SceneObject("ChaseCamera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().FieldOfView = 60;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<ChaseCamera>().Target = car.Transform;
        _ = scene;
    }

    private static void BuildEnvironment()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.FromEuler(50, -35, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 1.1f;
    }

    private static void BuildGround(int layer)
    {
        var ground = new SceneObject("BrakingGround") { Layer = layer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 420);
        var view = new SceneObject("GroundView", ground.Transform);
        view.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var r = view.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(300, 420, 30, 42);
        r.SharedMaterial = GroundMaterial;
    }

    private static void BuildRoad(int layer)
    {
        var centre = Centreline();
        var road = new SceneObject("Road") { Layer = layer };
        var mesh = MeshBuilder.Ribbon(centre, RoadWidth, closed: true, name: "TestTrackRoad");
        road.AddComponent<MeshCollider>().SetMesh(mesh.Vertices, mesh.Indices);
        var r = road.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = RoadMaterial;
        r.CastShadows = false;
        for (var side = -1; side <= 1; side += 2)
        {
            var offset = side * (RoadWidth * 0.5f - 0.5f);
            var edge = Offset(centre, offset, 0.01f);
            var line = new SceneObject(side < 0 ? "EdgeLineInner" : "EdgeLineOuter", road.Transform);
            var lr = line.AddComponent<MeshRenderer>();
            lr.Mesh = MeshBuilder.Ribbon(edge, 0.3f, closed: true);
            lr.SharedMaterial = LineMaterial;
            lr.CastShadows = false;
        }
    }

    /// <summary>The closed path moved sideways by <paramref name="offset"/> (positive to the right of travel) and up by <paramref name="lift"/>.</summary>
    private static List<Vector3> Offset(List<Vector3> path, float offset, float lift)
    {
        var result = new List<Vector3>(path.Count);
        for (var i = 0; i < path.Count; i++)
        {
            var d = path[(i + 1) % path.Count] - path[(i - 1 + path.Count) % path.Count];
            var right = Vector3.Normalize(new Vector3(d.Z, 0, -d.X));
            result.Add(path[i] + right * offset + new Vector3(0, lift, 0));
        }
        return result;
    }

    private static void BuildBarriers()
    {
        var barriers = new SceneObject("Barriers");
        // The infield wall between the straights, and the outer wall round the field.
        Wall(barriers.Transform, "InfieldWall", new Vector3(0, 0.6f, 0), new Vector3(2, 1.2f, 2 * HalfStraight + 20));
        const float OuterX = BendRadius + 40, OuterZ = HalfStraight + BendRadius + 40;
        Wall(barriers.Transform, "OuterWallEast", new Vector3(OuterX, 1, 0), new Vector3(2, 2, 2 * OuterZ));
        Wall(barriers.Transform, "OuterWallWest", new Vector3(-OuterX, 1, 0), new Vector3(2, 2, 2 * OuterZ));
        Wall(barriers.Transform, "OuterWallNorth", new Vector3(0, 1, OuterZ), new Vector3(2 * OuterX, 2, 2));
        Wall(barriers.Transform, "OuterWallSouth", new Vector3(0, 1, -OuterZ), new Vector3(2 * OuterX, 2, 2));
    }

    private static void Wall(Transform parent, string name, Vector3 position, Vector3 size)
    {
        var wall = new SceneObject(name, parent);
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>().Size = size;
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.SharedMaterial = BarrierMaterial;
    }

    /// <summary>A trigger under the whole field: a car that falls out of the world asks for a reset.</summary>
    private static void BuildResetVolume()
    {
        var volume = new SceneObject("ResetVolume") { Tag = C.ResetCarTriggerTag };
        volume.Transform.Position = new Vector3(0, -20, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2000, 10, 2000);
        box.IsTrigger = true;
    }

    private static void BuildRoute()
    {
        var route = new SceneObject("Route", active: false);
        var circuit = route.AddComponent<WaypointCircuit>();
        var centre = Centreline();
        for (var i = 0; i < centre.Count; i += 2)
        {
            var point = new SceneObject($"Waypoint{i / 2:00}", route.Transform);
            point.Transform.Position = centre[i];
            circuit.Waypoints.Add(point.Transform);
        }
        route.SetActive(true);
    }

    private static void BuildGrid()
    {
        var grid = new SceneObject("StartGrid");
        for (var i = 0; i < 8; i++)
        {
            var (position, rotation) = GridPlace(i);
            var place = new SceneObject($"GridPlace{i}", grid.Transform);
            place.Transform.SetPositionAndRotation(position, rotation);
            var mark = new SceneObject("Mark", place.Transform);
            mark.Transform.LocalPosition = new Vector3(0, 0.02f, 2.6f);
            var r = mark.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(2.2f, 0.02f, 0.25f));
            r.SharedMaterial = GridMaterial;
            r.CastShadows = false;
        }
    }
}
