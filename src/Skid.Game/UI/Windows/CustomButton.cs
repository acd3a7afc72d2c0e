using System.Collections;
using Skid.Engine;

/// <summary>
/// The engine's button with press and release events, UI sounds and focus on start. Everything of the
/// standard button is kept; each override runs the standard handling first. Hooks: creation switches the
/// keyboard/gamepad navigation off on a phone; enabling gives the button the focus one frame later when
/// <see cref="SelectedOnStart"/> is set and navigation is on; pointer down and up raise
/// <see cref="onPointerDown"/> and <see cref="onPointerUp"/>; sounds play only with <see cref="EnableSounds"/>.
/// </summary>
public class CustomButton : Button
{
    public bool SelectedOnStart;
    public bool EnableSounds;
    public AudioClip? OnClickSound;
    public AudioClip? OnDownSound;
    public AudioClip? OnUpSound;

    /// <summary>Raised after the standard pointer-down handling, with the pointer's data.</summary>
    public UiEvent<PointerEventData> onPointerDown { get; } = new();

    /// <summary>Raised after the standard pointer-up handling.</summary>
    public UiEvent<PointerEventData> onPointerUp { get; } = new();

    /// <summary>Active, interactable and held down by a pointer right now.</summary>
    public bool ButtonIsPressed => IsActiveAndEnabled && IsInteractable() && IsPointerDown;

    protected override void Awake()
    {
        if (Application.IsMobile) Navigation = Navigation with { Mode = NavigationMode.None };
        base.Awake();
    }

    protected override void OnEnable()
    {
        if (SelectedOnStart && Navigation.Mode != NavigationMode.None) StartSequence(SelectNextFrame());
        base.OnEnable();
    }

    private IEnumerator SelectNextFrame()
    {
        yield return null;
        Select();
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        onPointerDown.Invoke(data);
        if (EnableSounds) SoundControllerInUI.PlayAudioClip(OnDownSound);
    }

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        onPointerUp.Invoke(data);
        if (EnableSounds) SoundControllerInUI.PlayAudioClip(OnUpSound);
    }

    public override void OnPointerClick(PointerEventData data)
    {
        base.OnPointerClick(data);
        if (EnableSounds) SoundControllerInUI.PlayAudioClip(OnClickSound);
    }
}
