using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.UI;

/// <summary>A headless scene with shipped content, an in-memory store, the window templates and a 1280×720
/// screen; frames advance at 1/60 s. Process-wide singletons of the previous runtime are dropped first.</summary>
internal class UiFixture : SceneTest
{
    /// <param name="realtime">Frames follow the wall clock, as online play needs.</param>
    public UiFixture(bool mobile = false, string? language = null, bool realtime = false) : base(Start(mobile, language, realtime))
    {
        Preferences.UseInMemory();
        TestContent.UseShipped();
        Localization.SetLanguage(Localization.DefaultLanguage); // an earlier test may have switched it
        WindowKit.RegisterTemplates();
        MessageBox.ActiveMessageBox = null;
        UserControl.CurrentUIControl = null;
        Canvas.ScreenSize = new Vector2(1280, 720);
    }

    private static HostOptions Start(bool mobile, string? language, bool realtime)
    {
        if (WindowsController.Instance is { } old && EngineObject.Exists(old)) EngineObject.DestroyImmediate(old.SceneObject);
        return new HostOptions { Mobile = mobile, Language = language, Realtime = realtime };
    }
}
