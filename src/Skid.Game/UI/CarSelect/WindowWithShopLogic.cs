using Skid.Engine;

/// <summary>
/// A window that sells what it shows (cars, tracks): one action button whose meaning follows the content's
/// lock state — select it, buy it for money, or show which track must be completed first — and the lock
/// overlay with the price or the track line. Subclasses call <see cref="RefreshButtonState"/> whenever they
/// show new content and put their own select action in <see cref="OnSelect"/>.
/// </summary>
public abstract class WindowWithShopLogic : WindowWithShowHideAnimators
{
    public const string PriceFormat = "${0}", CompleteTrackFormat = "{0}: {1}";
    /// <summary>The one argument every caption text is formatted with (captions without "{0}" ignore it).</summary>
    public const double CaptionArgument = 10.5;

    public SceneObject? LockedHolder;
    public SceneObject? PriceHolder;
    public Label? PriceText;
    public SceneObject? CompleteTrackHolder;
    public Label? CompleteTrackText;
    public ButtonState UnlockedState = new();
    public ButtonState MoneyLockState = new();
    public ButtonState TrackLockState = new();
    /// <summary>The action button.</summary>
    public Button? SelectButton;
    public Label? ButtonText;
    /// <summary>Caption colours of the action button while it can and cannot be pressed.</summary>
    public Color ButtonTextColor = Color.Black, DisabledButtonTextColor = Color.Gray;
    /// <summary>"Submit" was down in the last frame looked at; set on opening, so a held key acts only after
    /// it was released once.</summary>
    public bool SubmitIsPressed = true;
    /// <summary>"Horizontal" was away from 0 in the last frame looked at.</summary>
    public bool HorizontalIsPressed = true;

    [NotCopied] private LockedContent? _shown;

    /// <summary>What the action button does for unlocked content; nothing in the base.</summary>
    public virtual void OnSelect() { }

    /// <summary>Sets the lock overlay and the action button for <paramref name="lockContent"/>: select when it
    /// is unlocked, buy (interactable only with enough money) when it is for sale, nothing when it waits for
    /// a track to be completed. A purchase refreshes the button in the same click.</summary>
    protected void RefreshButtonState(LockedContent lockContent)
    {
        _shown = lockContent;
        PriceHolder?.SetActive(false);
        CompleteTrackHolder?.SetActive(false);
        if (lockContent.IsUnlocked)
        {
            LockedHolder?.SetActive(false);
            SetButtonState(UnlockedState, OnSelect);
            SetInteractable(true);
            return;
        }
        LockedHolder?.SetActive(true);
        if (lockContent.Unlock == LockedContent.UnlockType.UnlockByMoney)
        {
            PriceHolder?.SetActive(true);
            if (PriceText is not null) PriceText.Text = string.Format(PriceFormat, lockContent.Price);
            SetInteractable(lockContent.CanUnlock);
            SetButtonState(MoneyLockState, () =>
            {
                if (lockContent.TryUnlock()) RefreshButtonState(lockContent);
            });
            return;
        }
        CompleteTrackHolder?.SetActive(true);
        var track = lockContent.CompleteTrackForUnlock;
        if (CompleteTrackText is not null)
            CompleteTrackText.Text = string.Format(CompleteTrackFormat, track?.DisplayName ?? "", track?.RegimeSettings?.DisplayCaption ?? "");
        SetButtonState(TrackLockState, null);
        SetInteractable(false);
    }

    private void SetButtonState(ButtonState state, Action? action)
    {
        if (SelectButton is null) return;
        SelectButton.OnClick.RemoveAllListeners();
        if (action is not null) SelectButton.OnClick.AddListener(action);
        SelectButton.Colors = state.ColorBlock;
        if (ButtonText is not null) ButtonText.Text = Localization.Get(state.ButtonStr, CaptionArgument);
    }

    private void SetInteractable(bool interactable)
    {
        if (SelectButton is not null) SelectButton.Interactable = interactable;
        var color = interactable ? ButtonTextColor : DisabledButtonTextColor;
        if (ButtonText is not null && ButtonText.Color != color) ButtonText.Color = color;
    }

    /// <summary>Reads "Horizontal" once per frame while the window is current: +1 in the frame it leaves 0
    /// towards positive, −1 when it leaves 0 otherwise, else 0; so holding a direction steps once.</summary>
    protected int ReadHorizontalPress()
    {
        var horizontal = Input.GetAxis("Horizontal");
        var step = horizontal != 0 && !HorizontalIsPressed ? (horizontal > 0 ? 1 : -1) : 0;
        HorizontalIsPressed = horizontal != 0;
        return step;
    }

    /// <summary>Called each frame while the window is current: keeps a buy button pressable exactly while the
    /// money suffices, and presses the action button once per press of "Submit" while it is interactable. When a widget
    /// has the keyboard/gamepad focus the event system submits to it instead, so one key press never acts
    /// twice (buying and then selecting in one press, or stepping a car and starting the race).</summary>
    protected void HandleSubmit()
    {
        FollowMoney();
        if (!Input.GetButton("Submit"))
        {
            SubmitIsPressed = false;
            return;
        }
        if (!SubmitIsPressed && !FocusTakesSubmit() && SelectButton is not null && SelectButton.IsInteractable())
            SelectButton.OnClick.Invoke();
        SubmitIsPressed = true;
    }

    // Money can change while the window is up (the shop's rewarded video pays there), so the buy button follows it.
    private void FollowMoney()
    {
        if (_shown is { Unlock: LockedContent.UnlockType.UnlockByMoney, IsUnlocked: false }) SetInteractable(_shown.CanUnlock);
    }

    private static bool FocusTakesSubmit()
    {
        var selected = EventSystem.Current?.Selected;
        return selected is not null && Exists(selected) && selected.ActiveInHierarchy && selected.GetComponent<Selectable>() is { } s && s.IsInteractable();
    }
}
