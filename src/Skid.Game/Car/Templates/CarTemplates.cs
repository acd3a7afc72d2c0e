using System.Numerics;
using GameBalance;
using Skid.Engine;
using VX_Physics.Wheel;

/// <summary>
/// Builds the drivable car templates from their tuning assets (body mass, engine, gearbox, brakes), so the
/// figures the shop shows and the car that drives agree. Each template: a rigid body with a hull collider and
/// <see cref="CarController"/>, four physics wheels with wheel models, painted body panels, a centre-of-mass
/// marker, two exhaust flames, the engine note, and a network view with <see cref="MultiplayerCarController"/>
/// (the online cars' templates are opened to network creation). Tyres start with the race regime's wheel settings.
/// </summary>
public static class CarTemplates
{
    /// <summary>Spring travel above the rest point: the wheel centre rests this far below full compression.</summary>
    public const float RestDrop = 0.1f;

    private static readonly Material Paint = new("CarPaint") { Color = new Color(0.8f, 0.1f, 0.1f), Smoothness = 0.7f };
    private static readonly Material Wheels = new("CarWheel") { Color = Color.White, Smoothness = 0.75f };
    private static readonly Material Lights = new("CarLights", ShaderKind.Unlit) { Color = Color.White };
    private static readonly Mesh ExhaustPipe = ExhaustPipeMesh();

    /// <summary>Registers the race template of every car of both regimes; returns the names registered.
    /// A car whose tuning is missing is skipped with the loader's error line.</summary>
    public static IReadOnlyList<string> RegisterAll()
    {
        var names = new List<string>();
        var settings = B.GameSettings;
        var front = settings.RaceRegimeSettings?.FrontWheelsConfig;
        var rear = settings.RaceRegimeSettings?.RearWheelsConfig;
        foreach (var regime in new RegimeSettings?[] { settings.RaceRegimeSettings, settings.DriftRegimeSettings })
        {
            if (regime is null) continue;
            foreach (var car in regime.AvailableCars)
            {
                if (car is null || names.Contains(car.CarTemplateName)) continue;
                var tuning = car.Tuning;
                if (tuning is null) continue;
                Templates.Register(car.CarTemplateName, Build(car.CarTemplateName, tuning, front, rear));
                names.Add(car.CarTemplateName);
            }
        }
        NetworkCars.RegisterTemplates();
        return names;
    }

    /// <summary>A car template (outside any scene) named <paramref name="name"/> from its tuning; the tyres get
    /// the given regime wheel settings when there are any.</summary>
    public static SceneObject Build(string name, CarTuning tuning, VX_WheelColliderConfig? front = null, VX_WheelColliderConfig? rear = null)
    {
        var style = CarBodyStyle.For(name);
        var root = new SceneObject(name, Scene.None);
        var hull = root.AddComponent<BoxCollider>();
        hull.Size = new Vector3(style.Width, style.BodyHeight + 0.1f, style.Length);
        hull.Center = new Vector3(0, BodyBottom(style) + 0.05f + (style.BodyHeight + 0.1f) * 0.5f, 0);
        hull.Friction = Skid.Game.Race.Tracks.TrackFurniture.BarrierFriction;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        rb.Drag = tuning.Drag;
        rb.Interpolate = true;
        rb.AngularDrag = 0.05f;

        var com = new SceneObject("COM", root.Transform);
        com.Transform.LocalPosition = new Vector3(0, -0.1f, 0.05f);

        var car = root.AddComponent<CarController>();
        car.CarConfig = tuning.CarConfig;
        var model = CarModel.For(name, style, RestDrop);
        var body = BuildBody(root.Transform, model);
        car.BaseView = body;
        car.COM = com.Transform;
        var x = style.Width * 0.5f - style.WheelRadius * 0.45f;
        var z = style.WheelBase * 0.5f;
        car.FrontLeftWheel = BuildWheel(root.Transform, "FrontLeft", new Vector3(-x, 0, z), style, (model.LeftWheel, model.FarLeftWheel), front);
        car.FrontRightWheel = BuildWheel(root.Transform, "FrontRight", new Vector3(x, 0, z), style, (model.RightWheel, model.FarRightWheel), front);
        car.RearLeftWheel = BuildWheel(root.Transform, "RearLeft", new Vector3(-x, 0, -z), style, (model.LeftWheel, model.FarLeftWheel), rear);
        car.RearRightWheel = BuildWheel(root.Transform, "RearRight", new Vector3(x, 0, -z), style, (model.RightWheel, model.FarRightWheel), rear);
        car.BackFireParticles.Add(BuildExhaust(root.Transform, new Vector3(-style.Width * 0.25f, BodyBottom(style) + 0.12f, -style.Length * 0.5f)));
        car.BackFireParticles.Add(BuildExhaust(root.Transform, new Vector3(style.Width * 0.25f, BodyBottom(style) + 0.12f, -style.Length * 0.5f)));
        CarEffectsKit.AddTo(root);
        MultiplayerCarController.AddTo(root);
        FitContactShadow(root, style, model);
        return root;
    }

    /// <summary>The blob shadow the effects added lies on the ground under the body (a few centimetres up, so
    /// the suspension's travel does not sink it), sized to the footprint and darkest under the tyres.</summary>
    private static void FitContactShadow(SceneObject root, CarBodyStyle s, CarModel model)
    {
        if (root.GetComponentInChildren<Projector>(includeInactive: true) is not { } projector || projector.Transform.Parent is not { } level) return;
        projector.Distance = level.LocalPosition.Y + RestDrop + s.WheelRadius - 0.05f;
        projector.Size = new Vector2(s.Width + CarModel.ShadowMargin, s.Length + CarModel.ShadowMargin);
        projector.Texture = model.ContactShadow;
        projector.Color = new Color(0, 0, 0, 0.85f);
    }

    /// <summary>Height of the body's underside: clear of the ground by a quarter of the wheel radius at rest.</summary>
    private static float BodyBottom(CarBodyStyle s) => -RestDrop - s.WheelRadius * 0.55f;

    /// <summary>The visible body: the painted shell (its trim and glass in the mesh's colours) and the lights.</summary>
    private static Renderer BuildBody(Transform root, CarModel model)
    {
        var bodyNode = new SceneObject("Body", root);
        var shell = Part(bodyNode.Transform, "Shell", model.Body, Vector3.Zero, Paint, paint: true);
        shell.FarMesh = model.FarBody;
        shell.FarFrom = CarModel.FarFrom;
        Part(bodyNode.Transform, "Lights", model.Lights, Vector3.Zero, Lights).CastShadows = false;
        return shell;
    }

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 position, Material material,
        bool paint = false, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        if (paint) o.AddComponent<SetColorForMaskMaterial>();
        return renderer;
    }

    private static Wheel BuildWheel(Transform root, string name, Vector3 position, CarBodyStyle s, (Mesh Near, Mesh Far) model, VX_WheelColliderConfig? config)
    {
        var node = new SceneObject("Wheel" + name, root);
        node.Transform.LocalPosition = position;
        var physics = node.AddComponent<WheelCollider>();
        physics.Radius = s.WheelRadius;
        physics.SuspensionDistance = 2 * RestDrop;
        physics.ForceAppPointDistance = 0.1f;
        var tyre = node.AddComponent<VX_WheelCollider>();
        if (config is { } c)
        {
            c.Radius = s.WheelRadius;
            tyre.WheelConfig = c;
            ApplyToTemplate(physics, c);
        }
        else tyre.WheelConfig = new VX_WheelColliderConfig { Radius = s.WheelRadius, ForwardFriction = 0.8f, SidewaysFriction = 0.8f };

        // The model hangs off the root (not the physics wheel) because it is placed at the wheel's world pose.
        var view = new SceneObject("Wheel" + name + "View", root);
        view.Transform.LocalPosition = position - new Vector3(0, RestDrop, 0);
        var wheel = Part(view.Transform, "Wheel", model.Near, Vector3.Zero, Wheels);
        wheel.FarMesh = model.Far;
        wheel.FarFrom = CarModel.FarFrom;
        return new Wheel
        {
            PhysicsWheel = physics,
            WheelView = view.Transform,
            SlipForGenerateParticle = 0.35f,
            TrailOffset = new Vector3(0, 0.02f, 0),
        };
    }

    /// <summary>The tyre mapping of <see cref="VX_WheelCollider.UpdateConfig(VX_WheelColliderConfig)"/> for a
    /// template wheel, whose body is not in the physics world yet.</summary>
    private static void ApplyToTemplate(WheelCollider wheel, VX_WheelColliderConfig c)
    {
        if (c.IsFullConfig && c.Mass > 0)
        {
            wheel.Mass = c.Mass;
            wheel.WheelDampingRate = c.WheelDampingRate;
            wheel.SuspensionDistance = c.SuspensionDistance;
            wheel.ForceAppPointDistance = c.ForceAppPointDistance;
            wheel.Center = c.Center;
            wheel.SuspensionSpring = new JointSpring(
                MathUtil.Lerp(VX_WheelCollider.minSpring, VX_WheelCollider.maxSpring, c.Spring),
                MathUtil.Lerp(VX_WheelCollider.minDamper, VX_WheelCollider.maxDamper, c.Damper), c.TargetPoint);
        }
        wheel.ForwardFriction = VX_WheelCollider.Curve(c.ForwardFriction);
        wheel.SidewaysFriction = VX_WheelCollider.Curve(c.SidewaysFriction);
    }

    /// <summary>A short chrome pipe, open end dark: shared by every car.</summary>
    private static Mesh ExhaustPipeMesh()
    {
        var pipe = MeshBuilder.Cylinder(0.05f, 0.16f, 10, "ExhaustPipe");
        var colors = new Color[pipe.Vertices.Length];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = pipe.Normals[i].Y < -0.5f ? new Color(0.03f, 0.03f, 0.03f, 0.1f) : new Color(0.75f, 0.76f, 0.78f, 0.45f);
        return new Mesh(pipe.Name, pipe.Vertices, pipe.Normals, pipe.Uvs, pipe.Indices, colors);
    }

    private static ParticleSystem BuildExhaust(Transform root, Vector3 position)
    {
        var o = new SceneObject("ExhaustFlame", root);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Rotations.FromEuler(0, 180, 0);
        Part(o.Transform, "Pipe", ExhaustPipe, new Vector3(0, 0, -0.04f), Wheels, rotation: Rotations.FromEuler(90, 0, 0));
        return o.AddComponent<ParticleSystem>().Apply(new ParticleDefinition
        {
            StartLifetime = 0.15f,
            StartSpeed = 4f,
            ConeAngle = 10f,
            StartSize = 0.18f,
            EndSize = 0.05f,
            StartColor = new Color(1f, 0.7f, 0.2f, 1f),
            EndColor = new Color(1f, 0.2f, 0.05f, 0f),
            Gravity = Vector3.Zero,
            AdditiveBlending = true,
            MaxParticles = 16,
        });
    }
}
