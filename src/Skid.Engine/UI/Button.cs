namespace Skid.Engine;

/// <summary>A clickable selectable: a click over it, or "Submit" while it has the focus, raises
/// <see cref="OnClick"/> when it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData data) => Press();

    public virtual void OnSubmit() => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
