namespace Skid.Engine;

/// <summary>A named state of the mixer: a volume (0..1) for each group it names.</summary>
public sealed class AudioMixerSnapshot
{
    public AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public Dictionary<string, float> Volumes { get; } = new(StringComparer.Ordinal);

    public AudioMixerSnapshot Set(string group, float volume)
    {
        if (!Mixer.HasGroup(group)) throw new ArgumentException($"mixer '{Mixer.Name}' has no group '{group}'", nameof(group));
        Volumes[group] = Math.Clamp(volume, 0, 1);
        return this;
    }

    /// <summary>Moves the mixer to this preset over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);
}

/// <summary>
/// Groups that sources play through ("Master" always exists; others feed it) and named presets with
/// timed transitions. Group volumes move linearly from where they are to the preset's over the
/// transition's real time, so a pause preset applies while the game's clock stands still.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterGroup = "Master";

    private readonly Dictionary<string, float> _volumes = new(StringComparer.Ordinal) { [MasterGroup] = 1 };
    private readonly Dictionary<string, float> _from = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerSnapshot> _snapshots = new(StringComparer.Ordinal);
    private AudioMixerSnapshot? _target;
    private float _elapsed, _duration;

    public AudioMixer(string name = "Mixer") => Name = name;

    public string Name { get; }
    /// <summary>The preset last transitioned to (reached or still on its way).</summary>
    public AudioMixerSnapshot? CurrentSnapshot => _target;
    public bool InTransition => _target is not null && _elapsed < _duration;

    public bool HasGroup(string group) => _volumes.ContainsKey(group);

    public AudioMixer AddGroup(string group, float volume = 1)
    {
        _volumes.TryAdd(group, Math.Clamp(volume, 0, 1));
        return this;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (_snapshots.ContainsKey(name)) throw new ArgumentException($"mixer '{Name}' already has a preset '{name}'", nameof(name));
        var s = new AudioMixerSnapshot(this, name);
        _snapshots.Add(name, s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.GetValueOrDefault(name);

    /// <summary>Volume of one group, not counting Master.</summary>
    public float GetVolume(string group) => _volumes.GetValueOrDefault(group, 1);

    /// <summary>What a source routed to <paramref name="group"/> is multiplied by (group × Master).</summary>
    public float Gain(string group) =>
        group == MasterGroup ? _volumes[MasterGroup] : _volumes.GetValueOrDefault(group, 1) * _volumes[MasterGroup];

    public void SetVolume(string group, float volume)
    {
        if (!_volumes.ContainsKey(group)) throw new ArgumentException($"mixer '{Name}' has no group '{group}'", nameof(group));
        _volumes[group] = Math.Clamp(volume, 0, 1);
    }

    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (!ReferenceEquals(snapshot.Mixer, this)) throw new ArgumentException($"preset '{snapshot.Name}' belongs to mixer '{snapshot.Mixer.Name}'", nameof(snapshot));
        _target = snapshot;
        _from.Clear();
        foreach (var (group, v) in _volumes) _from[group] = v;
        _elapsed = 0;
        _duration = float.IsNaN(seconds) ? 0 : MathF.Max(0, seconds);
        Advance(0);
    }

    /// <summary>Advances a running transition; called once per frame with real seconds.</summary>
    public void Advance(float realSeconds)
    {
        if (_target is null) return;
        if (_elapsed >= _duration && _duration > 0) return;
        _elapsed += realSeconds;
        var k = _duration <= 0 ? 1 : Math.Clamp(_elapsed / _duration, 0, 1);
        foreach (var (group, to) in _target.Volumes)
        {
            var from = _from.GetValueOrDefault(group, to);
            _volumes[group] = from + (to - from) * k;
        }
        if (_duration <= 0) _duration = _elapsed = 1; // reached at once
    }
}
