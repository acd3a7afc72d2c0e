/*
 * Exercises the settings window: how its widgets are filled, what a change stores and how keys and
 * gamepad move through it. SettingsWindowTests opens the window from the real menu, while
 * SettingsWindowLayoutTests builds it on a bare canvas with rows or widgets left out. Changes go
 * through the widgets and are then read back from Preferences, GameOptions or the engine.
 * Preferences that should be preselected must be set before the first Open, because the widgets
 * are filled once per window.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Menus;

/// <summary>
/// xUnit creates a new instance for each test, so the fixture, the menu and the unfilled window are
/// fresh every time. The field initializer builds the fixture before the constructor body opens the
/// menu with it.
/// </summary>
public sealed class SettingsWindowTests : IDisposable
{
    private static readonly string[] OptionKeys = [C.QualityPrefName, C.AICountPrefName, C.ControlPrefName, C.MutePrefName, C.EnableAIName];

    private readonly MenuFixture _f = new();
    private readonly WindowsController _controller;
    private readonly SettingsUI _settings;

    public SettingsWindowTests()
    {
        _controller = _f.OpenMenu();
        _settings = (SettingsUI)((MainMenuUI)_controller.MainWindow!).SettingsWindow!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The half second after the call lets the window finish showing before a test touches its
    /// widgets; Close waits the same way.
    /// </summary>
    private void Open()
    {
        _controller.OpenWindow(_settings);
        _f.StepSeconds(0.5f);
    }

    private void Close()
    {
        _controller.OnBack(false);
        _f.StepSeconds(0.5f);
    }

    [Fact]
    public void OpeningAndClosing_WritesNoPreference_AndShowsTheFreshDefaults()
    {
        Open();
        Assert.Equal(QualitySettings.Names, _settings.QualityDropDown!.Options.Select(o => o.Text));
        Assert.Equal(QualitySettings.CurrentLevel, _settings.QualityDropDown.Value);
        Assert.Equal(new[] { "1", "2", "3" }, _settings.AICountDropDown!.Options.Select(o => o.Text));
        // The value is an index into the options, so 1 selects "2".
        Assert.Equal(1, _settings.AICountDropDown.Value);
        // The button of the scheme in use is the disabled one; with nothing stored that is the
        // arrows.
        Assert.False(_settings.ArrowsControlButton!.Interactable);
        Assert.True(_settings.SteerWheelControlButton!.Interactable && _settings.AccelerometrControlButton!.Interactable);
        Assert.False(_settings.MuteSoundToogle!.IsOn);
        Assert.True(_settings.EnableAiToogle!.IsOn);
        Close();
        Open();
        Close();
        // Opened and closed twice, so filling the widgets must not be taken for a choice and
        // written back.
        Assert.All(OptionKeys, key => Assert.False(Preferences.HasKey(key), key));
    }

    [Fact]
    public void StoredOptions_ArePreselected()
    {
        Preferences.SetInt(C.AICountPrefName, 2);
        Preferences.SetInt(C.ControlPrefName, (int)ControlType.Accelerometr);
        Preferences.SetInt(C.MutePrefName, 1);
        Preferences.SetInt(C.EnableAIName, 0);
        Open();
        Assert.Equal(2, _settings.AICountDropDown!.Value);
        Assert.True(_settings.ArrowsControlButton!.Interactable);
        Assert.False(_settings.AccelerometrControlButton!.Interactable);
        Assert.True(_settings.MuteSoundToogle!.IsOn);
        Assert.False(_settings.EnableAiToogle!.IsOn);
    }

    [Fact]
    public void ControlButtons_StoreTheScheme_AndDisableOnlyTheCurrentOne()
    {
        Open();
        _f.Click(_settings.SteerWheelControlButton!);
        Assert.Equal(ControlType.SteerWheel, GameOptions.CurrentControl);
        // The scheme is stored as the enum's number, and SteerWheel is 1.
        Assert.Equal(1, Preferences.GetInt(C.ControlPrefName));
        Assert.Equal(new[] { true, false, true },
            new[] { _settings.ArrowsControlButton!.Interactable, _settings.SteerWheelControlButton!.Interactable, _settings.AccelerometrControlButton!.Interactable });
        _f.Click(_settings.AccelerometrControlButton);
        Assert.Equal(ControlType.Accelerometr, GameOptions.CurrentControl);
        Assert.Equal(new[] { true, true, false },
            new[] { _settings.ArrowsControlButton.Interactable, _settings.SteerWheelControlButton.Interactable, _settings.AccelerometrControlButton.Interactable });
    }

    [Fact]
    public void Opponents_StoreTheIndex_AndTheChoiceOutlivesReopening()
    {
        Open();
        _settings.AICountDropDown!.Value = 0;
        // The fallback of -1 tells a stored index 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt(C.AICountPrefName, -1));
        // The count is the index plus one: index 0 means one opponent.
        Assert.Equal(1, GameOptions.AICountSettings);
        Assert.Equal(1, WorldLoading.AIsCount);
        _settings.EnableAiToogle!.IsOn = false;
        Assert.False(GameOptions.EnableAI);
        // Switching opponents off makes the race count 0, whatever the dropdown says.
        Assert.Equal(0, WorldLoading.AIsCount);

        Close();
        Preferences.SetInt(C.AICountPrefName, 2); // the widgets are filled once per window, not re-read
        Open();
        // Still the 0 chosen above, although the store now holds 2.
        Assert.Equal(0, _settings.AICountDropDown.Value);
        Assert.False(_settings.EnableAiToogle.IsOn);
    }

    [Fact]
    public void Mute_StoresAndSwitchesTheMixer_ThenClicks()
    {
        Open();
        _settings.MuteSoundToogle!.IsOn = true;
        Assert.True(GameOptions.SoundIsMute);
        Assert.Equal(B.SoundSettings.MuteSnapshot, Audio.Mixer.CurrentSnapshot?.Name);
        Assert.NotNull(SoundControllerInUI.Instance);
        _settings.MuteSoundToogle.IsOn = false;
        Assert.False(GameOptions.SoundIsMute);
        Assert.Equal(B.SoundSettings.StandartSnapshot, Audio.Mixer.CurrentSnapshot?.Name);
    }

    [Fact]
    public void Quality_SwitchesTheEngineLevel_AndStoresIt()
    {
        Open();
        // Picks a level other than the current one, so that setting the dropdown is a real change.
        var target = QualitySettings.CurrentLevel == 0 ? 1 : 0;
        _settings.QualityDropDown!.Value = target;
        Assert.Equal(target, QualitySettings.CurrentLevel);
        Assert.Equal(target, Preferences.GetInt(C.QualityPrefName, -1));
    }

    [Fact]
    public void KeyboardAndGamepad_ReachTheWidgets_AndSubmitFlipsAToggle()
    {
        Open();
        // Gives the window's focus request frames to take effect before the focus is read.
        _f.Step(2);
        // The first scheme button is current on a fresh store, so the focus starts on a disabled button;
        // the arrows still move it.
        Assert.Same(_settings.ArrowsControlButton!.SceneObject, MenuFixture.Focused);
        _f.Tap(Key.Down);
        Assert.Same(_settings.MuteSoundToogle!.SceneObject, MenuFixture.Focused);
        _f.Tap(Key.Enter);
        Assert.True(GameOptions.SoundIsMute);
        _f.Tap(GamepadButton.DpadDown);
        Assert.Same(_settings.EnableAiToogle!.SceneObject, MenuFixture.Focused);
        _f.Tap(GamepadButton.South);
        Assert.False(GameOptions.EnableAI);
        // Three steps back up: from the opponents toggle to mute, to the scheme buttons, then to
        // the opponent count.
        _f.Tap(Key.Up);
        _f.Tap(Key.Up);
        _f.Tap(Key.Up);
        Assert.Same(_settings.AICountDropDown!.SceneObject, MenuFixture.Focused);
    }

    [Fact]
    public void NicknameButton_OpensTheDialog()
    {
        Open();
        var dialog = ChangeNickName.Instance!;
        Assert.False(dialog.IsShown);
        _f.Click(_settings.ChangeNickNameButton!);
        Assert.True(dialog.IsShown);
        Assert.Equal("Tester", dialog.InputField!.Text);
    }
}

/// <summary>
/// These windows come straight from the builder without the menu scene, so the tests call Open on
/// the window itself instead of going through the controller.
/// </summary>
public sealed class SettingsWindowLayoutTests
{
    [Fact]
    public void WindowWithoutTheOptionalRows_WorksWithoutThem()
    {
        using var f = new MenuFixture();
        var canvas = Ui.CreateCanvas("Canvas");
        var window = SettingsWindowBuilder.Create(canvas.Transform, withNickname: false, withOpponentsToggle: false);
        Assert.Null(window.EnableAiToogle);
        Assert.Null(window.ChangeNickNameButton);
        window.Open();
        f.StepSeconds(0.5f);
        window.AICountDropDown!.Value = 2;
        // Index 2 stores three opponents, which shows the remaining widgets are still wired up.
        Assert.Equal(3, GameOptions.AICountSettings);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void WindowWithoutARequiredWidget_SaysWhichAndSetsNothingUp()
    {
        using var f = new MenuFixture();
        var canvas = Ui.CreateCanvas("Canvas");
        var window = SettingsWindowBuilder.Create(canvas.Transform);
        // Removed before Open, since that is when the window checks its widgets and connects them.
        window.MuteSoundToogle = null;
        window.Open();
        f.StepSeconds(0.5f);
        Assert.Contains(f.Log.Messages(LogLevel.Error), m => m.StartsWith("[SettingsUI] 'Settings Window' lacks a required widget"));
        // With the setup abandoned, even a widget that is present stores nothing when it changes.
        window.AICountDropDown!.Value = 0;
        Assert.False(Preferences.HasKey(C.AICountPrefName));
    }
}
