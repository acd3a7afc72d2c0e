using System.Globalization;
using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.TestTrack;

namespace Skid.Game.HandlingLab;

/// <summary>
/// The handling lab: a large flat field of road with a long barrier wall, where every car of the shop goes
/// through the scripted manoeuvres of <see cref="ManoeuvreKind"/> one after the other, with its regime's tyre
/// and assist settings (a car in both regimes runs in each). Opened as a scene (<c>--scene HandlingLab</c>) a
/// chase camera follows the car under test and a panel names the test and the last figures; headless, the
/// handling benchmark reads <see cref="HandlingLabRunner.Results"/> once it is <see cref="HandlingLabRunner.Done"/>.
/// </summary>
public static class HandlingLabScene
{
    public const string SceneName = "HandlingLab";
    /// <summary>The wall runs along z at this x; a barrier run starts <see cref="BarrierRunUp"/> m from it,
    /// heading 30° towards it, so that it meets the wall at speed.</summary>
    public const float WallX = 200f, BarrierRunUp = 130f;

    private static readonly Material FieldMaterial = new("HandlingLabField") { Color = new Color(0.26f, 0.26f, 0.28f), Smoothness = 0.15f };
    private static readonly Material WallMaterial = new("HandlingLabWall") { Color = new Color(0.85f, 0.82f, 0.76f), Smoothness = 0.1f };
    private static readonly Material MarkMaterial = new("HandlingLabMark") { Color = new Color(0.95f, 0.95f, 0.95f), Smoothness = 0.1f };

    public static void Register() => SceneRegistry.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (roadLayer, _) = TestTrackScene.Layers();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.FromEuler(50, -35, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 1.1f;

        var field = new SceneObject("Field") { Layer = roadLayer };
        field.Transform.Position = new Vector3(0, -0.5f, 0);
        field.AddComponent<BoxCollider>().Size = new Vector3(800, 1, 4000);
        var view = new SceneObject("FieldView", field.Transform);
        view.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var r = view.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(800, 4000, 40, 200);
        r.SharedMaterial = FieldMaterial;
        r.CastShadows = false;
        // Lines every 20 m, so speed and slides can be seen.
        for (var z = -1900; z <= 1900; z += 20)
        {
            var line = new SceneObject($"Line {z}", field.Transform);
            line.Transform.LocalPosition = new Vector3(0, 0.51f, z);
            var lr = line.AddComponent<MeshRenderer>();
            lr.Mesh = MeshBuilder.Box(new Vector3(40, 0.01f, 0.3f));
            lr.SharedMaterial = MarkMaterial;
            lr.CastShadows = false;
        }

        var wall = new SceneObject("Wall") { Layer = Race.Tracks.TrackLayers.Barrier, Tag = "Barrier" };
        wall.Transform.Position = new Vector3(WallX + 1, 0.6f, 0);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1.5f, 4000);
        box.Friction = Race.Tracks.TrackFurniture.BarrierFriction;
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = MeshBuilder.Box(new Vector3(2, 1.5f, 4000));
        wr.SharedMaterial = WallMaterial;

        var cameraObject = new SceneObject("ChaseCamera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().FieldOfView = 60;
        cameraObject.AddComponent<AudioListener>();
        var chase = cameraObject.AddComponent<ChaseCamera>();

        var hud = Ui.CreateCanvas("Handling Panel", sortingOrder: 10);
        var caption = Ui.CreateLabel("Caption", hud.Transform, "", 22, TextAnchor.UpperLeft, new Vector2(900, 200));
        caption.RectTransform.AnchorMin = caption.RectTransform.AnchorMax = new Vector2(0, 1);
        caption.RectTransform.Pivot = new Vector2(0, 1);
        caption.RectTransform.AnchoredPosition = new Vector2(24, -20);

        var runner = new SceneObject("HandlingLab").AddComponent<HandlingLabRunner>();
        runner.Camera = chase;
        runner.Caption = caption;
        _ = scene;
    }
}

/// <summary>
/// Runs the lab's queue: for each car and regime, each manoeuvre on a fresh copy of the car placed at the
/// start of the field, stepped every physics step until it is done. Hooks: <c>Start</c> builds the queue
/// and the car templates, <c>FixedUpdate</c> steps the current manoeuvre and moves on, <c>Update</c>
/// refreshes the panel.
/// </summary>
public sealed class HandlingLabRunner : Component
{
    public ChaseCamera? Camera;
    public Label? Caption;

    [NotCopied] private readonly List<(string Name, string Template, RegimeSettings Regime)> _cars = new();
    [NotCopied] private readonly List<ManoeuvreResult> _results = new();
    [NotCopied] private int _carIndex, _kindIndex = -1;
    [NotCopied] private SceneObject? _carObject;
    [NotCopied] private Manoeuvre? _current;
    [NotCopied] private int _settle;
    [NotCopied] private readonly Dictionary<string, SceneObject> _templates = new();

    public IReadOnlyList<ManoeuvreResult> Results => _results;
    public bool Done { get; private set; }

    /// <summary>Every car of the shop in the regime it is offered in: race cars by name, a drift car with
    /// "_drift" after its name.</summary>
    public static List<(string Name, string Template, RegimeSettings Regime)> Cars()
    {
        var list = new List<(string, string, RegimeSettings)>();
        foreach (var (regime, suffix) in new[] { (B.GameSettings.RaceRegimeSettings, ""), ((RegimeSettings?)B.GameSettings.DriftRegimeSettings, "_drift") })
        {
            if (regime is null) continue;
            foreach (var preset in regime.AvailableCars)
                if (preset is not null) list.Add((preset.Name + suffix, preset.CarTemplateName, regime));
        }
        return list;
    }

    protected override void Start()
    {
        _cars.AddRange(Cars());
        Next();
    }

    protected override void FixedUpdate()
    {
        if (Done || _current is null) return;
        if (_settle > 0)
        {
            _settle--;
            _current.Car.UpdateControls(0, 0, false);
            return;
        }
        _current.Step(Time.DeltaTime);
        if (!_current.Done) return;
        _results.Add(_current.Result);
        Next();
    }

    /// <summary>The next manoeuvre of the queue on a fresh car; done after the last car's last manoeuvre.</summary>
    private void Next()
    {
        if (_carObject is not null) DestroyImmediate(_carObject);
        _carObject = null;
        _current = null;
        if (++_kindIndex >= Enum.GetValues<ManoeuvreKind>().Length)
        {
            _kindIndex = 0;
            _carIndex++;
        }
        if (_carIndex >= _cars.Count)
        {
            Done = true;
            return;
        }
        var (name, template, regime) = _cars[_carIndex];
        var kind = (ManoeuvreKind)_kindIndex;
        // The car as its regime sets it up: the regime's tyres on the template, its assists on the copy.
        if (!_templates.TryGetValue(name, out var built))
            _templates[name] = built = CarTemplates.Build(template, CarTuning.For(template)!, regime.FrontWheelsConfig, regime.RearWheelsConfig);
        // A barrier run starts off to the side of the wall and heads into it at 30°.
        var (position, rotation) = kind == ManoeuvreKind.Barrier
            ? (new Vector3(HandlingLabScene.WallX - HandlingLabScene.BarrierRunUp, 0.6f, -1600), Rotations.FromEuler(0, 30, 0))
            : (new Vector3(0, 0.6f, -1800), Quaternion.Identity);
        _carObject = Templates.Instantiate(built, position, rotation);
        _carObject.Name = name;
        var car = _carObject.GetComponent<CarController>()!;
        car.SetCarDriftConfig(regime.CarDriftConfig);
        car.SetColor(new CarColorPreset(new Color(0.9f, 0.12f, 0.08f), 0.75f));
        _current = new Manoeuvre(car, kind, name);
        _settle = 50;
        if (Camera is not null) Camera.Target = _carObject.Transform;
    }

    protected override void Update()
    {
        if (Caption is null) return;
        var inv = CultureInfo.InvariantCulture;
        var now = _current is null ? "done" : $"{_current.Result.Car}: {_current.Kind}";
        var last = _results.Count == 0 ? "" : Describe(_results[^1]);
        Caption.Text = string.Format(inv, "Handling lab  {0}/{1}\n{2}\n{3}", Math.Min(_carIndex + 1, _cars.Count), _cars.Count, now, last);
    }

    public static string Describe(ManoeuvreResult r) => r.Kind switch
    {
        ManoeuvreKind.Launch => string.Format(CultureInfo.InvariantCulture, "{0} 0-100 km/h {1:0.00} s", r.Car, r.ZeroTo100),
        ManoeuvreKind.Barrier => string.Format(CultureInfo.InvariantCulture, "{0} barrier: {1:P0} of the speed kept{2}", r.Car, r.SpeedKept, r.Wedged ? ", wedged" : ""),
        ManoeuvreKind.Brake => string.Format(CultureInfo.InvariantCulture, "{0} 100-0 km/h in {1:0.0} m", r.Car, r.BrakeDistance),
        ManoeuvreKind.HandBrake => string.Format(CultureInfo.InvariantCulture, "{0} hand brake: peak slip {1:0}°, back under 10° in {2:0.00} s{3}", r.Car, r.PeakSlip, r.Recovery, r.Spun ? ", spun" : ""),
        _ => string.Format(CultureInfo.InvariantCulture, "{0} {1}: peak yaw {2:0}°/s, peak slip {3:0}°, {4:0.00} g{5}", r.Car, r.Kind, r.PeakYawRate, r.PeakSlip, r.PeakLateralG, r.Spun ? ", spun" : ""),
    };
}
