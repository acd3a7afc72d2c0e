using Skid.Engine;
using Skid.Game.Tests.UI;

namespace Skid.Game.Tests.Menus;

/// <summary>The window fixture plus what the menu scenes need: the singletons of an earlier runtime dropped,
/// a chosen platform and device language, and the game's scenes and menu windows registered.</summary>
internal class MenuFixture : UiFixture
{
    public MenuFixture(bool mobile = false, string language = "English", bool nicknameStored = true, bool realtime = false) : base(mobile, DropSingletons(language), realtime)
    {
        if (nicknameStored) Preferences.SetString(C.NickName, "Tester");
        // Every scene and window builder as the game registers them, so no test depends on which ran first.
        Skid.Game.GameScenes.RegisterAll();
    }

    private static string DropSingletons(string language)
    {
        foreach (var old in new Component?[] { CameraInMainMenu.Instance, ChangeNickName.Instance, LoadingScreenUI.Instance })
            if (old is not null && EngineObject.Exists(old)) EngineObject.DestroyImmediate(old.SceneObject);
        LoadingScreenUI.Instance = null;
        return language;
    }

    /// <summary>Loads the menu scene and lets the main window finish showing.</summary>
    public WindowsController OpenMenu()
    {
        Assert.True(Scenes.Load(MainMenuScene.SceneName));
        StepSeconds(0.8f);
        return WindowsController.Instance!;
    }

    public static SceneObject? Focused => EventSystem.Current?.Selected;

    public static T Find<T>(string name) where T : Component =>
        Scenes.FindObjectsOfType<T>(includeInactive: true).Single(c => c.Name == name);

    public override void Dispose()
    {
        Application.SetVersion(null);
        base.Dispose();
    }
}
