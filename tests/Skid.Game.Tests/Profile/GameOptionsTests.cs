/*
 * Checks the decisions GameOptions makes, using a backend that records calls instead of touching
 * the engine. Each call is appended as text, so a test compares the whole list and thereby also
 * the order and the absence of extra calls. The constructor installs the backend and subscribes to
 * the static events; Dispose unsubscribes, as those events would otherwise keep calling into
 * finished tests.
 */
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Profile;

public class GameOptionsTests : SceneTest
{
    private sealed class RecordingBackend : IOptionsBackend
    {
        public int CurrentQualityLevel { get; set; }
        public readonly List<string> Calls = new();
        /// <summary>
        /// The level is kept as well as recorded, so that GameOptions reads back what it has just
        /// set.
        /// </summary>
        public void SetQualityLevel(int level) { CurrentQualityLevel = level; Calls.Add($"quality {level}"); }
        public void SetTargetFrameRate(int framesPerSecond) => Calls.Add($"fps {framesPerSecond}");
        public void SetShaderLodLimit(int limit) => Calls.Add($"lod {limit}");
        public void TransitionToSnapshot(string snapshotName, float seconds) => Calls.Add($"mixer {snapshotName} {seconds}");
    }

    /// <summary>
    /// Starting at level 1 makes a write of 1 the no-change case and a write of 0 or 2 a real
    /// switch.
    /// </summary>
    private readonly RecordingBackend _backend = new() { CurrentQualityLevel = 1 };
    private int _qualityEvents;
    private readonly List<ControlType> _controlEvents = new();

    public GameOptionsTests()
    {
        TestContent.UseShipped();
        GameOptions.Backend = _backend;
        GameOptions.OnQualityChanged += CountQuality;
        GameOptions.OnControlChanged += _controlEvents.Add;
    }

    public override void Dispose()
    {
        GameOptions.OnQualityChanged -= CountQuality;
        // This removes the handler added in the constructor, because delegates with the same
        // target and method compare equal.
        GameOptions.OnControlChanged -= _controlEvents.Add;
        base.Dispose();
    }

    private void CountQuality() => _qualityEvents++;

    [Fact]
    public void FreshStore_ReadsTheDefaults()
    {
        Assert.Equal(ControlType.Arrows, GameOptions.CurrentControl);
        Assert.Equal(1, GameOptions.CurrentQuality);
        Assert.False(GameOptions.SoundIsMute);
        Assert.Equal(0, GameOptions.ActiveCameraIndex);
        Assert.True(GameOptions.EnableAI);
        Assert.Equal((2, 1), (GameOptions.AICountSettings, GameOptions._AICount));

        GameOptions.AICountSettings = 0;
        GameOptions.EnableAI = false;
        // Reading is one above the inner count: writing 0 leaves _AICount at 0 and AICountSettings
        // at 1, so a written value does not read back unchanged.
        Assert.Equal((1, 0), (GameOptions.AICountSettings, GameOptions._AICount));
        Assert.False(GameOptions.EnableAI);
    }

    [Fact]
    public void Quality_AtTheEngineLevel_RaisesNothingAndStoresNothing_ButAppliesTargets()
    {
        GameOptions.CurrentQuality = 1;

        Assert.Equal(0, _qualityEvents);
        Assert.False(Preferences.HasKey(C.QualityPrefName));
        // The frame rate and shader limit are applied even without a switch; only the level call,
        // the event and the stored key are skipped.
        Assert.Equal(["fps 60", "lod 300"], _backend.Calls);
    }

    [Fact]
    public void Quality_AtAnotherLevel_SwitchesStoresAndNotifies()
    {
        GameOptions.CurrentQuality = 2;

        Assert.Equal(1, _qualityEvents);
        Assert.Equal(2, Preferences.GetInt(C.QualityPrefName));
        Assert.Equal(["quality 2", "fps 60", "lod 400"], _backend.Calls);
        Assert.Equal(2, GameOptions.CurrentQuality);
    }

    [Fact]
    public void Control_RaisesItsEventOnEveryWrite_EvenWithTheStoredValue()
    {
        GameOptions.CurrentControl = ControlType.SteerWheel;
        GameOptions.CurrentControl = ControlType.SteerWheel;
        GameOptions.CurrentControl = ControlType.Accelerometr;

        Assert.Equal([ControlType.SteerWheel, ControlType.SteerWheel, ControlType.Accelerometr], _controlEvents);
        Assert.Equal(2, Preferences.GetInt(C.ControlPrefName));
    }

    [Theory]
    [InlineData(false, 1f, "Standart")]
    [InlineData(false, 0f, "Pause")]
    [InlineData(true, 1f, "Mute")]
    [InlineData(true, 0f, "Mute")]
    public void UpdateAudioMixer_PicksMuteThenPauseThenStandard(bool mute, float timeScale, string snapshot)
    {
        // Written straight to the store, because the SoundIsMute setter would add a mixer call of
        // its own to the recorded list.
        Preferences.SetInt(C.MutePrefName, mute ? 1 : 0);
        Time.TimeScale = timeScale;

        GameOptions.UpdateAudioMixer();

        Assert.Equal([$"mixer {snapshot} 0.5"], _backend.Calls);
    }

    [Fact]
    public void OnLoadScene_AppliesTheMixerAndTheStoredQuality()
    {
        Preferences.SetInt(C.QualityPrefName, 0);
        GameOptions.SoundIsMute = true;
        // Drops the mixer call made by the mute setter above, leaving only what OnLoadScene does.
        _backend.Calls.Clear();

        GameOptions.OnLoadScene();

        Assert.Equal(["mixer Mute 0.5", "quality 0", "fps 60", "lod 200"], _backend.Calls);
        // The stored 0 differs from the backend's 1, so loading counts as a switch and notifies
        // once.
        Assert.Equal(1, _qualityEvents);
    }
}
