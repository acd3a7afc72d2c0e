using Skid.Engine;

/// <summary>
/// The nickname dialog, one per scene. At creation it opens by itself on the very first run (no stored
/// name yet) and is hidden otherwise; <see cref="Show"/> opens it with the current name, apply stores the
/// typed name (the profile ignores an empty one), cancel keeps the old one. The new name reaches the
/// network service the next time the lobby opens. While open it holds the keyboard focus and gives it back
/// when it closes.
/// </summary>
public sealed class ChangeNickName : Singleton<ChangeNickName>
{
    /// <summary>The dialog's root object, shown and hidden.</summary>
    public SceneObject? Holder;
    public Button? ApplyButton;
    public Button? CancelButton;
    public InputField? InputField;

    [NotCopied] private SceneObject? _focusBefore;

    public bool IsShown => Holder is not null && Exists(Holder) && Holder.ActiveSelf;

    protected override void AwakeSingleton()
    {
        if (!Preferences.HasKey(C.NickName)) Show();
        else Holder?.SetActive(false);
        ApplyButton?.OnClick.AddListener(OnApplyNickname);
        CancelButton?.OnClick.AddListener(OnCancel);
        InputField?.OnSubmit.AddListener(_ => OnApplyNickname());
    }

    /// <summary>Opens the dialog with the profile's name (the first read on a fresh store creates one).</summary>
    public void Show()
    {
        if (InputField is not null) InputField.Text = PlayerProfile.NickName;
        Holder?.SetActive(true);
        var events = EventSystem.EnsureExists();
        if (!IsShownFocus(events.Selected)) _focusBefore = events.Selected;
        if (InputField is not null) events.SetSelected(InputField);
    }

    /// <summary>A window that takes the focus while the dialog is open (its first button, a frame after it
    /// shows) hands it back to the name field.</summary>
    protected override void Update()
    {
        if (!IsShown || InputField is null || EventSystem.Current is not { } events) return;
        var selected = events.Selected;
        if (IsShownFocus(selected)) return;
        if (selected is not null) _focusBefore = selected;
        events.SetSelected(InputField);
    }

    public void OnApplyNickname()
    {
        if (InputField is not null) PlayerProfile.NickName = InputField.Text;
        Hide();
    }

    public void OnCancel() => Hide();

    private void Hide()
    {
        Holder?.SetActive(false);
        var events = EventSystem.Current;
        if (events is null) return;
        events.SetSelected(_focusBefore is not null && Exists(_focusBefore) && _focusBefore.ActiveInHierarchy ? _focusBefore : null);
        _focusBefore = null;
    }

    private bool IsShownFocus(SceneObject? selected) =>
        selected is not null && Holder is not null && selected.Transform.IsChildOf(Holder.Transform);
}
