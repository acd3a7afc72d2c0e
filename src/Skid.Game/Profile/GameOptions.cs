using Skid.Engine;

/// <summary>
/// The player's options, read from and written to the preference store on every call: control type,
/// graphics quality, mute, race camera and computer opponents. Engine-side effects (quality level,
/// frame-rate target, shader limit, mixer presets) go through <see cref="Backend"/>. Main thread only;
/// the events are raised synchronously inside the setters.
/// </summary>
public static class GameOptions
{
    /// <summary>Seconds of a mixer preset change.</summary>
    public const float MixerTransitionSeconds = 0.5f;

    /// <summary>The handlers of one runtime.</summary>
    private sealed class Handlers : IRuntimeSubsystem
    {
        public Action<ControlType>? OnControlChanged;
        public Action? OnQualityChanged;
    }

    /// <summary>The backend bound at start-up; a reset keeps it, as it holds no runtime of its own.</summary>
    private sealed class Binding : ISurvivesReset
    {
        public IOptionsBackend Backend = new DetachedOptionsBackend();
    }

    private static Handlers Current => EngineRuntime.Current.Get<Handlers>();

    /// <summary>Raised by every <see cref="CurrentControl"/> write, also when the value did not change.</summary>
    public static event Action<ControlType>? OnControlChanged
    {
        add => Current.OnControlChanged += value;
        remove => Current.OnControlChanged -= value;
    }

    /// <summary>Raised when a quality write switched the engine to another level.</summary>
    public static event Action? OnQualityChanged
    {
        add => Current.OnQualityChanged += value;
        remove => Current.OnQualityChanged -= value;
    }

    /// <summary>The engine services the current runtime's options write to; see <see cref="IOptionsBackend"/>.</summary>
    public static IOptionsBackend Backend
    {
        get => EngineRuntime.Current.Get<Binding>().Backend;
        set => EngineRuntime.Current.Get<Binding>().Backend = value;
    }

    public static ControlType CurrentControl
    {
        get => (ControlType)Preferences.GetInt(C.ControlPrefName);
        set
        {
            Preferences.SetInt(C.ControlPrefName, (int)value);
            Current.OnControlChanged?.Invoke(value);
        }
    }

    /// <summary>Index of the race camera last chosen; the setter only stores.</summary>
    public static int ActiveCameraIndex
    {
        get => Preferences.GetInt(C.CameraIndexPrefName);
        set => Preferences.SetInt(C.CameraIndexPrefName, value);
    }

    /// <summary>The stored quality level, or the engine's current one when none is stored. Writing switches
    /// the engine (and stores and raises <see cref="OnQualityChanged"/>) only when the level differs, and
    /// always applies the frame-rate target and the shader limit 200 + 100 × level.</summary>
    public static int CurrentQuality
    {
        get => Preferences.HasKey(C.QualityPrefName) ? Preferences.GetInt(C.QualityPrefName) : Backend.CurrentQualityLevel;
        set
        {
            var backend = Backend;
            if (backend.CurrentQualityLevel != value)
            {
                backend.SetQualityLevel(value);
                Preferences.SetInt(C.QualityPrefName, value);
                Current.OnQualityChanged?.Invoke();
            }
            backend.SetTargetFrameRate(B.GraphicsSettings.TargetFPS);
            backend.SetShaderLodLimit(200 + 100 * value);
        }
    }

    public static bool SoundIsMute
    {
        get => Preferences.GetInt(C.MutePrefName) == 1;
        set
        {
            Preferences.SetInt(C.MutePrefName, value ? 1 : 0);
            UpdateAudioMixer();
        }
    }

    /// <summary>Computer opponents on; true on a fresh store.</summary>
    public static bool EnableAI
    {
        get => Preferences.GetInt(C.EnableAIName, 1) == 1;
        set => Preferences.SetInt(C.EnableAIName, value ? 1 : 0);
    }

    /// <summary>The number of computer opponents: the stored list index plus one (2 on a fresh store). The
    /// setter stores the list index unchanged.</summary>
    public static int AICountSettings
    {
        get => Preferences.HasKey(C.AICountPrefName) ? Preferences.GetInt(C.AICountPrefName) + 1 : 2;
        set => Preferences.SetInt(C.AICountPrefName, value);
    }

    /// <summary>The stored opponent-count list index for preselection (1 on a fresh store).</summary>
    public static int _AICount => Preferences.GetInt(C.AICountPrefName, 1);

    /// <summary>Moves the mixer to the mute preset when muted, else to the pause preset while the time scale
    /// is 0, else to the normal preset.</summary>
    public static void UpdateAudioMixer()
    {
        var sound = B.SoundSettings;
        var snapshot = SoundIsMute ? sound.MuteSnapshot
            : Time.TimeScale == 0 ? sound.PauseSnapshot
            : sound.StandartSnapshot;
        Backend.TransitionToSnapshot(snapshot, MixerTransitionSeconds);
    }

    /// <summary>Start-up, once per runtime: applies the mixer preset, then the quality level, which always sets the
    /// frame-rate target and the shader limit. The level is, in this order: the one the command line chose for
    /// this run (<c>--quality</c>; the stored preference is left as it is), else the stored one, else the
    /// engine's own.</summary>
    public static void OnLoadScene()
    {
        UpdateAudioMixer();
        if (Backend.StartQualityLevel is { } chosen)
        {
            // Switched at the engine, so the setter below finds it there and stores nothing.
            if (Backend.CurrentQualityLevel != chosen) Backend.SetQualityLevel(chosen);
            CurrentQuality = chosen;
        }
        else CurrentQuality = CurrentQuality;
    }
}
