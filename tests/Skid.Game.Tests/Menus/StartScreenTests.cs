/*
 * Tests the start screen: which texts it shows for a platform, device language and earlier visit,
 * and how the first input leads to the menu. Both tests load the scene through OpenStart and
 * inspect the AttentionUI it returns. Anything the screen reads on creation, such as the seen
 * flag, has to be in Preferences before that call.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Menus;

public sealed class StartScreenTests
{
    private static AttentionUI OpenStart(MenuFixture f)
    {
        Assert.True(Scenes.Load(StartScene.SceneName));
        f.Step();
        return Scenes.FindObjectOfType<AttentionUI>()!;
    }

    /// <summary>
    /// Looks at the object's own active flag, not its parents'; a missing object counts as hidden.
    /// </summary>
    private static bool Shown(SceneObject? o) => o is not null && o.ActiveSelf;

    /// <summary>
    /// Russian and Ukrainian phones skip the notice even on a first launch. Ukrainian and French
    /// fall back to the English table, so the notice and the table are decided separately:
    /// Ukrainian gets no notice but English texts.
    /// </summary>
    [Theory]
    // platform, device language, notice seen before → notice, title and prompt, caption, table language
    [InlineData(true, "English", false, true, false, true, "English")]
    [InlineData(true, "English", true, false, true, false, "English")]
    [InlineData(true, "Russian", false, false, true, false, "Russian")]
    [InlineData(true, "Ukrainian", false, false, true, false, "English")]
    [InlineData(true, "German", false, true, false, true, "German")]
    [InlineData(true, "French", false, true, false, true, "English")]
    [InlineData(false, "English", false, false, true, false, "English")]
    [InlineData(false, "German", false, false, true, false, "German")]
    public void Creation_ShowsTheNoticeOnlyOnAPhonesFirstLaunch_AndPicksTheLanguage(bool mobile, string language, bool seen,
        bool notice, bool title, bool caption, string tableLanguage)
    {
        using var f = new MenuFixture(mobile, language);
        if (seen) Preferences.SetInt(AttentionUI.FirstOpenPrefName, 1);
        var start = OpenStart(f);
        Assert.Equal(notice, Shown(start.MobileTextObject));
        Assert.Equal(title, Shown(start.TitleName));
        Assert.Equal(title, Shown(start.Button));
        Assert.Equal(caption, Shown(start.AttentionCaption));
        Assert.Equal(!mobile, Shown(start.PCTextObject));
        Assert.Equal(tableLanguage, Localization.CurrentLanguage);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("touch")]
    [InlineData("pad")]
    public void FirstInput_RemembersTheNotice_AndLoadsTheMenuOnce(string input)
    {
        using var f = new MenuFixture(mobile: input == "touch");
        var start = OpenStart(f);
        f.Step(3);
        // Idle frames alone must not mark the notice as seen.
        Assert.False(Preferences.HasKey(AttentionUI.FirstOpenPrefName));
        switch (input)
        {
            case "key": f.Input.Press(Key.Space); break;
            case "touch": f.Input.SetTouches(new Touch(0, new System.Numerics.Vector2(300, 300), TouchPhase.Began)); break;
            default: f.Input.GamepadCount = 1; f.Input.Press(0, GamepadButton.South); break;
        }
        f.Step();
        Assert.Equal(1, Preferences.GetInt(AttentionUI.FirstOpenPrefName));
        // One frame after the input the start screen is already destroyed while the loading screen
        // exists, so the flag has to be stored before the scene goes.
        Assert.False(EngineObject.Exists(start));
        Assert.True(EngineObject.Exists(LoadingScreenUI.Instance));
        // Leaves time for the loading screen to bring in the menu scene.
        f.StepSeconds(3f);
        Assert.Equal(MainMenuScene.SceneName, Scenes.ActiveScene.Name);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
        Assert.NotNull(WindowsController.Instance);
    }
}
