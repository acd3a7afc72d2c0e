using System.Numerics;
using Skid.Engine;

/// <summary>
/// Builds the pause layer of a regime scene on its own canvas above the HUD and the result screens: the
/// three HUD buttons (next camera, car reset, pause) along the top right, the blocker, the pause window, the
/// settings window with a back button, the scene's window controller (no main window: the race itself is the root) and the
/// scene's interstitial ad object, then <see cref="InGameMenu"/> wired to all of them.
/// </summary>
public static class PauseMenuBuilder
{
    public const string CanvasName = "PauseCanvas", MenuObject = "InGameMenu", BlockerName = "Blocker", SettingsBackName = "Back Button";
    public const int CanvasSortingOrder = 200;
    private const float HudButtonWidth = 132, HudButtonHeight = 48, HudGap = 12, PanelWidth = 460, RowHeight = 70;
    private static readonly Color HudButtonColor = new(0.10f, 0.11f, 0.14f, 0.82f);

    public static InGameMenu Build()
    {
        var canvas = Ui.CreateCanvas(CanvasName, sortingOrder: CanvasSortingOrder);
        var root = canvas.Transform;
        var controllerObject = new SceneObject("Windows Controller", active: false);
        var controller = controllerObject.AddComponent<WindowsController>();

        var menu = new SceneObject(MenuObject).AddComponent<InGameMenu>();
        menu.PauseButton = HudButton(root, "Pause Button", "Pause.Pause", 0, Ui.Accent);
        menu.RestartCarButton = HudButton(root, "Reset Car Button", "Pause.ResetCar", 1);
        menu.SetNextCameraButton = HudButton(root, "Camera Button", "Pause.Camera", 2);

        var blocker = Ui.CreateImage(BlockerName, root, new Color(0, 0, 0, 0.5f));
        blocker.GetComponent<RectTransform>()!.Stretch();
        menu.BlockerImage = blocker;

        var window = WindowKit.CreateWindow<PauseWindow>("Pause Window", root, Color.Clear);
        const float height = 130 + 4 * RowHeight + 20;
        // Opaque: nothing of the race (a wrong-way warning, the road) may show through the pause window.
        var panel = MenuLook.Panel("Panel", window.Transform, new Vector2(PanelWidth, height), MenuLook.PanelColor with { A = 1 }).Transform;
        MenuLook.Heading(panel, "Pause.Title", height, PanelWidth);
        var row = 0;
        CustomButton Row(string name, string key, Color? color = null)
        {
            var button = MenuLook.Button(name, panel, key, new Vector2(PanelWidth - 100, 56), color);
            button.RectTransform.AnchoredPosition = new Vector2(0, height / 2 - 140 - RowHeight * row++);
            return button;
        }
        var resume = Row("Continue Button", "Pause.Continue", Ui.Accent);
        resume.GetComponentInChildren<Label>(includeInactive: true)!.Color = new Color(0.08f, 0.06f, 0.04f);
        resume.SelectedOnStart = true;
        menu.ContinueButton = resume;
        menu.RestartButton = Row("Restart Button", "Pause.Restart");
        menu.SettingsButton = Row("Settings Button", "Pause.Settings");
        menu.ExitButton = Row("Exit Button", "Pause.Exit");
        menu.InGameMainMenu = window;
        menu.InGameSettings = SettingsWindowBuilder.Create(root, withNickname: false);
        AddSettingsBackButton(menu.InGameSettings, controller);

        new SceneObject(GameAds.InterstitialName).AddComponent<InterstitialAd>();
        controllerObject.SetActive(true);
        return menu;
    }

    // Pointer and touch players have no back key. The menu's top-left back button would cover the lap panel
    // here, so the settings panel carries its own in its top-left corner; the pause window has Continue.
    private static void AddSettingsBackButton(Window settings, WindowsController controller)
    {
        var panel = settings.Transform.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!;
        var size = new Vector2(150, 48);
        var back = MenuLook.Button(SettingsBackName, panel.Transform, "Menu.Back", size, fontSize: 20);
        back.RectTransform.AnchoredPosition = new Vector2(-panel.SizeDelta.X / 2 + 24 + size.X / 2, panel.SizeDelta.Y / 2 - 24 - size.Y / 2);
        back.OnClick.AddListener(() => controller.OnBack(false));
        settings.SceneObject.GetComponent<RowNavigation>()?.Rows.Insert(0, [back]);
    }

    // Buttons line up from the right edge: index 0 is the rightmost.
    private static CustomButton HudButton(Transform root, string name, string key, int index, Color? color = null)
    {
        var button = MenuLook.Button(name, root, key, new Vector2(HudButtonWidth, HudButtonHeight), color ?? HudButtonColor, fontSize: 20);
        button.RectTransform.Place(new Vector2(1, 1), new Vector2(-20 - index * (HudButtonWidth + HudGap), -20),
            new Vector2(HudButtonWidth, HudButtonHeight));
        if (color is not null) button.GetComponentInChildren<Label>(includeInactive: true)!.Color = new Color(0.08f, 0.06f, 0.04f);
        // Arrow keys and the stick steer the car during a race; they must not wander over these buttons,
        // which have keys of their own (C or pad West, R or pad North, Escape or pad Start).
        button.Navigation = new Navigation(NavigationMode.None);
        return button;
    }
}
