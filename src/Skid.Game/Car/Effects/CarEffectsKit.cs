using System.Numerics;
using Skid.Engine;
using Skid.Game.Race.Tracks;

/// <summary>
/// Builds the car presentation by code: the per-car sound, body roll and blob shadow on a car template, and
/// once per race scene the effects controller (smoke, dust, skid trails, collision sounds) and the follow
/// camera rig with its presets (chase near, chase far, bumper).
/// </summary>
public static class CarEffectsKit
{
    public const string EffectsName = "CarEffects", CameraRigName = "CameraRig";

    /// <summary>Wraps the build of every registered track scene so that it also gets the effects controller and
    /// the follow camera rig, which replaces the track's overview camera. Runs after the tracks are registered.</summary>
    public static void AddToTrackScenes()
    {
        foreach (var layout in TrackLayouts.All)
        {
            var definition = SceneRegistry.Find(layout.SceneName);
            if (definition is null) continue;
            var buildTrack = definition.Build;
            SceneRegistry.Register(layout.SceneName, scene =>
            {
                buildTrack(scene);
                BuildEffects(scene);
                SceneObject? overview = null;
                foreach (var o in scene.RootObjects)
                    if (o.Name == TrackSceneBuilder.Camera) overview = o;
                BuildCameraRig(scene, overview);
            }, definition.BuildIndex);
        }
    }

    /// <summary>Adds the engine and slip sounds, the body roll and the blob shadow to a car root that has a
    /// "Body" node.</summary>
    public static void AddTo(SceneObject car)
    {
        var sound = car.AddComponent<CarSoundController>();
        // The engine source plays the car's own note, which the sound controller gives it when the car is created.
        sound.EngineSource = Source(car.Transform, "EngineSound", null, loop: true, volume: 0.5f);
        sound.SlipSource = Source(car.Transform, "SlipSound", null, loop: true, volume: 0);
        sound.EngineBackFireClip = CarSoundClips.Find(CarSoundClips.Backfire);

        var tilt = car.AddComponent<BodyTilt>();
        tilt.Body = car.Transform.Find("Body");

        if (car.GetComponent<CarController>() is { } controller)
            foreach (var flame in controller.BackFireParticles) StyleBackfire(flame);

        // The level node follows the car's heading; the projector under it looks straight down, with the
        // quad's length along the car.
        var shadow = new SceneObject("BlobShadow", car.Transform);
        shadow.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        shadow.AddComponent<ProjectorStabilizationTransform>();
        shadow.AddComponent<HideObjectIfShadowsEnabled>();
        var down = new SceneObject("BlobProjector", shadow.Transform);
        down.Transform.LocalRotation = Rotations.FromEuler(90, 0, 0);
        var projector = down.AddComponent<Projector>();
        projector.IsBlobShadow = true;
        projector.Size = new Vector2(2.2f, 4.6f);
        projector.Distance = 0.6f;
        projector.Color = new Color(0, 0, 0, 0.55f);
    }

    /// <summary>A backfire shoots a short, bright tongue out of the exhaust, backwards from the car: the
    /// emission cone (around the node's up axis) is turned to point rearwards, while the pipe under the node
    /// keeps its place.</summary>
    private static void StyleBackfire(ParticleSystem flame)
    {
        var node = flame.Transform;
        var car = node.Parent;
        var parts = new (Transform Child, Vector3 Position, Quaternion Rotation)[node.ChildCount];
        for (var i = 0; i < parts.Length; i++)
        {
            var child = node.GetChild(i);
            parts[i] = (child, child.Position, child.Rotation);
        }
        var carRotation = car?.Rotation ?? Quaternion.Identity;
        node.Rotation = carRotation * Rotations.FromEuler(-90, 0, 0);
        foreach (var (child, position, rotation) in parts) child.SetPositionAndRotation(position, rotation);
        // Short-lived and slow, since the puffs stay where they were shot while the car drives on.
        flame.StartLifetime = 0.1f;
        flame.StartSpeed = 2.5f;
        flame.ConeAngle = 12f;
        flame.StartSize = 0.5f;
        flame.EndSize = 0.15f;
        flame.StartColor = new Color(1f, 0.78f, 0.32f, 1f);
        flame.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
    }

    private static AudioSource Source(Transform parent, string name, AudioClip? clip, bool loop, float volume)
    {
        var source = new SceneObject(name, parent).AddComponent<AudioSource>();
        source.OutputGroup = EngineOptionsBackend.EffectsGroup;
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnAwake = clip is not null;
        source.SpatialBlend = 1;
        source.MinDistance = 4;
        source.Volume = volume;
        return source;
    }

    /// <summary>The scene's effects controller: asphalt smoke, ground dust (on the braking-ground layers),
    /// a skid-trail template and a collision-sound template.</summary>
    public static FXController BuildEffects(Scene scene)
    {
        var root = new SceneObject(EffectsName, scene, active: false);
        var fx = root.AddComponent<FXController>();
        fx.AsphaltSmokeParticles = Smoke(root.Transform, "AsphaltSmoke", new Color(0.86f, 0.86f, 0.88f, 0.5f),
            lifetime: 1.8f, startSize: 0.9f, endSize: 3.6f, rise: 0.45f);
        fx.GroundSmokeParticles = Smoke(root.Transform, "GroundDust", new Color(0.78f, 0.66f, 0.46f, 0.6f),
            lifetime: 2.2f, startSize: 0.8f, endSize: 4f, rise: 0.2f);
        fx.GroundMask = B.LayerSettings.BrakingGroundMask;

        fx.TrailsHolder = new SceneObject("Trails", root.Transform).Transform;
        var trailObject = new SceneObject("SkidTrail", root.Transform);
        var grounding = trailObject.AddComponent<SkidMarkGrounding>();
        grounding.GroundMask = B.LayerSettings.RoadMask | B.LayerSettings.BrakingGroundMask;
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Time = 12f;
        trail.Width = 0.26f;
        trail.MinVertexDistance = 0.25f;
        // 100 m of mark: a long drift loses its start early rather than the buffer growing mid-race.
        trail.Capacity = 400;
        trail.SurfaceOffset = 0.025f;
        trail.Color = new Color(0.04f, 0.04f, 0.04f, 0.78f);
        trail.CastShadows = false;
        fx.TrailRef = trail;

        fx.SoundsHolder = new SceneObject("CollisionSounds", root.Transform).Transform;
        var source = new SceneObject("CollisionSound", root.Transform).AddComponent<AudioSource>();
        source.OutputGroup = EngineOptionsBackend.EffectsGroup;
        source.SpatialBlend = 1;
        source.MinDistance = 5;
        fx.AudioSourceRef = source;
        root.SetActive(true);
        return fx;
    }

    /// <summary>Soft puffs that swell, drift up by <paramref name="rise"/> m/s² and fade out, alpha-blended and
    /// shaded by the scene's light.</summary>
    private static ParticleSystem Smoke(Transform parent, string name, Color albedo, float lifetime, float startSize, float endSize, float rise)
    {
        var o = new SceneObject(name, parent);
        var smoke = o.AddComponent<ParticleSystem>().Apply(new ParticleDefinition
        {
            StartLifetime = lifetime,
            StartSpeed = 1.1f,
            ConeAngle = 60f, // around the up axis: puffs roll out sideways and rise
            StartSize = startSize,
            EndSize = endSize,
            Gravity = new Vector3(0, rise, 0),
            Damping = 0.45f,
            MaxParticles = 400,
            StartColor = albedo,
            EndColor = albedo.WithAlpha(0),
        });
        var shading = o.AddComponent<SmokeShading>();
        shading.StartAlbedo = albedo;
        shading.EndAlbedo = albedo.WithAlpha(0);
        return smoke;
    }

    /// <summary>The follow camera rig with its three presets and the hider that keeps other cars from filling
    /// its view; the scene's overview camera, when given, is switched off because the rig's active camera takes
    /// over. The chase cameras sit high enough behind the car to look over a car following it.</summary>
    public static CameraController BuildCameraRig(Scene scene, SceneObject? overviewCamera = null)
    {
        overviewCamera?.SetActive(false);
        var rig = new SceneObject(CameraRigName, scene, active: false);
        var controller = rig.AddComponent<CameraController>();
        controller.CamerasPreset.Add(Preset(rig.Transform, "ChaseNear", ChaseNearOffset, 14f, 60f, positionSpeed: 5f, velocity: 0.2f, rotationSpeed: 4f,
            fovAtSpeed: 14f, shakeAtSpeed: 0.04f));
        controller.CamerasPreset.Add(Preset(rig.Transform, "ChaseFar", ChaseFarOffset, 16f, 56f, positionSpeed: 3.5f, velocity: 0.28f, rotationSpeed: 2.5f,
            fovAtSpeed: 12f, shakeAtSpeed: 0.03f));
        controller.CamerasPreset.Add(Preset(rig.Transform, "Bumper", BumperOffset, 1f, 68f, positionSpeed: 25f, velocity: 0.04f, rotationSpeed: 14f,
            fovAtSpeed: 16f, shakeAtSpeed: 0.015f));
        rig.AddComponent<NearCarHider>();
        rig.SetActive(true);
        return controller;
    }

    /// <summary>Where each preset's camera sits from the rig (the point followed), metres.</summary>
    public static readonly Vector3 ChaseNearOffset = new(0, 3.7f, -9.6f), ChaseFarOffset = new(0, 5f, -12.8f), BumperOffset = new(0, 0.75f, 2.3f);

    private static CameraController.CameraPreset Preset(Transform rig, string name, Vector3 offset, float pitch, float fov,
        float positionSpeed, float velocity, float rotationSpeed, float fovAtSpeed, float shakeAtSpeed)
    {
        var holder = new SceneObject(name, rig);
        var view = new SceneObject(name + "Camera", holder.Transform) { Tag = Camera.MainCameraTag };
        view.Transform.LocalPosition = offset;
        view.Transform.LocalRotation = Rotations.FromEuler(pitch, 0, 0);
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1500f;
        return new CameraController.CameraPreset
        {
            CameraHolder = holder.Transform,
            SetPositionSpeed = positionSpeed,
            VelocityMultiplier = velocity,
            EnableRotation = true,
            MinDistanceForRotation = 0.5f,
            SetRotationSpeed = rotationSpeed,
            FovAtSpeed = fovAtSpeed,
            ShakeAtSpeed = shakeAtSpeed,
        };
    }
}
