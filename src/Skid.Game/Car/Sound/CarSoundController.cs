using Skid.Engine;

/// <summary>
/// A car's engine note and tyre-slip sound. The engine source plays the car's own <see cref="EngineSynth"/>,
/// pitched with the revs every frame (<c>Update</c>), its timbre following the throttle's load and stuttering
/// while the rev limiter cuts; the slip source plays the slipping wheel's surface sound, louder and higher
/// with more slip; a backfire bangs once over the engine. Hooks: <c>Awake</c> silences and disables it in
/// the main menu, otherwise gives the engine source its note, finds the car and subscribes
/// <see cref="PlayBackfire"/> to its backfires; <c>Update</c> follows the car.
/// </summary>
public sealed class CarSoundController : Component
{
    public AudioClip? EngineBackFireClip;
    /// <summary>Added to the engine pitch.</summary>
    public float PitchOffset = 0.5f;
    public AudioSource? EngineSource;
    public AudioSource? SlipSource;
    /// <summary>Slip above which the slip sound plays.</summary>
    public float MinSlipSound = 0.15f;
    /// <summary>Slip that gives the full slip volume.</summary>
    public float MaxSlipForSound = 1f;
    [NotCopied] public CarController? CarController;
    /// <summary>This car's engine note, made at creation (each car keeps its own running state).</summary>
    [NotCopied] public EngineSynth? EngineNote;

    protected override void Awake()
    {
        if (GameController.InMainMenuScene)
        {
            EngineSource?.Stop();
            SlipSource?.Stop();
            Enabled = false;
            return;
        }
        if (EngineSource is not null)
        {
            EngineNote = new EngineSynth();
            EngineSource.Generator = EngineNote;
        }
        CarController = GetComponent<CarController>();
        if (CarController is not null) CarController.BackFireAction += PlayBackfire;
    }

    protected override void OnDestroy()
    {
        if (CarController is not null) CarController.BackFireAction -= PlayBackfire;
    }

    /// <summary>Plays the backfire once over the running engine sound.</summary>
    public void PlayBackfire() => EngineSource?.PlayOneShot(EngineBackFireClip);

    protected override void Update()
    {
        var car = CarController;
        if (!Exists(car)) return;
        if (EngineSource is not null)
        {
            EngineSource.Pitch = EnginePitch(car!.EngineRPM, car.MaxRPM, PitchOffset);
            if (EngineNote is not null)
            {
                EngineNote.Load = EngineLoad(car.CurrentAcceleration, car.CurrentGear);
                EngineNote.Cut = car.InCutOff;
            }
            if (!EngineSource.IsPlaying && (EngineSource.Generator is not null || EngineSource.Clip is not null)) EngineSource.Play();
        }
        if (SlipSource is null) return;
        if (!(car!.CurrentMaxSlip > MinSlipSound))
        {
            SlipSource.Stop();
            return;
        }
        var clip = SlipClip(car);
        if (SlipSource.Clip != clip) SlipSource.Clip = clip;
        if (!SlipSource.IsPlaying && clip is not null) SlipSource.Play();
        var (volume, pitch) = SlipVolumeAndPitch(car.CurrentMaxSlip, MaxSlipForSound);
        SlipSource.Volume = volume;
        SlipSource.Pitch = pitch;
    }

    /// <summary>The surface sound of the wheel slipping most: loose ground on the braking-ground layers,
    /// asphalt on every other.</summary>
    private static AudioClip? SlipClip(CarController car)
    {
        var wheels = car.Wheels;
        var index = car.CurrentMaxSlipWheelIndex;
        var ground = index < wheels.Length && wheels[index].GetHit.Collider is { } hit
            && B.LayerSettings.BrakingGroundMask.LayerInMask(hit.SceneObject.Layer);
        var sounds = B.SoundSettings;
        return CarSoundClips.Find(ground ? sounds.GroundSlip : sounds.AsphaltSlip);
    }

    /// <summary>Engine pitch: the share of the rev limit plus the offset.</summary>
    public static float EnginePitch(float rpm, float maxRpm, float pitchOffset) =>
        (maxRpm > 0 ? rpm / maxRpm : 0) + pitchOffset;

    /// <summary>How hard the engine works: the throttle in the gear's direction (forward gears and neutral
    /// forwards, reverse backwards); braking is no load.</summary>
    public static float EngineLoad(float throttle, int gear) => MathUtil.Clamp(gear < 0 ? -throttle : throttle, 0, 1);

    /// <summary>Slip volume (half the share of <paramref name="maxSlipForSound"/>) and pitch (that share
    /// clamped into 0.75..1).</summary>
    public static (float Volume, float Pitch) SlipVolumeAndPitch(float slip, float maxSlipForSound)
    {
        var a = slip / maxSlipForSound;
        return (a * 0.5f, MathUtil.Clamp(a, 0.75f, 1f));
    }
}
