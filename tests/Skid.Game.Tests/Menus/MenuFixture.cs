using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.UI;

namespace Skid.Game.Tests.Menus;

/// <summary>The window fixture plus what the menu scenes need: the singletons of an earlier runtime dropped,
/// a chosen platform and device language, the game's scenes and menu windows registered, and helpers that press
/// the keys, buttons and widgets a player would.</summary>
internal sealed class MenuFixture : IDisposable
{
    public UiFixture Ui { get; }
    public ScriptedInputDevice Device => Ui.Device;
    public CapturingLogSink Log => Ui.Log;

    public MenuFixture(bool mobile = false, string language = "English", bool nicknameStored = true)
    {
        foreach (var old in new Component?[] { CameraInMainMenu.Instance, ChangeNickName.Instance, LoadingScreenUI.Instance })
            if (old is not null && EngineObject.Exists(old)) EngineObject.DestroyImmediate(old.SceneObject);
        LoadingScreenUI.Instance = null;
        Ui = new UiFixture(mobile);
        Application.Configure(new HostOptions { Mobile = mobile, Headless = true, Language = language });
        Localization.SetLanguage(Localization.DefaultLanguage);
        if (nicknameStored) Preferences.SetString(C.NickName, "Tester");
        // Every scene and window builder as the game registers them, so no test depends on which ran first.
        Skid.Game.GameScenes.RegisterAll();
    }

    public void Run(int frames = 1) => Ui.Run(frames);
    public void RunSeconds(float seconds) => Ui.RunSeconds(seconds);

    /// <summary>Loads the menu scene and lets the main window finish showing.</summary>
    public WindowsController OpenMenu()
    {
        Assert.True(Scenes.Load(MainMenuScene.SceneName));
        RunSeconds(0.8f);
        return WindowsController.Instance!;
    }

    public void Tap(Key key) { Ui.Tap(key); Run(); }

    public void TapPad(GamepadButton button)
    {
        Device.GamepadCount = 1;
        Device.Press(0, button);
        Run();
        Device.Release(0, button);
        Run();
    }

    /// <summary>A mouse click in the middle of a widget.</summary>
    public void Click(Component widget)
    {
        var rect = widget.SceneObject.GetComponent<RectTransform>()!;
        Ui.Click(rect.ScreenCenter);
    }

    public static SceneObject? Focused => EventSystem.Current?.Selected;

    public static T Find<T>(string name) where T : Component =>
        Scenes.FindObjectsOfType<T>(includeInactive: true).Single(c => c.Name == name);

    public void Dispose()
    {
        Ui.Dispose();
        Application.SetVersion(null);
    }
}
