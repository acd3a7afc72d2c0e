using System.Numerics;

namespace Skid.Engine;

/// <summary>What a pointer event handler receives: the pointer, where it is and what it pressed.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, otherwise the touch's finger id.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, origin top left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the pointer down, while held.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The top-most graphic's object under the pointer, or null.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    public bool IsHeld { get; internal set; }
}

/// <summary>Receives the pointer going down on the object (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
/// <summary>Receives the release of a pointer that went down on the object, wherever it is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
/// <summary>Receives a press and release both over the object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
/// <summary>Receives the "Submit" button while the object has the focus.</summary>
public interface ISubmitHandler { void OnSubmit(); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
