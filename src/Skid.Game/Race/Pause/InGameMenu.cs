using Skid.Engine;

/// <summary>
/// The race scene's in-race buttons and pause menu. The HUD buttons switch the camera, put the player's car
/// back on the road and pause; the pause window (opened by the pause button, or by Escape or the first
/// gamepad's Start button while no window is up and the race has not ended) continues, restarts, opens the
/// settings or leaves for the main menu. In a single-player race pausing freezes game time and switches the
/// mixer to its pause preset; the game resumes only when the pause window's hide animation has ended and no
/// window opened from it is still up. In an online race time runs on and restart is disabled.
/// Hooks: before the first frame the language, the interstitial and the buttons are set up; each frame the
/// pause key is checked; on destruction the resume and end handlers are removed. When the game ends the three
/// HUD buttons go away: the result screen takes over and offers its own way out.
/// </summary>
public sealed class InGameMenu : Component
{
    /// <summary>Full-screen layer shown while the pause window, or a window opened from it, is up.</summary>
    public SceneObject? BlockerImage;
    public Button? SetNextCameraButton;
    public Button? RestartCarButton;
    public Button? PauseButton;
    public Button? ContinueButton;
    public Button? RestartButton;
    public Button? SettingsButton;
    public Button? ExitButton;
    /// <summary>The pause window.</summary>
    public Window? InGameMainMenu;
    public Window? InGameSettings;

    [NotCopied] private IInterstitialAd? _interstitialAd;
    [NotCopied] private bool _resumeAdded;
    [NotCopied] private bool _windowUpLastFrame;
    [NotCopied] private GameController? _controller;

    private static WindowsController? Windows => WindowsController.Instance;

    protected override void Start()
    {
        MenuLanguage.SelectInterfaceLanguage();
        _interstitialAd = GameAds.FindInterstitial();
        BlockerImage?.SetActive(false);
        SetNextCameraButton?.OnClick.AddListener(() => CameraController.Instance?.SetNextCamera());
        RestartCarButton?.OnClick.AddListener(ResetPlayerCar);
        PauseButton?.OnClick.AddListener(ShowPauseMenu);
        ContinueButton?.OnClick.AddListener(() => Windows?.OnBack(false));
        SettingsButton?.OnClick.AddListener(() => Windows?.OpenWindow(InGameSettings));
        ExitButton?.OnClick.AddListener(Exit);
        if (RestartButton is not null)
        {
            if (WorldLoading.IsMultiplayer) RestartButton.Interactable = false;
            else RestartButton.OnClick.AddListener(Restart);
        }
        if (InGameMainMenu is not null)
        {
            InGameMainMenu.OnDisableAction += Resume;
            _resumeAdded = true;
        }
        _controller = GameController.Instance;
        if (Exists(_controller)) _controller!.OnEndGameAction += HideHudButtons;
    }

    private void HideHudButtons()
    {
        foreach (var button in new[] { SetNextCameraButton, RestartCarButton, PauseButton })
            if (Exists(button)) button!.SceneObject.SetActive(false);
    }

    private static void ResetPlayerCar()
    {
        var car = GameController.PlayerCar;
        if (car is not null && Exists(car)) car.ResetPosition();
    }

    protected override void Update()
    {
        var windows = Windows;
        // The controller may have closed a window on this very key press; that press must not pause as well.
        var windowWasUp = _windowUpLastFrame;
        _windowUpLastFrame = windows?.CurrentWindow is not null;
        if (windows is null || windows.CurrentWindow is not null || windowWasUp) return;
        if (InGameMainMenu is null || InGameMainMenu.SceneObject.ActiveSelf || GameController.RaceIsEnded) return;
        if (!PauseKeyDown()) return;
        ShowPauseMenu();
        if (ContinueButton is not null) EventSystem.EnsureExists().SetSelected(ContinueButton);
    }

    private static bool PauseKeyDown() =>
        Input.GetKeyDown(Key.Escape) || Input.State.GetGamepadButtonDown(0, GamepadButton.Start);

    /// <summary>Shows the blocker and the pause window and freezes a single-player race.</summary>
    public void ShowPauseMenu()
    {
        BlockerImage?.SetActive(true);
        Windows?.OpenWindow(InGameMainMenu);
        SetTimeScale(0);
    }

    // Runs when the pause window's object is disabled, at the end of its hide animation; a window opened
    // from it (settings) keeps the game paused.
    private void Resume()
    {
        if (Windows is { HasWindowsHistory: true }) return;
        BlockerImage?.SetActive(false);
        SetTimeScale(1);
    }

    private static void SetTimeScale(float value)
    {
        if (WorldLoading.IsMultiplayer) return;
        Time.TimeScale = value;
        GameOptions.UpdateAudioMixer();
    }

    // The pause menu's rule stands on its own: a restart always shows a loaded interstitial, an exit only
    // online, whether or not the result screen's rewarded bonus was taken (that spares only the screen's own buttons).
    private void Restart()
    {
        GameAds.ShowInterstitialIfLoaded(_interstitialAd);
        SetTimeScale(1);
        LoadingScreenUI.ReloadCurrentScene();
    }

    private void Exit()
    {
        if (WorldLoading.IsMultiplayer) GameAds.ShowInterstitialIfLoaded(_interstitialAd);
        SetTimeScale(1);
        GameController.LeaveRoom();
        LoadingScreenUI.LoadScene(B.GameSettings.MainMenuSceneName, LoadMode.Single);
    }

    protected override void OnDestroy()
    {
        StopAllSequences();
        if (_resumeAdded && InGameMainMenu is not null) InGameMainMenu.OnDisableAction -= Resume;
        if (Exists(_controller)) _controller!.OnEndGameAction -= HideHudButtons;
    }
}
