using Skid.Engine;

/// <summary>
/// The start screen: picks the interface language from the device's, shows the first-start notice on a
/// phone's very first launch (and the title with the continue prompt otherwise), and on the first touch,
/// key or button remembers that the notice was seen and loads <see cref="NextSceneName"/> through the
/// loading screen. Hooks: creation sets the screen up; each frame waits for the player; it removes itself
/// once it has continued, so that happens once.
/// </summary>
public sealed class AttentionUI : Component
{
    /// <summary>Preference set to 1 once the first-start notice has been dismissed.</summary>
    public const string FirstOpenPrefName = "firstOpen";
    public const string Ukrainian = "Ukrainian";

    public AudioClip? ClickClip;
    public string NextSceneName = "MainMenuScene";
    /// <summary>Text for desktop builds, hidden on a phone.</summary>
    public SceneObject? PCTextObject;
    /// <summary>The phone's first-start notice; may be absent, and the screen then behaves as on a later launch.</summary>
    public SceneObject? MobileTextObject;
    public SceneObject? AttentionCaption;
    public SceneObject? TitleName;
    public SceneObject? Button;
    /// <summary>Set when the notice is skipped for the device's language.</summary>
    public bool _show;

    protected override void Awake()
    {
        MenuLanguage.LoadTable();
        switch (Application.SystemLanguage)
        {
            case Ukrainian:
                _show = true; // the reader's language stays as it is
                break;
            case MenuLanguage.Russian:
                Localization.SetLanguage(MenuLanguage.Russian);
                _show = true;
                break;
            case MenuLanguage.German:
                Localization.SetLanguage(MenuLanguage.German);
                break;
            default:
                Localization.SetLanguage(MenuLanguage.English);
                break;
        }
        PCTextObject?.SetActive(!Application.IsMobile);
        if (Preferences.GetInt(FirstOpenPrefName) != 0 || MobileTextObject is null || !Exists(MobileTextObject) || _show)
        {
            AttentionCaption?.SetActive(false);
            TitleName?.SetActive(true);
            Button?.SetActive(true);
        }
        else
        {
            MobileTextObject.SetActive(Application.IsMobile);
        }
    }

    protected override void Update()
    {
        if (Input.TouchCount == 0 && !Input.AnyKey) return;
        Preferences.SetInt(FirstOpenPrefName, 1);
        Destroy(this);
        SoundControllerInUI.PlayAudioClip(ClickClip);
        LoadingScreenUI.LoadScene(NextSceneName, LoadMode.Single);
    }
}
