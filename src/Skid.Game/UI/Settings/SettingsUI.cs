using Skid.Engine;

/// <summary>
/// The settings window, used by the main menu and by the pause menu of a race: graphics quality, number of
/// computer opponents, control scheme, mute, opponents on or off, and the nickname dialog. Every change is
/// written to <see cref="GameOptions"/> at once; there is no apply step. The widgets are filled once, before
/// the window's first frame (its first opening), from the stored options, and only then are the listeners
/// attached, so opening and closing the window writes nothing. Later openings keep what the player set.
/// </summary>
public sealed class SettingsUI : WindowWithShowHideAnimators
{
    public static readonly string[] OpponentOptions = ["1", "2", "3"];

    /// <summary>The quality levels' names in the current language ("Quality.Low" …; a level the tables do not
    /// know shows its own name).</summary>
    public static IEnumerable<string> QualityNames() => QualitySettings.Names.Select(name => ContentText.Of($"Quality.{name}", name));

    public AudioClip? ClickClip;
    public Dropdown? QualityDropDown;
    public Dropdown? AICountDropDown;
    public Button? ArrowsControlButton;
    public Button? SteerWheelControlButton;
    public Button? AccelerometrControlButton;
    public Toggle? MuteSoundToogle;
    /// <summary>May be absent.</summary>
    public Toggle? EnableAiToogle;
    /// <summary>May be absent.</summary>
    public Button? ChangeNickNameButton;

    protected override void Start()
    {
        if (QualityDropDown is null || AICountDropDown is null || ArrowsControlButton is null || SteerWheelControlButton is null
            || AccelerometrControlButton is null || MuteSoundToogle is null)
        {
            Log.Error($"[SettingsUI] '{SceneObject.Name}' lacks a required widget (quality, opponents, the three control buttons, mute)");
            return;
        }
        SetUpQualityAndOpponents(QualityDropDown, AICountDropDown);
        SetUpControls(ArrowsControlButton, SteerWheelControlButton, AccelerometrControlButton);
        SetUpSound(MuteSoundToogle);
        SetUpOther();
    }

    private void SetUpQualityAndOpponents(Dropdown quality, Dropdown opponents)
    {
        quality.ClearOptions();
        quality.AddOptions(QualityNames());
        opponents.ClearOptions();
        opponents.AddOptions(OpponentOptions);
        quality.SetValueWithoutNotify(GameOptions.CurrentQuality);
        opponents.SetValueWithoutNotify(GameOptions._AICount);
        quality.OnValueChanged.RemoveAllListeners();
        opponents.OnValueChanged.RemoveAllListeners();
        quality.OnValueChanged.AddListener(index =>
        {
            GameOptions.CurrentQuality = index;
            SoundControllerInUI.PlayAudioClip(ClickClip);
        });
        opponents.OnValueChanged.AddListener(index => GameOptions.AICountSettings = index);
    }

    private void SetUpControls(Button arrows, Button wheel, Button tilt)
    {
        arrows.OnClick.AddListener(() => ChooseControl(ControlType.Arrows));
        wheel.OnClick.AddListener(() => ChooseControl(ControlType.SteerWheel));
        tilt.OnClick.AddListener(() => ChooseControl(ControlType.Accelerometr));
        RefreshControlButtons();
    }

    private void ChooseControl(ControlType type)
    {
        GameOptions.CurrentControl = type;
        RefreshControlButtons();
    }

    /// <summary>The current scheme's button is shown disabled; the other two can be pressed.</summary>
    private void RefreshControlButtons()
    {
        var current = GameOptions.CurrentControl;
        if (ArrowsControlButton is not null) ArrowsControlButton.Interactable = current != ControlType.Arrows;
        if (SteerWheelControlButton is not null) SteerWheelControlButton.Interactable = current != ControlType.SteerWheel;
        if (AccelerometrControlButton is not null) AccelerometrControlButton.Interactable = current != ControlType.Accelerometr;
    }

    private void SetUpSound(Toggle mute)
    {
        mute.SetIsOnWithoutNotify(GameOptions.SoundIsMute);
        mute.OnValueChanged.RemoveAllListeners();
        mute.OnValueChanged.AddListener(on =>
        {
            GameOptions.SoundIsMute = on;
            SoundControllerInUI.PlayAudioClip(ClickClip);
        });
    }

    private void SetUpOther()
    {
        if (EnableAiToogle is not null)
        {
            EnableAiToogle.SetIsOnWithoutNotify(GameOptions.EnableAI);
            EnableAiToogle.OnValueChanged.RemoveAllListeners();
            EnableAiToogle.OnValueChanged.AddListener(on => GameOptions.EnableAI = on);
        }
        if (ChangeNickNameButton is not null && ChangeNickName.Instance is { } dialog && Exists(dialog))
            ChangeNickNameButton.OnClick.AddListener(dialog.Show);
    }
}
