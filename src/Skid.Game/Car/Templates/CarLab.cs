using System.Numerics;
using Skid.Engine;

/// <summary>
/// "CarLab": every car template parked in two rows on a sunlit apron, in paints from white to black, the
/// first row seen from the front at three quarters; its wheels are steered and keep turning, so a
/// screenshot shows spokes, arches and steering. "CarLabRear" shows the second row from behind;
/// "CarLabTop" looks down on <see cref="TopViewCar"/> with a low sun from its left, so its roof is a flat lit
/// panel and its shadow falls on the apron to its right.
/// </summary>
public static class CarLab
{
    public const string SceneName = "CarLab", RearSceneName = "CarLabRear", TopSceneName = "CarLabTop";
    public const int TopViewCar = 2;

    private enum View { Front, Rear, Top }
    public const float Spacing = 5.5f, RowGap = 9f;

    /// <summary>The paints, one a car: light to dark, with black among them.</summary>
    public static readonly Color[] Paints =
    [
        new(0.92f, 0.92f, 0.9f), new(0.85f, 0.1f, 0.08f), new(0.1f, 0.3f, 0.75f), new(0.02f, 0.02f, 0.025f),
        new(0.95f, 0.75f, 0.1f), new(0.1f, 0.5f, 0.25f), new(0.55f, 0.56f, 0.6f), new(0.9f, 0.35f, 0.05f),
    ];

    public static void Register()
    {
        SceneRegistry.Register(SceneName, scene => Build(scene, View.Front));
        SceneRegistry.Register(RearSceneName, scene => Build(scene, View.Rear));
        SceneRegistry.Register(TopSceneName, scene => Build(scene, View.Top));
    }

    /// <summary>Where car <paramref name="index"/> stands (first row 0..3, the second 4..7 behind it).</summary>
    public static Vector3 Place(int index) => new((index % 4 - 1.5f) * Spacing, 0, index < 4 ? 0 : -RowGap);

    private static void Build(Scene scene, View view)
    {
        GameStart.EnsureStarted();
        var sun = new SceneObject("Sun", scene);
        sun.Transform.Rotation = view switch
        {
            View.Front => Rotations.FromEuler(50, -20, 0),
            View.Rear => Rotations.FromEuler(50, 160, 0),
            _ => Rotations.FromEuler(40, 100, 0),
        };
        sun.AddComponent<DirectionalLight>();
        var ground = new SceneObject("Apron", scene);
        var floor = ground.AddComponent<MeshRenderer>();
        floor.Mesh = MeshBuilder.Plane(120, 120, 4, 4, "Apron");
        floor.SharedMaterial = new Material("Apron") { Color = new Color(0.42f, 0.43f, 0.45f), Smoothness = 0.1f };

        var names = CarTemplates.RegisterAll();
        for (var i = 0; i < names.Count && i < 8; i++)
        {
            if (Templates.Find(names[i]) is not { } template) continue;
            var standing = CarBodyStyle.For(names[i]).WheelRadius + CarTemplates.RestDrop;
            var car = Templates.Instantiate(template, Place(i) + new Vector3(0, standing, 0), Quaternion.Identity);
            MenuShowroom.MakeStill(car);
            var paint = new CarColorPreset(Paints[i % Paints.Length], 0.7f);
            foreach (var panel in car.GetComponentsInChildren<SetColorForMaskMaterial>(includeInactive: true)) panel.SetColor(paint);
            car.AddComponent<TurningWheels>();
        }

        var cam = new SceneObject("Camera", scene) { Tag = Camera.MainCameraTag };
        var top = Place(TopViewCar);
        var (eye, target) = view switch
        {
            View.Front => (new Vector3(4f, 3f, 10.5f), new Vector3(0, 0.3f, -0.5f)),
            View.Rear => (new Vector3(-4f, 3f, -RowGap - 10.5f), new Vector3(0, 0.3f, -RowGap + 0.5f)),
            _ => (top + new Vector3(1.5f, 6.5f, 4.5f), top + new Vector3(0.8f, 0.5f, 0)),
        };
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        cam.AddComponent<Camera>().FieldOfView = 50;
    }

    /// <summary>Turns and steers the wheel models of a still car, as driving would.</summary>
    private sealed class TurningWheels : Component
    {
        private float _spin;

        protected override void Update()
        {
            _spin += Time.DeltaTime * 90f;
            var index = 0;
            foreach (var view in Transform.Children)
            {
                if (!view.SceneObject.Name.EndsWith("View", StringComparison.Ordinal)) continue;
                var steer = view.LocalPosition.Z > 0 ? 22f : 0f;
                view.LocalRotation = Rotations.FromEuler(0, steer, 0) * Rotations.FromEuler(_spin + index * 17, 0, 0);
                index++;
            }
        }
    }
}
