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
    private const float RestDrop = 0.1f;

    private static readonly Material Paint = new("CarPaint") { Color = new Color(0.8f, 0.1f, 0.1f), Smoothness = 0.7f };
    private static readonly Material Glass = new("CarGlass") { Color = new Color(0.08f, 0.1f, 0.14f), Smoothness = 0.9f };
    private static readonly Material Trim = new("CarTrim") { Color = new Color(0.06f, 0.06f, 0.06f), Smoothness = 0.2f };
    private static readonly Material Tyre = new("CarTyre") { Color = new Color(0.05f, 0.05f, 0.05f), Smoothness = 0.05f };
    private static readonly Material Rim = new("CarRim") { Color = new Color(0.7f, 0.72f, 0.75f), Smoothness = 0.8f };
    private static readonly Material HeadLight = new("CarHeadLight", ShaderKind.Unlit) { Color = new Color(1f, 0.97f, 0.85f) };
    private static readonly Material TailLight = new("CarTailLight", ShaderKind.Unlit) { Color = new Color(0.85f, 0.05f, 0.05f) };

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
        rb.Interpolate = true;
        rb.AngularDrag = 0.05f;

        var com = new SceneObject("COM", root.Transform);
        com.Transform.LocalPosition = new Vector3(0, -0.1f, 0.05f);

        var car = root.AddComponent<CarController>();
        car.CarConfig = tuning.CarConfig;
        var body = BuildBody(root.Transform, style);
        car.BaseView = body;
        car.COM = com.Transform;
        var x = style.Width * 0.5f - style.WheelRadius * 0.45f;
        var z = style.WheelBase * 0.5f;
        car.FrontLeftWheel = BuildWheel(root.Transform, "FrontLeft", new Vector3(-x, 0, z), style, front);
        car.FrontRightWheel = BuildWheel(root.Transform, "FrontRight", new Vector3(x, 0, z), style, front);
        car.RearLeftWheel = BuildWheel(root.Transform, "RearLeft", new Vector3(-x, 0, -z), style, rear);
        car.RearRightWheel = BuildWheel(root.Transform, "RearRight", new Vector3(x, 0, -z), style, rear);
        car.BackFireParticles.Add(BuildExhaust(root.Transform, new Vector3(-style.Width * 0.25f, BodyBottom(style) + 0.12f, -style.Length * 0.5f)));
        car.BackFireParticles.Add(BuildExhaust(root.Transform, new Vector3(style.Width * 0.25f, BodyBottom(style) + 0.12f, -style.Length * 0.5f)));
        CarEffectsKit.AddTo(root);
        MultiplayerCarController.AddTo(root);
        return root;
    }

    /// <summary>Height of the body's underside: clear of the ground by a quarter of the wheel radius at rest.</summary>
    private static float BodyBottom(CarBodyStyle s) => -RestDrop - s.WheelRadius * 0.55f;

    private static Renderer BuildBody(Transform root, CarBodyStyle s)
    {
        var bodyNode = new SceneObject("Body", root);
        var bottom = BodyBottom(s);
        var top = bottom + s.BodyHeight;
        var main = Part(bodyNode.Transform, "Shell", MeshBuilder.Box(new Vector3(s.Width, s.BodyHeight, s.Length)),
            new Vector3(0, bottom + s.BodyHeight * 0.5f, 0), Paint, paint: true);
        // A bonnet that slopes down to the nose and a darker sill line give the box its car shape.
        Part(bodyNode.Transform, "Bonnet", MeshBuilder.Box(new Vector3(s.Width * 0.96f, 0.08f, s.Length * 0.3f)),
            new Vector3(0, top + 0.02f, s.Length * 0.33f), Paint, paint: true, rotation: Rotations.FromEuler(4, 0, 0));
        Part(bodyNode.Transform, "Sills", MeshBuilder.Box(new Vector3(s.Width + 0.04f, 0.12f, s.Length * 0.62f)),
            new Vector3(0, bottom + 0.06f, 0), Trim);
        Part(bodyNode.Transform, "FrontBumper", MeshBuilder.Box(new Vector3(s.Width * 1.01f, 0.2f, 0.16f)),
            new Vector3(0, bottom + 0.12f, s.Length * 0.5f), Trim);
        Part(bodyNode.Transform, "RearBumper", MeshBuilder.Box(new Vector3(s.Width * 1.01f, 0.2f, 0.16f)),
            new Vector3(0, bottom + 0.12f, -s.Length * 0.5f), Trim);
        for (var side = -1; side <= 1; side += 2)
        {
            Part(bodyNode.Transform, side < 0 ? "HeadLightLeft" : "HeadLightRight", MeshBuilder.Box(new Vector3(0.36f, 0.12f, 0.06f)),
                new Vector3(side * s.Width * 0.33f, top - 0.14f, s.Length * 0.5f + 0.01f), HeadLight);
            Part(bodyNode.Transform, side < 0 ? "TailLightLeft" : "TailLightRight", MeshBuilder.Box(new Vector3(0.4f, 0.12f, 0.06f)),
                new Vector3(side * s.Width * 0.34f, top - 0.14f, -s.Length * 0.5f - 0.01f), TailLight);
        }
        if (!s.OpenTop)
        {
            var cabinWidth = s.Width * 0.84f;
            var cabinCentre = new Vector3(0, top + s.CabinHeight * 0.5f, s.CabinOffset);
            Part(bodyNode.Transform, "Glasshouse", MeshBuilder.Box(new Vector3(cabinWidth, s.CabinHeight, s.CabinLength)), cabinCentre, Glass);
            Part(bodyNode.Transform, "Roof", MeshBuilder.Box(new Vector3(cabinWidth + 0.02f, 0.07f, s.CabinLength * 0.78f)),
                new Vector3(0, top + s.CabinHeight + 0.02f, s.CabinOffset - s.CabinLength * 0.05f), Paint, paint: true);
        }
        else
        {
            Part(bodyNode.Transform, "Windscreen", MeshBuilder.Box(new Vector3(s.Width * 0.82f, s.CabinHeight, 0.06f)),
                new Vector3(0, top + s.CabinHeight * 0.45f, s.CabinOffset + s.CabinLength * 0.5f), Glass, rotation: Rotations.FromEuler(-25, 0, 0));
            Part(bodyNode.Transform, "Seats", MeshBuilder.Box(new Vector3(s.Width * 0.7f, 0.3f, 0.5f)),
                new Vector3(0, top + 0.1f, s.CabinOffset - 0.2f), Trim);
        }
        if (s.OpenBed)
            Part(bodyNode.Transform, "Bed", MeshBuilder.Box(new Vector3(s.Width * 0.86f, 0.05f, s.Length * 0.36f)),
                new Vector3(0, top + 0.005f, -s.Length * 0.3f), Trim);
        if (s.Spoiler)
        {
            Part(bodyNode.Transform, "Spoiler", MeshBuilder.Box(new Vector3(s.Width * 0.9f, 0.05f, 0.3f)),
                new Vector3(0, top + 0.25f, -s.Length * 0.45f), Paint, paint: true);
            Part(bodyNode.Transform, "SpoilerStands", MeshBuilder.Box(new Vector3(s.Width * 0.6f, 0.22f, 0.06f)),
                new Vector3(0, top + 0.12f, -s.Length * 0.45f), Trim);
        }
        return main;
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

    private static Wheel BuildWheel(Transform root, string name, Vector3 position, CarBodyStyle s, VX_WheelColliderConfig? config)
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
        var width = s.WheelRadius * 0.65f;
        var axle = Rotations.FromEuler(0, 0, 90);
        Part(view.Transform, "Tyre", MeshBuilder.Cylinder(s.WheelRadius, width, 20), Vector3.Zero, Tyre, rotation: axle);
        Part(view.Transform, "Rim", MeshBuilder.Cylinder(s.WheelRadius * 0.62f, width + 0.02f, 10), Vector3.Zero, Rim, rotation: axle);
        Part(view.Transform, "Spoke", MeshBuilder.Box(new Vector3(width + 0.03f, s.WheelRadius * 1.1f, 0.07f)), Vector3.Zero, Trim);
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

    private static ParticleSystem BuildExhaust(Transform root, Vector3 position)
    {
        var o = new SceneObject("ExhaustFlame", root);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Rotations.FromEuler(0, 180, 0);
        Part(o.Transform, "Pipe", MeshBuilder.Cylinder(0.05f, 0.16f, 8), new Vector3(0, 0, -0.04f), Trim, rotation: Rotations.FromEuler(90, 0, 0));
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
