using Skid.Engine;

/// <summary>
/// The music of the menus and the races: one player per run, made on first use and kept across scene
/// loads, with two sources on the mixer's music group. A new bed fades in over <see cref="FadeSeconds"/> of
/// real time while the old one fades out (so a paused race still changes music); asking for the bed that
/// already plays changes nothing, and asking for none fades the music out. Each bed is made once per run.
/// </summary>
public sealed class MusicPlayer : Component
{
    public const float FadeSeconds = 1.5f, Volume = 0.35f;
    // The beds are the same for every runtime of the process, so they are made once.
    private static readonly Dictionary<string, AudioClip> Beds = new(StringComparer.Ordinal);

    [NotCopied] private AudioSource? _playing, _leaving;
    [NotCopied] private float _fade = 1;

    /// <summary>The player of one runtime.</summary>
    private sealed class Slot : IRuntimeSubsystem
    {
        public MusicPlayer? Instance;
    }

    /// <summary>The living player of the current runtime, or null before the first bed was asked for.</summary>
    public static MusicPlayer? Instance
    {
        get => EngineRuntime.Current.Get<Slot>().Instance is { } i && Exists(i) ? i : null;
        private set => EngineRuntime.Current.Get<Slot>().Instance = value;
    }

    /// <summary>The bed now playing or fading in; null when the music is off or fading out.</summary>
    public AudioClip? Current => _playing?.Clip;

    /// <summary>Fades to the bed of <paramref name="style"/>, or out when it is null.</summary>
    public static void Play(MusicStyle? style)
    {
        var player = Instance;
        if (player is null)
        {
            if (style is null) return;
            var root = new SceneObject("Music Player");
            Scenes.DontDestroyOnLoad(root);
            player = root.AddComponent<MusicPlayer>();
        }
        player.FadeTo(style is null ? null : Bed(style));
    }

    /// <summary>The loop of <paramref name="style"/>, made on first use.</summary>
    public static AudioClip Bed(MusicStyle style)
    {
        if (!Beds.TryGetValue(style.Name, out var clip)) Beds[style.Name] = clip = MusicSynth.Render(style);
        return clip;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(EngineRuntime.Current.Get<Slot>().Instance, this)) Instance = null;
    }

    private void FadeTo(AudioClip? clip)
    {
        if (ReferenceEquals(Current, clip)) return;
        if (Exists(_leaving)) Destroy(_leaving!.SceneObject); // a third bed within one fade: the oldest goes at once
        _leaving = _playing;
        _playing = null;
        _fade = 0;
        if (clip is null) return;
        _playing = Source(clip.Name);
        _playing.Clip = clip;
        _playing.Volume = 0;
        _playing.Play();
    }

    private AudioSource Source(string name)
    {
        var source = new SceneObject(name, Transform).AddComponent<AudioSource>();
        source.Loop = true;
        source.OutputGroup = EngineOptionsBackend.MusicGroup;
        source.Priority = 0;
        return source;
    }

    protected override void Update()
    {
        if (_fade >= 1) return;
        _fade = MathF.Min(1, _fade + Time.UnscaledDeltaTime / FadeSeconds);
        if (Exists(_playing)) _playing!.Volume = Volume * _fade;
        if (!Exists(_leaving)) return;
        _leaving!.Volume = Volume * (1 - _fade);
        if (_fade < 1) return;
        Destroy(_leaving.SceneObject);
        _leaving = null;
    }
}

/// <summary>Asks the <see cref="MusicPlayer"/> for its scene's bed when the scene starts (none: silence).</summary>
public sealed class SceneMusic : Component
{
    public MusicStyle? Style;

    protected override void Start() => MusicPlayer.Play(Style);

    /// <summary>Adds the request for <paramref name="style"/> to the scene being built.</summary>
    public static void Add(MusicStyle? style) => new SceneObject("Scene Music").AddComponent<SceneMusic>().Style = style;
}
