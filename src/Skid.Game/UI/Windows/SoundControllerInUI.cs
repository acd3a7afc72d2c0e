using GameBalance;
using Skid.Engine;

/// <summary>
/// The UI sound player: one per run, created from the template named in <see cref="ResourcesSettings"/> on
/// first use and kept across scene loads. Each sound plays on the first idle source of its pool; when all
/// are busy a new copy of <see cref="SourceRef"/> joins the pool, so the pool grows to the most sounds
/// heard at once and never shrinks.
/// </summary>
public sealed class SoundControllerInUI : Component
{
    /// <summary>Priority step between pooled sources: earlier sources are more important.</summary>
    public const int PriorityStep = 8;

    /// <summary>The source that pooled sources are copied from (set in the template).</summary>
    public AudioSource? SourceRef;

    /// <summary>Sources created so far, in creation order.</summary>
    public List<AudioSource> SourcePool = new();

    /// <summary>The player of one runtime.</summary>
    private sealed class Slot : IRuntimeSubsystem
    {
        public SoundControllerInUI? Instance;
    }

    /// <summary>The one living player of the current runtime, or null before the first sound.</summary>
    public static SoundControllerInUI? Instance
    {
        get => EngineRuntime.Current.Get<Slot>().Instance is { } i && Exists(i) ? i : null;
        private set => EngineRuntime.Current.Get<Slot>().Instance = value;
    }

    /// <summary>Plays <paramref name="clip"/> on the player, creating the player first when none lives.
    /// An empty clip does nothing; a missing template logs an error and plays nothing.</summary>
    public static void PlayAudioClip(AudioClip? clip)
    {
        if (clip is null) return;
        if (Instance is null)
        {
            var template = B.ResourcesSettings.SoundControllerInUI;
            if (template is null)
            {
                Log.Error($"[SoundControllerInUI] Template \"{B.ResourcesSettings.SoundControllerInUIName}\" is not registered");
                return;
            }
            Templates.Instantiate(template);
            if (Instance is null) return;
        }
        Instance!.Play(clip);
    }

    /// <summary>Creation: the first player becomes <see cref="Instance"/> and survives scene loads; any later
    /// one destroys its own object.</summary>
    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        Scenes.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        var slot = SceneObject.Runtime.Get<Slot>();
        if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
    }

    private void Play(AudioClip clip)
    {
        var source = IdleSource() ?? AddSource();
        if (source is null) return;
        source.Clip = clip;
        source.Play();
    }

    private AudioSource? IdleSource()
    {
        foreach (var s in SourcePool)
            if (Exists(s) && !s.IsPlaying) return s;
        return null;
    }

    private AudioSource? AddSource()
    {
        if (SourceRef is null || !Exists(SourceRef))
        {
            Log.Error($"[SoundControllerInUI] '{SceneObject.Name}' has no source to copy");
            return null;
        }
        var source = Templates.Instantiate(SourceRef, Transform);
        source.SceneObject.SetActive(true);
        source.Priority = PriorityStep * SourcePool.Count;
        SourcePool.Add(source);
        return source;
    }
}
