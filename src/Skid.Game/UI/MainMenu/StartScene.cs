using System.Numerics;
using Skid.Engine;

/// <summary>
/// The scene the game opens with: the title and the continue prompt, the controls line on desktop, and on
/// a phone the first-start notice under its caption; <see cref="AttentionUI"/> decides what shows and goes
/// on to the menu scene. It also starts the ads, analytics and push-messaging layers for the whole run.
/// </summary>
public static class StartScene
{
    public const string SceneName = "StartScene";

    public static void Register() => SceneRegistry.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        GameStart.EnsureStarted();
        MenuLanguage.LoadTable();
        SceneMusic.Add(MusicSynth.Menu);
        var services = new SceneObject("Services");
        services.AddComponent<AdsController>();
        services.AddComponent<AnalyticsInit>();
        services.AddComponent<PushNotificationController>();
        services.AddComponent<LevelLoggingBehaviour>();

        var canvas = Ui.CreateCanvas("Start Canvas");
        var root = canvas.Transform;
        Ui.CreateImage("Backdrop", root, new Color(0.05f, 0.06f, 0.09f)).GetComponent<RectTransform>()!.Stretch();
        var title = Ui.CreateRect("Title", root, new Vector2(900, 200));
        title.AnchoredPosition = new Vector2(0, 120);
        var name = Ui.CreateLabel("Name", title.Transform, "SKID", 150, TextAnchor.MiddleCenter, new Vector2(900, 170));
        name.Font = MenuLook.HeadingFont;
        var subtitle = MenuLook.Text("Subtitle", title.Transform, "Menu.Subtitle", 28, TextAnchor.MiddleCenter, new Vector2(900, 40));
        subtitle.Color = MenuLook.MutedText;
        subtitle.RectTransform.AnchoredPosition = new Vector2(0, -105);
        // The accent band belongs to the title, so it goes with it when the notice shows instead.
        var band = Ui.CreateImage("Band", title.Transform, new Color(0.95f, 0.55f, 0.12f, 0.9f), new Vector2(1280, 6)).GetComponent<RectTransform>()!;
        band.AnchoredPosition = new Vector2(0, -170);
        title.SceneObject.SetActive(false);

        var prompt = MenuLook.Text("Continue Prompt", root, Application.IsMobile ? "Start.TouchToContinue" : "Start.PressAnyKey", 30,
            TextAnchor.MiddleCenter, new Vector2(900, 50));
        prompt.RectTransform.AnchoredPosition = new Vector2(0, -150);
        prompt.SceneObject.SetActive(false);

        var controls = MenuLook.Text("Desktop Controls", root, "Start.DesktopControls", 20, TextAnchor.MiddleCenter, new Vector2(1200, 30));
        controls.Color = MenuLook.MutedText;
        controls.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1200, 30));

        var caption = MenuLook.Text("Attention Caption", root, "Start.AttentionCaption", 44, TextAnchor.MiddleCenter, new Vector2(900, 60));
        caption.Font = MenuLook.HeadingFont;
        caption.Color = Ui.Accent;
        caption.RectTransform.AnchoredPosition = new Vector2(0, 150);

        var attention = new SceneObject("Start Screen").AddComponent<AttentionUI>();
        attention.ClickClip = UISounds.Click;
        attention.NextSceneName = B.GameSettings.MainMenuSceneName;
        attention.TitleName = title.SceneObject;
        attention.Button = prompt.SceneObject;
        attention.PCTextObject = controls.SceneObject;
        attention.AttentionCaption = caption.SceneObject;
        // The notice is for phones; elsewhere the screen starts as on a later launch.
        if (Application.IsMobile)
        {
            var notice = MenuLook.Text("First Start Notice", root, "Start.Notice", 28, TextAnchor.MiddleCenter, new Vector2(980, 260));
            notice.WordWrap = true;
            notice.RectTransform.AnchoredPosition = new Vector2(0, -20);
            notice.SceneObject.SetActive(false);
            attention.MobileTextObject = notice.SceneObject;
        }
    }
}
