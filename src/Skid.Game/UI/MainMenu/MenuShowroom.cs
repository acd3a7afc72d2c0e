using System.Numerics;
using Skid.Engine;

/// <summary>
/// The showroom of the menu scene: a sunlit plaza with a turntable, and on it a still display copy of the
/// player's car (the last one chosen, else the first of the default regime) in its stored paint.
/// </summary>
public static class MenuShowroom
{
    public const string CarPositionName = "CarPosition", DisplayCarName = "DisplayCar";

    private static readonly Material Floor = new("ShowroomFloor") { Color = new Color(0.30f, 0.31f, 0.34f), Smoothness = 0.2f };
    private static readonly Material Turntable = new("ShowroomTurntable") { Color = new Color(0.16f, 0.17f, 0.19f), Smoothness = 0.55f };
    private static readonly Material Rim = new("ShowroomRim", ShaderKind.Unlit) { Color = new Color(0.95f, 0.55f, 0.12f) };
    private static readonly Material Wall = new("ShowroomWall") { Color = new Color(0.22f, 0.23f, 0.26f), Smoothness = 0.2f };

    /// <summary>Builds the plaza; returns the spot where showroom models stand and the display car on it (or null).</summary>
    public static (Transform CarPosition, SceneObject? DisplayCar) Build()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.FromEuler(45, 140, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 1.15f;

        Add("Floor", MeshBuilder.Plane(200, 200, 20, 20), Floor, Vector3.Zero);
        Add("Turntable", MeshBuilder.Cylinder(3.6f, 0.16f, 48), Turntable, new Vector3(0, 0.08f, 0));
        Add("TurntableRim", MeshBuilder.Cylinder(3.75f, 0.06f, 48), Rim, new Vector3(0, 0.03f, 0));
        // A low wall of panels round the plaza, lit along its top: a backdrop that stays below the window titles.
        const int Panels = 28;
        const float WallRadius = 17f;
        for (var i = 0; i < Panels; i++)
        {
            var angle = MathF.PI * 2 * i / Panels;
            var at = new Vector3(MathF.Sin(angle) * WallRadius, 1.1f, MathF.Cos(angle) * WallRadius);
            var width = WallRadius * MathF.PI * 2 / Panels + 0.05f;
            Add($"Wall{i}", MeshBuilder.Box(new Vector3(width, 2.2f, 0.3f)), Wall, at, angle);
            Add($"WallLight{i}", MeshBuilder.Box(new Vector3(width, 0.12f, 0.32f)), Rim, at + new Vector3(0, 1.06f, 0), angle);
        }

        var spot = new SceneObject(CarPositionName);
        spot.Transform.Position = new Vector3(0, 0.16f, 0);
        return (spot.Transform, PlaceDisplayCar(spot.Transform));
    }

    private static void Add(string name, Mesh mesh, Material material, Vector3 position, float yawRadians = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Rotations.FromEuler(0, yawRadians * Rotations.Rad2Deg, 0);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }

    private static SceneObject? PlaceDisplayCar(Transform spot)
    {
        var preset = WorldLoading.PlayerCar ?? B.GameSettings.DefaultRegimeSettings?.AvailableCars.FirstOrDefault()
            ?? B.GameSettings.RaceRegimeSettings?.AvailableCars.FirstOrDefault();
        if (preset is null) return null;
        if (preset.CarTemplate is null) CarTemplates.RegisterAll();
        if (preset.CarTemplate is null) return null;
        var car = Templates.Instantiate(preset.CarTemplate, spot.Position, spot.Rotation);
        car.Name = DisplayCarName;
        MakeStill(car);
        var color = PlayerProfile.GetCarColor(preset);
        foreach (var panel in car.GetComponentsInChildren<SetColorForMaskMaterial>(includeInactive: true)) panel.SetColor(color);
        return car;
    }

    /// <summary>Only the drawing stays (meshes, paint, the contact shadow): bodies, wheels, drivers, sounds and
    /// effects of the drivable car are switched off.</summary>
    public static void MakeStill(SceneObject car)
    {
        foreach (var component in car.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component is MeshRenderer or SetColorForMaskMaterial or Projector) continue;
            if (component is Rigidbody body) body.IsKinematic = true;
            component.Enabled = false;
        }
    }
}
