/*
 * Puts the menu scene together in code whenever one of its two registered names is opened; both go
 * through BuildMenu. The camera rig and the main, settings and records windows come first and are
 * handed to the added builders in a MainMenuContext. Builders answer by setting windows on the
 * main window, and what they set decides which buttons can be pressed and which takes the focus.
 * The builder list is static and outlives a scene, so AddWindow only affects menus built after the
 * call.
 */
using System.Numerics;
using Skid.Engine;

/// <summary>
/// The menu scene: the showroom with the menu camera rig, the main window with its buttons, the settings
/// and records windows, the money and version lines, the back button and the nickname dialog. Other windows
/// join through <see cref="AddWindow"/>: each builder runs, in registration order, after the scene's own
/// windows and before the window controller wakes, so every window starts hidden.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// ButtonStep less ButtonHeight leaves a gap of 10 between rows. ColumnLeft is the margin on
    /// both sides of the buttons, so the column is 60 + 340 + 60 = 460 wide.
    /// </summary>
    public const float ButtonWidth = 340, ButtonHeight = 56, ButtonStep = 66, ColumnLeft = 60;
    /// <summary>
    /// Order matters: windows created under the shared root later draw over earlier ones.
    /// </summary>
    private static readonly List<(string Name, Action<MainMenuContext> Build)> Builders = new();

    /// <summary>The menu scene opening straight into its settings window (for a look at it, and for screenshots).</summary>
    public const string SettingsViewName = "MainMenuSettings";

    public static string SceneName => B.GameSettings.MainMenuSceneName;

    /// <summary>
    /// SceneName is read once here, so a name changed in the settings afterwards is not registered
    /// until this runs again.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(SceneName, Build);
        SceneRegistry.Register(SettingsViewName, scene =>
        {
            var context = BuildMenu(scene);
            // BuildMenu has returned by now, so the settings window exists and the window
            // controller is already active.
            new SceneObject("Open Settings").AddComponent<OpenWindowOnStart>().Window = context.MainMenu.SettingsWindow;
        });
    }

    /// <summary>Adds (or, under the same <paramref name="name"/>, replaces) a window builder of the menu scene.</summary>
    public static void AddWindow(string name, Action<MainMenuContext> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var index = Builders.FindIndex(b => b.Name == name);
        // A replacement keeps its predecessor's place: replacing B in A, B, C still runs it
        // second, so the drawing order stays the same.
        if (index >= 0) Builders[index] = (name, build);
        else Builders.Add((name, build));
    }

    /// <summary>Removes a window builder; returns whether there was one of that name.</summary>
    public static bool RemoveWindow(string name) => Builders.RemoveAll(b => b.Name == name) > 0;

    public static void Build(Scene scene) => BuildMenu(scene);

    /// <summary>
    /// Shared by both registered scenes; returns the context so that the caller can reach the
    /// finished windows.
    /// </summary>
    private static MainMenuContext BuildMenu(Scene scene)
    {
        // Has to come before any window is created, since it registers the window templates.
        GameStart.EnsureStarted();
        OnlinePlayerBot.AttachIfScripted();
        MenuLanguage.SelectInterfaceLanguage();
        SceneMusic.Add(MusicSynth.Menu);
        var (carPosition, displayCar) = MenuShowroom.Build();
        var rig = BuildCameraRig(carPosition);

        var canvas = Ui.CreateCanvas("Menu Canvas");
        var root = canvas.Transform;
        // Created inactive so that the controller stays asleep while its main window, the other
        // windows and the back button are still being added.
        var controllerObject = new SceneObject("Windows Controller", active: false);
        var controller = controllerObject.AddComponent<WindowsController>();

        var main = BuildMainWindow(root);
        controller.MainWindow = main;
        main.SettingsWindow = SettingsWindowBuilder.Create(root);
        main.ResultsWindow = RecordsWindowBuilder.Create(root);

        var context = new MainMenuContext
        {
            Scene = scene, WindowsRoot = root, Controller = controller, MainMenu = main, CameraRig = rig,
            CarPosition = carPosition, DisplayCar = displayCar,
        };
        // Iterates over a copy, so a builder may call AddWindow or RemoveWindow while it runs; the
        // change counts from the next build.
        foreach (var (name, build) in Builders.ToArray())
        {
            // One failing builder does not stop the others or the menu. Whatever it created or
            // assigned before throwing stays in the scene, and exceptions of other types still
            // abort the whole build.
            try
            {
                build(context);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException)
            {
                Log.Error($"[MainMenuScene] Window '{name}' was not built: {e.Message}");
            }
        }
        // A button whose window is not part of this build is shown disabled instead of failing on press.
        if (main.StartGameButton is not null) main.StartGameButton.Interactable = main.SelectTrackWindow is not null;
        // Checked only after the builders have run, because they are what sets these windows. The
        // shop builder, for example, sets SelectTrackWindow and thereby enables the start button.
        if (main.StartMultiplayerButton is not null) main.StartMultiplayerButton.Interactable = main.MultiplayerWindow is not null;
        foreach (var button in new[] { main.StartGameButton, main.StartMultiplayerButton })
            if (button is { Interactable: false } && button.GetComponentInChildren<Label>(includeInactive: true) is { } caption) caption.Color = MenuLook.DisabledText;
        // Must follow the two Interactable assignments: with no track selection built, the focus
        // passes over the start button to the next pressable one.
        FocusFirstPressable(main);

        // Added to the root after the windows, so the money and version lines draw over them.
        BuildStatusLines(root);
        controller.BackButton = MenuLook.BackButton(root, controller).SceneObject;
        NicknameDialogBuilder.Create();
        new SceneObject("Level Logging").AddComponent<LevelLoggingBehaviour>();
        // Wakes the controller, so everything it relies on has to be assigned above this line.
        controllerObject.SetActive(true);
        return context;
    }

    /// <summary>
    /// The camera hangs off the rig at an offset, so turning the rig swings the camera around the
    /// rig's position; dragging in the showroom relies on this.
    /// </summary>
    private static CameraInMainMenu BuildCameraRig(Transform carPosition)
    {
        var showroom = new SceneObject("ShowroomView");
        // Puts the turning point on the car itself; the shop's builder later moves it but keeps
        // the rotation set here, from which it derives its offsets.
        showroom.Transform.Position = carPosition.Position;
        showroom.Transform.Rotation = Rotations.FromEuler(0, 128, 0);

        var rigObject = new SceneObject("MenuCameraRig");
        // CameraInMainMenu stores this pose as its default view when it wakes and flies back to it
        // on leaving the showroom, so it is set before that component is added.
        rigObject.Transform.Position = carPosition.Position + new Vector3(2.5f, 0.9f, 5.4f);
        rigObject.Transform.Rotation = Rotations.FromEuler(0, 173, 0);
        var cameraObject = new SceneObject("MenuCamera", rigObject.Transform) { Tag = Camera.MainCameraTag };
        // Off to the side, so the car stands right of the menu's column and the shop's panel.
        cameraObject.Transform.LocalPosition = new Vector3(-1.5f, 1.5f, -5.8f);
        cameraObject.Transform.LocalRotation = Rotations.FromEuler(8, 0, 0);
        cameraObject.AddComponent<Camera>().FieldOfView = 46;
        var blur = cameraObject.AddComponent<CameraBlur>();
        blur.Iterations = 4;
        blur.Spread = 0.8f;

        var rig = rigObject.AddComponent<CameraInMainMenu>();
        rig.CameraBlur = blur;
        rig.PositionInSelectCarMenu = showroom.Transform;
        return rig;
    }

    private static MainMenuUI BuildMainWindow(Transform root)
    {
        var main = WindowKit.CreateWindow<MainMenuUI>("Main Window", root, Color.Clear);
        var column = Ui.CreateImage("Column", main.Transform, new Color(0.03f, 0.04f, 0.06f, 0.78f)).GetComponent<RectTransform>()!;
        // Anchors from (0, 0) to (0, 1) with a height delta of 0 stretch the column over the full
        // canvas height at its left edge.
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = new Vector2(0, 1);
        column.Pivot = new Vector2(0, 0.5f);
        column.SizeDelta = new Vector2(ColumnLeft * 2 + ButtonWidth, 0);
        column.AnchoredPosition = Vector2.Zero;

        var title = Ui.CreateLabel("Title", main.Transform, "SKID", 76, TextAnchor.MiddleLeft, new Vector2(ButtonWidth, 90));
        title.Font = MenuLook.HeadingFont;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(ColumnLeft, -40), new Vector2(ButtonWidth, 90));
        var subtitle = MenuLook.Text("Subtitle", main.Transform, "Menu.Subtitle", 22, size: new Vector2(ButtonWidth, 30));
        subtitle.Color = MenuLook.MutedText;
        subtitle.RectTransform.Place(new Vector2(0, 1), new Vector2(ColumnLeft + 4, -128), new Vector2(ButtonWidth, 30));

        var row = 0;
        // Each call takes the next row down, so the order of the calls is the order on screen: the
        // first button sits at -200, the second at -266, the seventh at -596.
        CustomButton Row(string name, string key, Color? color = null)
        {
            var button = MenuLook.Button(name, main.Transform, key, new Vector2(ButtonWidth, ButtonHeight), color);
            button.RectTransform.Place(new Vector2(0, 1), new Vector2(ColumnLeft, -200 - ButtonStep * row++), new Vector2(ButtonWidth, ButtonHeight));
            return button;
        }
        main.StartGameButton = Row("Start Game Button", "Menu.StartGame", Ui.Accent);
        // Needs a label inside the button; without one this throws outside the builders' try block
        // and the menu is not built.
        main.StartGameButton.GetComponentInChildren<Label>(includeInactive: true)!.Color = new Color(0.08f, 0.06f, 0.04f);
        main.StartMultiplayerButton = Row("Multiplayer Button", "Menu.Multiplayer");
        var stage = Row("Mini Game Button", "Menu.MiniGame");
        // This button is not handed to the main window, so its click is wired here.
        stage.OnClick.AddListener(() => LoadingScreenUI.LoadScene(Skid.Game.StageGame.StageScenes.Loader, LoadMode.Single));
        main.SettingsButton = Row("Settings Button", "Menu.Settings");
        main.ResultsButton = Row("Records Button", "Menu.Records");
        main.RateButton = Row("Rate Button", "Menu.Rate");
        main.QuitButton = Row("Quit Button", "Menu.Quit");
        return main;
    }

    /// <summary>The first button that can be pressed takes the focus whenever the main window shows.</summary>
    private static void FocusFirstPressable(MainMenuUI main)
    {
        // Stops at the first match, so at most one button is marked; if none is interactable, none
        // is.
        foreach (var button in main.GetComponentsInChildren<CustomButton>(includeInactive: true))
        {
            if (!button.Interactable) continue;
            button.SelectedOnStart = true;
            return;
        }
    }

    private static void BuildStatusLines(Transform root)
    {
        var moneyObject = Ui.CreateRect("Money", root, new Vector2(320, 50));
        // Offsets count from the anchored corner: (1, 1) is the top right, so negative values move
        // the box inwards. The version line uses (1, 0), the bottom right, and so has a positive
        // vertical offset.
        moneyObject.Place(new Vector2(1, 1), new Vector2(-28, -24), new Vector2(320, 50));
        var money = Ui.CreateLabel("MoneyText", moneyObject.Transform, "", 34, TextAnchor.MiddleRight, new Vector2(320, 50));
        money.Font = MenuLook.HeadingFont;
        money.Color = Ui.Accent;
        moneyObject.SceneObject.AddComponent<TotalMoney>().TotalMoneyText = money;

        var version = Ui.CreateLabel("Version", root, "", 16, TextAnchor.MiddleRight, new Vector2(420, 26));
        version.Color = MenuLook.MutedText;
        version.RectTransform.Place(new Vector2(1, 0), new Vector2(-20, 14), new Vector2(420, 26));
        version.SceneObject.AddComponent<VersionText>().m_VersionText = version;
    }
}
