/*
 * Builds a scene by hand: one canvas with three windows, a back button and a status label, and a
 * second canvas for the driving controls. Every button callback goes through the one
 * WindowsController, a message box or GameOptions, so the windows hold no logic of their own. The
 * controller object stays inactive while it is being wired and is switched on as the last step of
 * Build. From then on LabScript opens windows through the same controller calls as the buttons,
 * and rewrites the status line on each update.
 */
using System.Collections;
using System.Numerics;
using Skid.Engine;

/// <summary>
/// Lab scene of the window framework and the driver input: a main window that opens a settings window,
/// which opens a details window (back key, Escape, pad east or the on-screen back button go back), message
/// boxes, the control-type switch and the three on-screen controls (shown with <c>--mobile</c>). On start
/// it plays a short script (open settings, open details, show a message) so a headless run or a screenshot
/// shows every piece; after that a person drives it.
/// </summary>
public static class WindowsLab
{
    public const string SceneName = "WindowsLab";

    public static void Register() => SceneRegistry.Register(SceneName, Build);

    /// <summary>
    /// Adds nothing to its base; it is the concrete type handed to CreateWindow for all three
    /// windows.
    /// </summary>
    private sealed class LabWindow : WindowWithShowHideAnimators;

    public static void Build(Scene scene)
    {
        WindowKit.RegisterTemplates();
        EngineOptionsBackend.Bind();
        var canvas = Ui.CreateCanvas("Windows Lab Canvas");
        var root = canvas.Transform;
        Ui.CreateImage("Backdrop", root, new Color(0.05f, 0.06f, 0.08f)).GetComponent<RectTransform>()!.Stretch();

        var main = WindowKit.CreateWindow<LabWindow>("Main Window", root, new Color(0.1f, 0.16f, 0.24f));
        var settings = WindowKit.CreateWindow<LabWindow>("Settings Window", root, new Color(0.2f, 0.13f, 0.22f));
        var details = WindowKit.CreateWindow<LabWindow>("Details Window", root, new Color(0.13f, 0.22f, 0.16f));
        var back = WindowKit.CreateButton("Back Button", root, "< Back", new Vector2(160, 52));
        // Anchor and pivot are both the top left corner, so (20, -20) is the gap between the
        // button's corner and the canvas corner.
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(160, 52));
        back.RectTransform.Pivot = new Vector2(0, 1);

        // Created inactive so that the controller is not running while MainWindow and BackButton
        // are still unset; SetActive(true) at the end of Build starts it fully wired.
        var controllerObject = new SceneObject("Windows Controller", active: false);
        var controller = controllerObject.AddComponent<WindowsController>();
        controller.MainWindow = main;
        controller.BackButton = back.SceneObject;
        back.OnClick.AddListener(() => controller.OnBack(false));

        Title(main.Transform, "Windows lab");
        var open = Row(main.Transform, "Open settings", 0);
        open.SelectedOnStart = true;
        open.OnClick.AddListener(() => controller.OpenWindow(settings));
        Row(main.Transform, "Show a notice", 1).OnClick.AddListener(() => MessageBox.Show("A notice with one button."));
        // Answering yes opens a second message box from inside the first one's callback; the null
        // passes no callback for the other button.
        Row(main.Transform, "Ask a question", 2).OnClick.AddListener(() =>
            MessageBox.Show("Leave the room?", () => MessageBox.Show("You left the room."), null, "Yes", "Cancel"));
        ControlSwitch(main.Transform);

        Title(settings.Transform, "Settings");
        Row(settings.Transform, "Open details", 0).OnClick.AddListener(() => controller.OpenWindow(details));
        Title(details.Transform, "Details");
        // Makes the same OnBack(false) call as the on-screen back button, so both ways back follow
        // one path through the controller.
        Row(details.Transform, "Back to settings", 0).OnClick.AddListener(() => controller.OnBack(false));

        var status = Ui.CreateLabel("Status", root, "", 20, TextAnchor.MiddleCenter, new Vector2(1200, 30));
        status.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 30));
        // The label only displays text, so it must not catch clicks or touches meant for what lies
        // under it.
        status.RaycastTarget = false;

        var controls = Ui.CreateCanvas("Driving Controls", sortingOrder: 10);
        OnScreenControls.Create(controls.Transform);
        var player = new SceneObject("Player");
        var lab = player.AddComponent<LabScript>();
        player.AddComponent<UserControl>();
        // These fields are filled after AddComponent returns, so LabScript cannot count on them
        // while it is being created.
        lab.Status = status;
        lab.Controller = controller;
        lab.Settings = settings;
        lab.Details = details;
        controllerObject.SetActive(true);
    }

    private static void Title(Transform window, string text)
    {
        var title = Ui.CreateLabel("Title", window, text, 44, TextAnchor.MiddleCenter, new Vector2(700, 70));
        title.RectTransform.AnchoredPosition = new Vector2(0, 220);
    }

    /// <summary>
    /// Rows count down from 0 at a pitch of 72: row 0 sits at y = 120, row 1 at 48 and row 2 at
    /// -24. With a height of 56 that leaves gaps of 16. The caption serves as both object name and
    /// visible text.
    /// </summary>
    private static CustomButton Row(Transform window, string caption, int row)
    {
        var button = WindowKit.CreateButton(caption, window, caption, new Vector2(320, 56));
        button.RectTransform.AnchoredPosition = new Vector2(0, 120 - 72 * row);
        return button;
    }

    private static void ControlSwitch(Transform window)
    {
        (string Caption, ControlType Type)[] choices = [("Arrows", ControlType.Arrows), ("Wheel", ControlType.SteerWheel), ("Tilt", ControlType.Accelerometr)];
        for (var i = 0; i < choices.Length; i++)
        {
            // Copied into a local of the loop body because the callback runs later: a lambda
            // reading choices[i] would share the one loop variable, which is 3 by then and past
            // the end of the array.
            var type = choices[i].Type;
            var button = WindowKit.CreateButton(choices[i].Caption, window, choices[i].Caption, new Vector2(150, 48), fontSize: 22);
            // Centres land at x = -165, 0 and 165; with a width of 150 the buttons stand 15 apart.
            button.RectTransform.AnchoredPosition = new Vector2(-165 + 165 * i, -110);
            button.OnClick.AddListener(() => GameOptions.CurrentControl = type);
        }
    }

    /// <summary>Plays the opening script, then shows the history, the control option and the driver's values.</summary>
    private sealed class LabScript : Component
    {
        public Label? Status;
        public WindowsController? Controller;
        public Window? Settings, Details;

        protected override void Start() => StartSequence(Script());

        /// <summary>
        /// The waits add up: settings open after about 0.6 s, details after 1.0 s and the message
        /// after 1.3 s. A screenshot that should show all of it has to be taken later than that.
        /// </summary>
        private IEnumerator Script()
        {
            yield return new WaitForRealSeconds(0.6f);
            Controller?.OpenWindow(Settings);
            yield return new WaitForRealSeconds(0.4f);
            Controller?.OpenWindow(Details);
            yield return new WaitForRealSeconds(0.3f);
            MessageBox.Show("Opened Settings, then Details. Press OK, then Back twice.");
        }

        protected override void Update()
        {
            if (Status is null || Controller is null) return;
            var history = Controller.WindowsHistory.Count == 0 ? "none" : string.Join(" > ", Controller.WindowsHistory.Select(w => w.Name));
            var driver = UserControl.Player;
            // Without a driver the steering values are left out rather than shown as zero. The
            // two-part number format always prints a sign: 0.5 gives +0.50, -0.5 gives -0.50 and 0
            // gives +0.00.
            Status.Text = driver is null
                ? $"History: {history}   Control: {GameOptions.CurrentControl}"
                : $"History: {history}   Control: {GameOptions.CurrentControl}   Steer {driver.Horizontal:+0.00;-0.00}  Throttle {driver.Vertical:+0.00;-0.00}";
        }
    }
}
