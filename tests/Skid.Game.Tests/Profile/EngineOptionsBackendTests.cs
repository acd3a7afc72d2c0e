/*
 * Checks the backend that carries GameOptions over to the engine's quality settings and audio
 * mixer. Tests mostly write through GameOptions and read the outcome from QualitySettings,
 * Audio.Mixer, Preferences and the log. Every test starts from a fixture with the backend bound
 * after the UiFixture is built, and Dispose releases whichever fixture _f holds at the end.
 */
using Skid.Engine;
using Skid.Game.Tests.UI;

namespace Skid.Game.Tests.Profile;

public sealed class EngineOptionsBackendTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the quality theory swaps in a fixture for the platform of its row.
    /// </summary>
    private UiFixture _f = Bound(mobile: false);

    /// <summary>A fixture whose runtime has the engine's options backend bound, as the game binds it at start.</summary>
    private static UiFixture Bound(bool mobile)
    {
        var f = new UiFixture(mobile);
        EngineOptionsBackend.Bind();
        return f;
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0, false, 100, 60)]
    [InlineData(1, false, 300, 60)]
    [InlineData(3, false, 500, 60)]
    [InlineData(2, true, 400, 30)]
    public void QualityWrite_SwitchesTheEngineLevel_AndAppliesTheShaderLimitAndFrameRate(int level, bool mobile, int shaderLimit, int fps)
    {
        // The default fixture goes before its replacement is built, so two never live at once.
        _f.Dispose();
        _f = Bound(mobile);

        GameOptions.CurrentQuality = level;

        Assert.Equal(level, QualitySettings.CurrentLevel);
        Assert.Equal(level, GameOptions.CurrentQuality);
        Assert.Equal(shaderLimit, QualitySettings.ShaderLodLimit);
        Assert.Equal(fps, QualitySettings.TargetFrameRate);
    }

    [Fact]
    public void QualityWrite_OfALevelTheEngineLacks_LogsAnError_AndKeepsTheLevelInUse()
    {
        GameOptions.CurrentQuality = 9;

        // Level 1 is the one a fresh fixture starts with, so the refused 9 leaves it in place.
        Assert.Equal(1, QualitySettings.CurrentLevel);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("Quality level 9 does not exist"));
    }

    /// <summary>
    /// The command line accepts a level's name or its number. With "Ultra" over a stored 2, the run
    /// uses level 3 while the preference stays 2; with "0" and nothing stored, no key is written.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1, false)]
    [InlineData(null, 2, 2, true)]
    [InlineData("Ultra", 2, 3, true)]
    [InlineData("0", null, 0, false)]
    public void StartUp_TheCommandLineQualityWinsOverTheStoredOne_ForThisRunOnly(string? commandLine, int? stored, int level, bool storedAfter)
    {
        Application.Configure(new HostOptions { Headless = true, Quality = commandLine });
        if (stored is { } s) Preferences.SetInt(C.QualityPrefName, s);

        GameOptions.OnLoadScene();

        Assert.Equal(level, QualitySettings.CurrentLevel);
        Assert.Equal(storedAfter, Preferences.HasKey(C.QualityPrefName));
        if (stored is { } kept) Assert.Equal(kept, Preferences.GetInt(C.QualityPrefName));
    }

    [Fact]
    public void StartUp_AppliesTheStoredQuality()
    {
        Preferences.SetInt(C.QualityPrefName, 2);

        GameOptions.OnLoadScene();

        Assert.Equal(2, QualitySettings.CurrentLevel);
        Assert.Equal(400, QualitySettings.ShaderLodLimit);
    }

    [Theory]
    [InlineData(false, 1, "Standart", 1, 1)]
    [InlineData(false, 0, "Pause", 1, 0)]
    [InlineData(true, 1, "Mute", 0, 1)]
    [InlineData(true, 0, "Mute", 0, 1)]
    public void MixerUpdate_MovesToThePresetOverHalfASecondOfRealTime(bool mute, float timeScale, string preset, float master, float effects)
    {
        Time.TimeScale = timeScale;
        // This write itself starts the mixer transition, even when the value is unchanged, and
        // reads the time scale then, so the time scale has to be set first.
        GameOptions.SoundIsMute = mute;
        var mixer = Audio.Mixer;
        Assert.Equal(preset, mixer.CurrentSnapshot!.Name);

        _f.StepSeconds(0.25f);
        // Halfway through the 0.5 s the mixer must still be moving. The row whose targets are both
        // 1 is exempt, as its volumes have nowhere to go.
        Assert.True(mixer.InTransition || (master == 1 && effects == 1));
        // The total is now 0.55 s, past the transition. The rows with time scale 0 get there too,
        // which shows that scaled time is not used.
        _f.StepSeconds(0.3f);
        Assert.Equal(master, mixer.GetVolume(AudioMixer.MasterGroup), 3);
        Assert.Equal(effects, mixer.GetVolume(EngineOptionsBackend.EffectsGroup), 3);
        Assert.Equal(1, mixer.GetVolume(EngineOptionsBackend.UIGroup), 3);
    }

    [Fact]
    public void UnknownPreset_LogsAnError_AndLeavesTheMixer()
    {
        new EngineOptionsBackend().TransitionToSnapshot("Nowhere", 0.5f);

        Assert.Null(Audio.Mixer.CurrentSnapshot);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("\"Nowhere\" does not exist"));
    }
}
