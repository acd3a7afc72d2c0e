using Skid.Engine;

/// <summary>
/// Binds the options to the running engine: quality levels, frame-rate target and the global shader limit
/// of the current runtime's <see cref="QualitySettings"/>, and the presets of its audio mixer. Holds no
/// runtime of its own, so one instance bound at start-up serves every runtime that follows. Main thread only.
/// </summary>
public sealed class EngineOptionsBackend : IOptionsBackend
{
    /// <summary>Mixer group of the car, world and effect sounds (silent in the pause preset).</summary>
    public const string EffectsGroup = "Effects";
    /// <summary>Mixer group of the menu sounds (heard in the pause preset).</summary>
    public const string UIGroup = "UI";
    public const string MusicGroup = "Music";

    /// <summary>Makes the options write to the engine from now on.</summary>
    public static void Bind() => GameOptions.Backend = new EngineOptionsBackend();

    public int CurrentQualityLevel => QualitySettings.CurrentLevel;

    /// <summary><c>--quality</c> of <see cref="Application.Options"/> as a level of the engine's list; null
    /// when none was given (the host has already refused one that names no level).</summary>
    public int? StartQualityLevel =>
        Application.Options.Quality is { } name && RenderWorld.Current.Quality.TryParseLevel(name, out var level, out _) ? level : null;

    /// <summary>A level outside the engine's list (a damaged store) logs an error and keeps the level in use.</summary>
    public void SetQualityLevel(int level)
    {
        var count = QualitySettings.Names.Length;
        if ((uint)level >= (uint)count)
        {
            Log.Error($"[EngineOptionsBackend] Quality level {level} does not exist (0..{count - 1}); keeping {QualitySettings.CurrentLevel}");
            return;
        }
        QualitySettings.SetLevel(level);
    }

    public void SetTargetFrameRate(int framesPerSecond) =>
        RenderWorld.Current.Quality.TargetFrameRateOverride = Math.Max(0, framesPerSecond);

    public void SetShaderLodLimit(int limit) => RenderWorld.Current.Quality.GlobalShaderLodLimit = limit;

    /// <summary>The game's presets are added to the mixer on first use; an unknown name logs an error and
    /// leaves the mixer as it is.</summary>
    public void TransitionToSnapshot(string snapshotName, float seconds)
    {
        var mixer = Audio.Mixer;
        EnsureGamePresets(mixer);
        var snapshot = mixer.FindSnapshot(snapshotName);
        if (snapshot is null)
        {
            Log.Error($"[EngineOptionsBackend] Mixer preset \"{snapshotName}\" does not exist");
            return;
        }
        snapshot.TransitionTo(seconds);
    }

    /// <summary>Adds the game's groups and the normal, pause and mute presets named in the sound settings,
    /// unless the mixer has them already. Every preset names every group, so each transition is complete.</summary>
    public static void EnsureGamePresets(AudioMixer mixer)
    {
        mixer.AddGroup(EffectsGroup).AddGroup(UIGroup).AddGroup(MusicGroup);
        var sound = B.SoundSettings;
        Add(mixer, sound.StandartSnapshot, master: 1, effects: 1, ui: 1, music: 1);
        Add(mixer, sound.PauseSnapshot, master: 1, effects: 0, ui: 1, music: 0.4f);
        Add(mixer, sound.MuteSnapshot, master: 0, effects: 1, ui: 1, music: 1);
    }

    private static void Add(AudioMixer mixer, string name, float master, float effects, float ui, float music)
    {
        if (string.IsNullOrEmpty(name) || mixer.FindSnapshot(name) is not null) return;
        mixer.AddSnapshot(name).Set(AudioMixer.MasterGroup, master).Set(EffectsGroup, effects).Set(UIGroup, ui).Set(MusicGroup, music);
    }
}
