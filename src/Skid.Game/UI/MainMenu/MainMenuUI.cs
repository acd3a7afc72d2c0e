using Skid.Engine;

/// <summary>
/// The root window of the menu scene. Its buttons open the track selection for a single-player race, the
/// lobby, the settings or the records, open the game's store page, or quit. Creation (first show) selects
/// the interface language, wires the six buttons, then runs the window's own creation.
/// </summary>
public sealed class MainMenuUI : WindowWithShowHideAnimators
{
    /// <summary>The game's page in the store app.</summary>
    public const string StoreLink = "market://details?id=velka.northmotor.skid";

    public Button? StartMultiplayerButton;
    public Button? StartGameButton;
    public Button? SettingsButton;
    public Button? ResultsButton;
    public Button? RateButton;
    public Button? QuitButton;

    /// <summary>The lobby.</summary>
    public Window? MultiplayerWindow;
    public Window? SelectTrackWindow;
    public Window? SettingsWindow;
    /// <summary>The records window.</summary>
    public Window? ResultsWindow;

    protected override void Awake()
    {
        MenuLanguage.SelectInterfaceLanguage();
        StartGameButton?.OnClick.AddListener(OnStartGame);
        StartMultiplayerButton?.OnClick.AddListener(OnStartMultiplayer);
        SettingsButton?.OnClick.AddListener(OnSettings);
        ResultsButton?.OnClick.AddListener(OnResults);
        RateButton?.OnClick.AddListener(OnRate);
        QuitButton?.OnClick.AddListener(OnQuit);
        base.Awake();
    }

    private void OnStartGame()
    {
        WorldLoading.IsMultiplayer = false;
        Open(SelectTrackWindow);
    }

    private void OnStartMultiplayer()
    {
        WorldLoading.IsMultiplayer = true;
        Open(MultiplayerWindow);
    }

    private void OnSettings() => Open(SettingsWindow);

    private void OnResults() => Open(ResultsWindow);

    private static void OnRate() => Application.OpenURL(StoreLink);

    private static void OnQuit() => Application.Quit();

    private static void Open(Window? window)
    {
        var controller = WindowsController.Instance;
        if (controller is null || !Exists(controller))
        {
            Log.Error("[MainMenuUI] The scene has no WindowsController");
            return;
        }
        controller.OpenWindow(window);
    }
}
