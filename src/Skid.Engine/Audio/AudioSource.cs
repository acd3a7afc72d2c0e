using System.Numerics;

namespace Skid.Engine;

public enum AudioRolloff { Logarithmic, Linear }

/// <summary>
/// Plays a clip, looping or once, at a volume and pitch (pitch also speeds playback). With a spatial blend
/// above 0 its loudness falls with the distance to the <see cref="AudioListener"/> between
/// <see cref="MinDistance"/> and <see cref="MaxDistance"/>. Playback time advances with the engine's real
/// clock whether or not a device plays the samples, so <see cref="IsPlaying"/> ends after the clip's
/// length (÷ pitch) on a silent machine too. Lower <see cref="Priority"/> values are more important when
/// the device has too few voices. With a <see cref="Generator"/> the source plays that instead of its clip,
/// from <see cref="Play"/> until <see cref="Stop"/>.
/// </summary>
public sealed class AudioSource : Component
{
    internal struct Voice
    {
        public AudioClip Clip;
        public double Position; // seconds into the clip, on the engine's clock
        public double ReadPosition; // seconds into the clip of the next sample the device mixes
        public float Volume;
    }

    // Room for a few overlapping one-shots (backfires) from the start, so the first one allocates nothing.
    private readonly List<Voice> _oneShots = new(4);
    private double _time;
    private int _priority = 128;

    /// <summary>Seconds into the clip of the next sample the device mixes; runs slightly ahead of
    /// <see cref="Time"/> by the device's buffering.</summary>
    internal double ReadTime { get; set; }

    public AudioClip? Clip { get; set; }
    /// <summary>A sound computed while it plays, played in place of <see cref="Clip"/>; each copy of a
    /// template needs its own, so it is not copied.</summary>
    [field: NotCopied] public AudioGenerator? Generator { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    public float Volume { get; set { field = Math.Clamp(value, 0, 1); } } = 1;
    public float Pitch { get; set { field = float.IsFinite(value) ? Math.Clamp(value, -3, 3) : 1; } } = 1;
    public float SpatialBlend { get; set { field = Math.Clamp(value, 0, 1); } }
    public float MinDistance { get; set; } = 1;
    public float MaxDistance { get; set; } = 500;
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;
    /// <summary>Mixer group the source plays through.</summary>
    public string OutputGroup { get; set; } = AudioMixer.MasterGroup;

    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    public bool IsPlaying => IsPlayingClip || IsGenerating || _oneShots.Count > 0;
    internal bool IsPlayingClip { get; private set; }
    internal bool IsGenerating { get; private set; }
    internal List<Voice> OneShots => _oneShots;

    /// <summary>Moves the clip's read position after the device mixed from it.</summary>
    internal void SetOneShotReadPosition(int index, double seconds)
    {
        var v = _oneShots[index];
        v.ReadPosition = seconds;
        _oneShots[index] = v;
    }

    /// <summary>Seconds into the clip; setting it seeks (clamped into the clip).</summary>
    public float Time
    {
        get => (float)_time;
        set => ReadTime = _time = Clip is null ? 0 : Math.Clamp(value, 0, Clip.Length);
    }

    /// <summary>Starts the generator, or the clip from the beginning (or restarts it).</summary>
    public void Play()
    {
        if (Generator is not null)
        {
            IsGenerating = true;
            AudioSystem.Current.Register(this);
            return;
        }
        if (Clip is null) { Log.Warning($"[AudioSource] '{SceneObject.Name}' has no clip to play"); return; }
        _time = ReadTime = 0;
        IsPlayingClip = Clip.Length > 0;
        AudioSystem.Current.Register(this);
    }

    /// <summary>Plays a clip once over whatever else the source plays; the source's settings apply.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null || clip.Length <= 0) return;
        _oneShots.Add(new Voice { Clip = clip, Position = 0, Volume = Math.Clamp(volumeScale, 0, 1) });
        AudioSystem.Current.Register(this);
    }

    public void Stop()
    {
        IsPlayingClip = false;
        IsGenerating = false;
        _time = 0;
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && (Clip is not null || Generator is not null)) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Advances playback by real seconds; false once nothing plays.</summary>
    internal bool Advance(float seconds)
    {
        // Frame times are floats: a clip counts as ended within a microsecond of its length.
        const double Epsilon = 1e-6;
        var step = seconds * MathF.Abs(Pitch);
        if (IsPlayingClip && Clip is not null)
        {
            _time += step;
            if (_time >= Clip.Length - Epsilon)
            {
                if (Loop && Clip.Length > 0) _time %= Clip.Length;
                else { IsPlayingClip = false; _time = 0; }
            }
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Position += step;
            if (v.Position >= v.Clip.Length - Epsilon) _oneShots.RemoveAt(i);
            else _oneShots[i] = v;
        }
        return IsPlaying;
    }

    /// <summary>Loudness from the distance to the listener (1 when 2D or without a listener).</summary>
    public float DistanceGain(Vector3 listener)
    {
        if (SpatialBlend <= 0) return 1;
        var d = Vector3.Distance(Transform.Position, listener);
        var min = MathF.Max(0.01f, MinDistance);
        var max = MathF.Max(min, MaxDistance);
        float g;
        if (Rolloff == AudioRolloff.Linear) g = d <= min ? 1 : d >= max ? 0 : 1 - (d - min) / (max - min);
        else g = min / Math.Clamp(d, min, max);
        return 1 + (g - 1) * SpatialBlend;
    }
}

/// <summary>Where the player hears from; the most recently enabled listener is the current one.</summary>
public sealed class AudioListener : Component
{
    private AudioSystem? _system;

    /// <summary>The current runtime's listener, or null when none is enabled.</summary>
    public static AudioListener? Current
    {
        get
        {
            var listeners = AudioSystem.Current.Listeners;
            for (var i = listeners.Count - 1; i >= 0; i--)
                if (Exists(listeners[i]) && listeners[i].IsActiveAndEnabled) return listeners[i];
            return null;
        }
    }

    /// <summary>Volume of everything heard in the current runtime (0..1).</summary>
    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = Math.Clamp(value, 0, 1);
    }

    protected internal override void OnEnable()
    {
        _system = SceneObject.Runtime.Get<AudioSystem>();
        _system.Listeners.Add(this);
    }

    protected internal override void OnDisable() => _system?.Listeners.Remove(this);
}
