using System.Numerics;
using Skid.Engine;

/// <summary>
/// The race scene's shared car effects: tyre smoke and dust by ground layer, pooled skid trails and pooled
/// collision-sound sources. Wheels ask it for smoke and trails every frame; every car's
/// <see cref="CarController.CollisionAction"/> is subscribed to <see cref="PlayCollisionSound"/>.
/// Hooks: <c>Awake</c> (through the singleton base) hides the trail and audio templates and fills the trail
/// pool with <see cref="PooledTrails"/> copies; <c>Update</c> ends the waits of fading trails, playing sounds
/// and cars' sound pauses. The waits are lists filled once rather than a timed sequence each, so trails and
/// collisions allocate nothing once the pools are full. Pools only grow, audio sources up to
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
    /// <summary>Trails copied at creation, enough for a field's slides while earlier marks fade; more are
    /// copied only when all of them are in use.</summary>
    public int PooledTrails = 64;

    [NotCopied] public Queue<TrailRenderer> FreeTrails = new();
    [NotCopied] public HashSet<CarController> InPlayingCollissionCars = new();
    [NotCopied] public Queue<AudioSource> FreeAudioSources = new();
    [NotCopied] public int SourceCount;

    /// <summary>Drops the instance of an earlier runtime, whose objects are never destroyed (tests).</summary>
    internal static void Forget() => instance = null;

    protected override void AwakeSingleton()
    {
        if (TrailRef is not null)
        {
            TrailRef.SceneObject.SetActive(false);
            for (var i = 0; i < PooledTrails; i++) FreeTrails.Enqueue(NewTrail());
        }
        if (AudioSourceRef is not null) AudioSourceRef.SceneObject.SetActive(false);
        _playingSources.Capacity = Math.Max(_playingSources.Capacity, MaxAudioSources);
    }

    /// <summary>Dust for a layer in <see cref="GroundMask"/>, smoke for any other.</summary>
    public ParticleSystem? GetParticles(int layer) =>
        GroundMask.LayerInMask(layer) ? GroundSmokeParticles : AsphaltSmokeParticles;

    public ParticleSystem? GetAspahaltParticles() => AsphaltSmokeParticles;
    public ParticleSystem? GetGroundParticles() => GroundSmokeParticles;

    /// <summary>A trail at <paramref name="startPos"/>, made active: a released one when one is waiting, else
    /// the one that has faded longest (its mark ends early, so a full field of sliding cars stays inside the
    /// pool), else a new copy of <see cref="TrailRef"/> under <see cref="TrailsHolder"/>; none without a template.</summary>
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
            trail = OldestFadingTrail() ?? NewTrail();
        }
        trail.Transform.Position = startPos;
        trail.Clear();
        trail.SceneObject.SetActive(true);
        return trail;
    }

    /// <summary>A hidden copy of the template that has woken once, so its first use in a race runs no
    /// creation hooks.</summary>
    private TrailRenderer NewTrail()
    {
        var trail = Templates.Instantiate(TrailRef!, TrailsHolder ?? Transform);
        trail.SceneObject.SetActive(true);
        trail.SceneObject.SetActive(false);
        return trail;
    }

    /// <summary>Takes a trail back: it stays where it was left, fades for its own display time, then
    /// returns to <see cref="FreeTrails"/> (in <c>Update</c>, the release wait).</summary>
    public void SetFreeTrail(TrailRenderer trail)
    {
        if (!Exists(trail)) return;
        WaitVisibleTrail(trail);
    }

    // Game times at which a fading trail returns to the pool, a playing source is free again and a car's
    // sound pause ends. They only grow, to the most trails, sources and cars ever waiting at once.
    [NotCopied] private readonly List<(TrailRenderer Trail, double FreeAt)> _fadingTrails = new(64);
    [NotCopied] private readonly List<(AudioSource Source, double FreeAt)> _playingSources = new(10);
    [NotCopied] private readonly List<(CarController Car, double EndAt)> _soundPauses = new(16);

    private static double Now => EngineRuntime.Current.Time.GameTime;

    private void WaitVisibleTrail(TrailRenderer trail)
    {
        trail.Transform.SetParent(TrailsHolder ?? Transform, worldPositionStays: true);
        trail.Emitting = false;
        _fadingTrails.Add((trail, Now + trail.Time));
    }

    protected override void Update()
    {
        var now = Now;
        FreeFadedTrails(now);
        for (var i = _playingSources.Count - 1; i >= 0; i--)
        {
            var (source, freeAt) = _playingSources[i];
            if (now < freeAt && Exists(source)) continue;
            _playingSources.RemoveAtSwap(i);
            if (Exists(source)) FreeAudioSources.Enqueue(source);
        }
        for (var i = _soundPauses.Count - 1; i >= 0; i--)
        {
            var (car, endAt) = _soundPauses[i];
            if (now < endAt) continue;
            _soundPauses.RemoveAtSwap(i);
            InPlayingCollissionCars.Remove(car);
        }
    }

    private TrailRenderer? OldestFadingTrail()
    {
        var oldest = -1;
        for (var i = 0; i < _fadingTrails.Count; i++)
            if (Exists(_fadingTrails[i].Trail) && (oldest < 0 || _fadingTrails[i].FreeAt < _fadingTrails[oldest].FreeAt)) oldest = i;
        if (oldest < 0) return null;
        var trail = _fadingTrails[oldest].Trail;
        _fadingTrails.RemoveAtSwap(oldest);
        trail.Emitting = true;
        return trail;
    }

    private void FreeFadedTrails(double now)
    {
        for (var i = _fadingTrails.Count - 1; i >= 0; i--)
        {
            var (trail, freeAt) = _fadingTrails[i];
            if (now < freeAt && Exists(trail)) continue;
            _fadingTrails.RemoveAtSwap(i);
            if (!Exists(trail)) continue;
            trail.Clear();
            trail.Emitting = true;
            trail.SceneObject.SetActive(false);
            FreeTrails.Enqueue(trail);
        }
    }

    /// <summary>The sound of a car's contact, at the first contact point, as loud as the contact's relative
    /// speed over the sound settings' multiplier, and in its heavy form for a hard impact. Silent without a contact (a reset trigger), for a car off
    /// screen, within the car's pause, or when every source is busy and the cap is reached.</summary>
    public void PlayCollisionSound(CarController car, Collision? collision)
    {
        if (collision is null || !Exists(car) || !car.CarIsVisible) return;
        if (InPlayingCollissionCars.Contains(car)) return;
        var source = TakeSource();
        if (source is null) return;

        if (collision.ContactCount > 0) source.Transform.Position = collision.GetContact(0).Point;
        var sounds = B.SoundSettings;
        var strength = MathUtil.Clamp(collision.RelativeVelocity.Length() / sounds.CollisionSoundMultiplier, 0, 1);
        source.Clip = CarSoundClips.FindImpact(sounds.GetAudioClipCollision(collision.SceneObject.Layer), strength);
        source.Volume = strength;
        PlayAndFree(source);

        InPlayingCollissionCars.Add(car);
        _soundPauses.Add((car, Now + MinTimeBetweenSounds));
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

    /// <summary>Plays the source's clip and keeps the source busy for the clip's length; a source without a
    /// clip is free again at once.</summary>
    private void PlayAndFree(AudioSource source)
    {
        if (source.Clip is not { } clip)
        {
            FreeAudioSources.Enqueue(source);
            return;
        }
        source.Play();
        _playingSources.Add((source, Now + clip.Length));
    }
}

internal static class WaitListExtensions
{
    /// <summary>Removes an item by moving the last one into its place: order does not matter in a wait list.</summary>
    public static void RemoveAtSwap<T>(this List<T> list, int index)
    {
        list[index] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}
