namespace Skid.Engine;

/// <summary>An on/off switch: a click or "Submit" flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check
/// mark) is shown only while on. Setting <see cref="IsOn"/> to a new value raises <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;

    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Graphic is not null && Exists(Graphic)) Graphic.Enabled = value;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetIsOnWithoutNotify(_isOn);
    }

    public void OnPointerClick(PointerEventData data) => Flip();
    public void OnSubmit() => Flip();

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !IsOn;
    }
}
