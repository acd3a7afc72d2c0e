using System.Collections;
using System.Numerics;
using Skid.Engine;

/// <summary>
/// The race scene's shared car effects: tyre smoke and dust by ground layer, pooled skid trails and pooled
/// collision-sound sources. Wheels ask it for smoke and trails every frame; every car's
/// <see cref="CarController.CollisionAction"/> is subscribed to <see cref="PlayCollisionSound"/>.
/// Hooks: <c>Awake</c> (through the singleton base) hides the trail and audio templates; the release and
/// play waits are timed sequences owned by this component. Pools only grow, audio sources up to
/// <see cref="MaxAudioSources"/>.
/// </summary>
public sealed class FXController : Singleton<FXController>
{
    public const string NoFreeSourcesWarning = "No free SoundSources";

    public ParticleSystem? AsphaltSmokeParticles;
    public ParticleSystem? GroundSmokeParticles;
    /// <summary>Layers that count as loose ground (dust rather than smoke).</summary>
    public int GroundMask;
    public TrailRenderer? TrailRef;
    public Transform? TrailsHolder;
    public AudioSource? AudioSourceRef;
    public Transform? SoundsHolder;
    public int MaxAudioSources = 10;
    /// <summary>Seconds after a played collision sound during which the same car plays no other.</summary>
    public float MinTimeBetweenSounds = 1f;

    [NotCopied] public Queue<TrailRenderer> FreeTrails = new();
    [NotCopied] public HashSet<CarController> InPlayingCollissionCars = new();
    [NotCopied] public Queue<AudioSource> FreeAudioSources = new();
    [NotCopied] public int SourceCount;

    /// <summary>Drops the instance of an earlier runtime, whose objects are never destroyed (tests).</summary>
    internal static void Forget() => instance = null;

    protected override void AwakeSingleton()
    {
        if (TrailRef is not null) TrailRef.SceneObject.SetActive(false);
        if (AudioSourceRef is not null) AudioSourceRef.SceneObject.SetActive(false);
    }

    /// <summary>Dust for a layer in <see cref="GroundMask"/>, smoke for any other.</summary>
    public ParticleSystem? GetParticles(int layer) =>
        GroundMask.LayerInMask(layer) ? GroundSmokeParticles : AsphaltSmokeParticles;

    public ParticleSystem? GetAspahaltParticles() => AsphaltSmokeParticles;
    public ParticleSystem? GetGroundParticles() => GroundSmokeParticles;

    /// <summary>A trail at <paramref name="startPos"/>, made active: a released one when one is waiting,
    /// otherwise a new copy of <see cref="TrailRef"/> under <see cref="TrailsHolder"/>; none without a template.</summary>
    public TrailRenderer? GetTrail(Vector3 startPos)
    {
        TrailRenderer? trail = null;
        while (trail is null && FreeTrails.Count > 0)
        {
            var candidate = FreeTrails.Dequeue();
            if (Exists(candidate)) trail = candidate;
        }
        if (trail is null)
        {
            if (TrailRef is null) return null;
            trail = Templates.Instantiate(TrailRef, TrailsHolder ?? Transform);
        }
        trail.Transform.Position = startPos;
        trail.Clear();
        trail.SceneObject.SetActive(true);
        return trail;
    }

    /// <summary>Takes a trail back: it stays where it was left, fades for its own display time, then
    /// returns to <see cref="FreeTrails"/> (in <c>Update</c>, the release wait).</summary>
    public void SetFreeTrail(TrailRenderer trail)
    {
        if (!Exists(trail)) return;
        WaitVisibleTrail(trail);
    }

    // Released trails wait in a list that only grows, not in a sequence each: wheels release trails many
    // times a second and the wait must not allocate.
    [NotCopied] private readonly List<(TrailRenderer Trail, double FreeAt)> _fadingTrails = new();

    private void WaitVisibleTrail(TrailRenderer trail)
    {
        trail.Transform.SetParent(TrailsHolder ?? Transform, worldPositionStays: true);
        trail.Emitting = false;
        _fadingTrails.Add((trail, EngineRuntime.Current.Time.GameTime + trail.Time));
    }

    protected override void Update()
    {
        var now = EngineRuntime.Current.Time.GameTime;
        for (var i = _fadingTrails.Count - 1; i >= 0; i--)
        {
            var (trail, freeAt) = _fadingTrails[i];
            if (now < freeAt && Exists(trail)) continue;
            _fadingTrails[i] = _fadingTrails[^1];
            _fadingTrails.RemoveAt(_fadingTrails.Count - 1);
            if (!Exists(trail)) continue;
            trail.Clear();
            trail.Emitting = true;
            trail.SceneObject.SetActive(false);
            FreeTrails.Enqueue(trail);
        }
    }

    /// <summary>The sound of a car's contact, at the first contact point, as loud as the contact's relative
    /// speed over the sound settings' multiplier. Silent without a contact (a reset trigger), for a car off
    /// screen, within the car's pause, or when every source is busy and the cap is reached.</summary>
    public void PlayCollisionSound(CarController car, Collision? collision)
    {
        if (collision is null || !Exists(car) || !car.CarIsVisible) return;
        if (InPlayingCollissionCars.Contains(car)) return;
        var source = TakeSource();
        if (source is null) return;

        if (collision.ContactCount > 0) source.Transform.Position = collision.GetContact(0).Point;
        var sounds = B.SoundSettings;
        source.Clip = CarSoundClips.Find(sounds.GetAudioClipCollision(collision.SceneObject.Layer));
        source.Volume = MathUtil.Clamp(collision.RelativeVelocity.Length() / sounds.CollisionSoundMultiplier, 0, 1);
        StartSequence(PlayAndFree(source));

        InPlayingCollissionCars.Add(car);
        StartSequence(EndPause(car));
    }

    private AudioSource? TakeSource()
    {
        while (FreeAudioSources.Count > 0)
        {
            var free = FreeAudioSources.Dequeue();
            if (Exists(free)) return free;
        }
        if (SourceCount >= MaxAudioSources || AudioSourceRef is null)
        {
            Log.Warning(NoFreeSourcesWarning);
            return null;
        }
        var source = Templates.Instantiate(AudioSourceRef, SoundsHolder ?? Transform);
        source.SceneObject.SetActive(true);
        SourceCount++;
        return source;
    }

    private IEnumerator PlayAndFree(AudioSource source)
    {
        if (source.Clip is { } clip)
        {
            source.Play();
            yield return new WaitForSeconds(clip.Length);
        }
        if (Exists(source)) FreeAudioSources.Enqueue(source);
    }

    private IEnumerator EndPause(CarController car)
    {
        yield return new WaitForSeconds(MinTimeBetweenSounds);
        InPlayingCollissionCars.Remove(car);
    }
}
