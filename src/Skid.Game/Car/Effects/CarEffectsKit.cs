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
        sound.EngineSource = Source(car.Transform, "EngineSound", CarSoundClips.Find(CarSoundClips.Engine), loop: true, volume: 0.5f);
        sound.SlipSource = Source(car.Transform, "SlipSound", null, loop: true, volume: 0);
        sound.EngineBackFireClip = CarSoundClips.Find(CarSoundClips.Backfire);

        var tilt = car.AddComponent<BodyTilt>();
        tilt.Body = car.Transform.Find("Body");

        var shadow = new SceneObject("BlobShadow", car.Transform);
        shadow.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var projector = shadow.AddComponent<Projector>();
        projector.IsBlobShadow = true;
        projector.Size = new Vector2(2.2f, 4.6f);
        projector.Distance = 1.6f;
        projector.Color = new Color(0, 0, 0, 0.55f);
        shadow.AddComponent<ProjectorStabilizationTransform>();
        shadow.AddComponent<HideObjectIfShadowsEnabled>();
    }

    private static AudioSource Source(Transform parent, string name, AudioClip? clip, bool loop, float volume)
    {
        var source = new SceneObject(name, parent).AddComponent<AudioSource>();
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
        fx.AsphaltSmokeParticles = Smoke(root.Transform, "AsphaltSmoke", new Color(0.9f, 0.9f, 0.92f, 0.55f), new Color(0.85f, 0.85f, 0.88f, 0));
        fx.GroundSmokeParticles = Smoke(root.Transform, "GroundDust", new Color(0.62f, 0.52f, 0.36f, 0.6f), new Color(0.58f, 0.5f, 0.36f, 0));
        fx.GroundMask = B.LayerSettings.BrakingGroundMask;

        fx.TrailsHolder = new SceneObject("Trails", root.Transform).Transform;
        var trail = new SceneObject("SkidTrail", root.Transform).AddComponent<TrailRenderer>();
        trail.Time = 12f;
        trail.Width = 0.28f;
        trail.MinVertexDistance = 0.25f;
        trail.Color = new Color(0.05f, 0.05f, 0.05f, 0.8f);
        trail.CastShadows = false;
        fx.TrailRef = trail;

        fx.SoundsHolder = new SceneObject("CollisionSounds", root.Transform).Transform;
        var source = new SceneObject("CollisionSound", root.Transform).AddComponent<AudioSource>();
        source.SpatialBlend = 1;
        source.MinDistance = 5;
        fx.AudioSourceRef = source;
        root.SetActive(true);
        return fx;
    }

    private static ParticleSystem Smoke(Transform parent, string name, Color start, Color end)
    {
        var smoke = new SceneObject(name, parent).AddComponent<ParticleSystem>();
        smoke.Transform.Rotation = Rotations.FromEuler(-90, 0, 0);
        smoke.StartLifetime = 1.6f;
        smoke.StartSpeed = 1.2f;
        smoke.ConeAngle = 35f;
        smoke.StartSize = 0.7f;
        smoke.EndSize = 3f;
        smoke.StartColor = start;
        smoke.EndColor = end;
        smoke.Gravity = new Vector3(0, 0.35f, 0);
        smoke.Damping = 0.5f;
        smoke.MaxParticles = 400;
        return smoke;
    }

    /// <summary>The follow camera rig with its three presets; the scene's overview camera, when given, is
    /// switched off because the rig's active camera takes over.</summary>
    public static CameraController BuildCameraRig(Scene scene, SceneObject? overviewCamera = null)
    {
        overviewCamera?.SetActive(false);
        var rig = new SceneObject(CameraRigName, scene, active: false);
        var controller = rig.AddComponent<CameraController>();
        controller.CamerasPreset.Add(Preset(rig.Transform, "ChaseNear", new Vector3(0, 2.7f, -7.5f), 11f, 62f, positionSpeed: 5f, velocity: 0.2f, rotationSpeed: 4f));
        controller.CamerasPreset.Add(Preset(rig.Transform, "ChaseFar", new Vector3(0, 3.6f, -10f), 11f, 58f, positionSpeed: 3.5f, velocity: 0.28f, rotationSpeed: 2.5f));
        controller.CamerasPreset.Add(Preset(rig.Transform, "Bumper", new Vector3(0, 0.75f, 2.3f), 1f, 70f, positionSpeed: 25f, velocity: 0.04f, rotationSpeed: 14f));
        rig.SetActive(true);
        return controller;
    }

    private static CameraController.CameraPreset Preset(Transform rig, string name, Vector3 offset, float pitch, float fov,
        float positionSpeed, float velocity, float rotationSpeed)
    {
        var holder = new SceneObject(name, rig);
        var view = new SceneObject(name + "Camera", holder.Transform) { Tag = Camera.MainCameraTag };
        view.Transform.LocalPosition = offset;
        view.Transform.LocalRotation = Rotations.FromEuler(pitch, 0, 0);
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 1500f;
        return new CameraController.CameraPreset
        {
            CameraHolder = holder.Transform,
            SetPositionSpeed = positionSpeed,
            VelocityMultiplier = velocity,
            EnableRotation = true,
            MinDistanceForRotation = 0.5f,
            SetRotationSpeed = rotationSpeed,
        };
    }
}
