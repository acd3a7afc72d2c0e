using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Routes pointer and focus input to UI widgets, once per frame in its per-frame hook.
/// <list type="bullet">
/// <item>Pointers (the mouse's left button, every touch): the top-most graphic under the pointer that takes
/// hits (highest canvas sorting order, then latest in drawing order) decides the target; down, up and click
/// go to the nearest object upwards from it that handles them. A hit graphic without a handler blocks.
/// A click needs the release over the same handler that took the press.</item>
/// <item>Focus: one selected object (<see cref="SetSelected"/>). Arrow keys, the gamepad's d-pad and left
/// stick move it between selectables; "Submit" goes to it. A pointer press selects the pressed selectable.</item>
/// </list>
/// One exists per scene; canvases create it on demand.
/// </summary>
public sealed class EventSystem : Component
{
    private const int MaxPointers = 11;
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.12f;

    private readonly PointerEventData[] _pointers = new PointerEventData[MaxPointers];
    private readonly int[] _pointerIds = new int[MaxPointers];
    private int _pointerCount;
    private SceneObject? _hovered;
    private Vector2 _heldDirection;
    private float _repeatTimer;

    /// <summary>The current runtime's event system, or null when it has none (or it was destroyed).</summary>
    public static EventSystem? Current
    {
        get
        {
            var current = EngineRuntime.Current.Ui.EventSystem;
            return current is not null && Exists(current) ? current : null;
        }
    }

    public SceneObject? Selected { get; private set; }
    /// <summary>What arrow keys select when nothing has the focus.</summary>
    public SceneObject? FirstSelected { get; set; }
    /// <summary>Whether any pointer is over a graphic that takes hits (game code ignores world input then).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>Creates the scene's event system if it has none.</summary>
    public static EventSystem EnsureExists()
    {
        var current = Current;
        if (current is not null) return current;
        var obj = new SceneObject("EventSystem");
        var created = obj.AddComponent<EventSystem>();
        // Registered now rather than on waking: a scene under construction wakes nothing yet, and a focus
        // given while building it must land on this one.
        obj.Runtime.Ui.EventSystem = created;
        return created;
    }

    protected internal override void Awake()
    {
        if (Current is null) SceneObject.Runtime.Ui.EventSystem = this;
        for (var i = 0; i < MaxPointers; i++) _pointers[i] = new PointerEventData();
    }

    protected internal override void OnDestroy()
    {
        var ui = SceneObject.Runtime.Ui;
        if (ReferenceEquals(ui.EventSystem, this)) ui.EventSystem = null;
    }

    /// <summary>Gives the focus to an object (null clears it); deselect and select handlers run in that order.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (ReferenceEquals(Selected, obj)) return;
        var old = Selected;
        Selected = obj;
        if (old is not null && Exists(old)) Send<IDeselectHandler>(old, h => h.OnDeselect());
        if (obj is not null) Send<ISelectHandler>(obj, h => h.OnSelect());
    }

    public void SetSelected(Component? widget) => SetSelected(widget is null ? null : widget.SceneObject);

    /// <summary>The top-most graphic under a screen point, over every active canvas.</summary>
    public static Graphic? RaycastAll(Vector2 screen)
    {
        Canvas? best = null;
        Graphic? hit = null;
        var canvases = Canvas.Active;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (best is not null && c.SortingOrder < best.SortingOrder) continue;
            c.UpdateLayout();
            var h = c.Raycast(screen);
            if (h is null) continue;
            best = c;
            hit = h;
        }
        return hit;
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        if (Selected is not null && (!Exists(Selected) || !Selected.ActiveInHierarchy)) Selected = null;
        var input = EngineRuntime.Current.Input;
        IsPointerOverUi = false;
        ProcessMouse(input);
        ProcessTouches(input);
        ProcessNavigation(input);
    }

    private void ProcessMouse(InputState input)
    {
        var data = Pointer(-1);
        var hit = RaycastAll(input.MousePosition);
        UpdateHover(hit?.SceneObject, data, input.MousePosition);
        Process(data, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), hit);
    }

    private void ProcessTouches(InputState input)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var data = Pointer(t.FingerId);
            var hit = RaycastAll(t.Position);
            var down = t.Phase == TouchPhase.Began && !data.IsHeld;
            var up = t.Phase == TouchPhase.Ended && data.IsHeld;
            Process(data, t.Position, down, up, hit);
        }
    }

    private void Process(PointerEventData data, Vector2 position, bool down, bool up, Graphic? hit)
    {
        data.Position = position;
        data.PointerCurrentRaycast = hit?.SceneObject;
        if (hit is not null) IsPointerOverUi = true;
        if (down)
        {
            data.IsHeld = true;
            data.PressPosition = position;
            var target = hit is null ? null : Find<IPointerDownHandler>(hit.SceneObject);
            var clickTarget = hit is null ? null : Find<IPointerClickHandler>(hit.SceneObject);
            data.PointerPress = target ?? clickTarget;
            var selectable = hit?.SceneObject.GetComponentInParent<Selectable>();
            if (selectable is not null && selectable.IsInteractable()) SetSelected(selectable.SceneObject);
            else if (hit is null || selectable is null) SetSelected((SceneObject?)null);
            if (target is not null) Send<IPointerDownHandler>(target, data, static (h, d) => h.OnPointerDown(d));
        }
        if (up && data.IsHeld)
        {
            data.IsHeld = false;
            var pressed = data.PointerPress;
            if (pressed is not null && Exists(pressed))
            {
                Send<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d));
                var clickTarget = hit is null ? null : Find<IPointerClickHandler>(hit.SceneObject);
                if (clickTarget is not null && ReferenceEquals(Find<IPointerClickHandler>(pressed), clickTarget))
                    Send<IPointerClickHandler>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
            }
            data.PointerPress = null;
        }
    }

    private void UpdateHover(SceneObject? hitObject, PointerEventData data, Vector2 position)
    {
        data.Position = position;
        var target = hitObject is null ? null : Find<IPointerEnterHandler>(hitObject);
        if (ReferenceEquals(target, _hovered)) return;
        if (_hovered is not null && Exists(_hovered)) Send<IPointerExitHandler>(_hovered, data, static (h, d) => h.OnPointerExit(d));
        _hovered = target;
        if (target is not null) Send<IPointerEnterHandler>(target, data, static (h, d) => h.OnPointerEnter(d));
    }

    private void ProcessNavigation(InputState input)
    {
        var direction = NavigationDirection(input);
        var dt = EngineRuntime.Current.Time.UnscaledDeltaTime;
        var move = false;
        if (direction == Vector2.Zero) _heldDirection = Vector2.Zero;
        else if (direction != _heldDirection) { _heldDirection = direction; _repeatTimer = RepeatDelay; move = true; }
        else if ((_repeatTimer -= dt) <= 0) { _repeatTimer = RepeatInterval; move = true; }

        if (move)
        {
            var current = Selected?.GetComponent<Selectable>();
            if (current is null) SelectFirst();
            else if (!current.OnMove(direction))
            {
                var next = current.FindSelectable(direction);
                if (next is not null) SetSelected(next.SceneObject);
            }
        }
        if (input.GetButtonDown("Submit") && Selected is not null) Send<ISubmitHandler>(Selected, h => h.OnSubmit());
    }

    private void SelectFirst()
    {
        var first = FirstSelected?.GetComponent<Selectable>();
        if (first is not null && first.IsInteractable() && first.SceneObject.ActiveInHierarchy) { SetSelected(first.SceneObject); return; }
        foreach (var s in Selectable.AllActive)
            if (s.IsInteractable() && s.Navigation.Mode != NavigationMode.None) { SetSelected(s.SceneObject); return; }
    }

    /// <summary>Screen direction (y down) of the navigation input this frame; zero when none.</summary>
    private static Vector2 NavigationDirection(InputState input)
    {
        int x = 0, y = 0;
        if (input.GetKey(Key.Left) || PadHeld(input, GamepadButton.DpadLeft)) x -= 1;
        if (input.GetKey(Key.Right) || PadHeld(input, GamepadButton.DpadRight)) x += 1;
        if (input.GetKey(Key.Up) || PadHeld(input, GamepadButton.DpadUp)) y -= 1;
        if (input.GetKey(Key.Down) || PadHeld(input, GamepadButton.DpadDown)) y += 1;
        if (x == 0 && y == 0)
        {
            for (var p = 0; p < 4; p++)
            {
                var sx = input.GetGamepadAxis(p, GamepadAxis.LeftX);
                var sy = input.GetGamepadAxis(p, GamepadAxis.LeftY);
                if (MathF.Abs(sx) > 0.5f || MathF.Abs(sy) > 0.5f)
                {
                    if (MathF.Abs(sx) >= MathF.Abs(sy)) x = MathF.Sign(sx); else y = MathF.Sign(sy);
                    break;
                }
            }
        }
        if (x != 0 && y != 0) y = 0; // one axis at a time
        return new Vector2(x, y);
    }

    private static bool PadHeld(InputState input, GamepadButton b)
    {
        for (var p = 0; p < 4; p++) if (input.GetGamepadButton(p, b)) return true;
        return false;
    }

    private PointerEventData Pointer(int id)
    {
        for (var i = 0; i < _pointerCount; i++) if (_pointerIds[i] == id) return _pointers[i];
        if (_pointerCount == MaxPointers) return _pointers[MaxPointers - 1];
        _pointerIds[_pointerCount] = id;
        var data = _pointers[_pointerCount++];
        data.PointerId = id;
        return data;
    }

    /// <summary>The nearest object from <paramref name="obj"/> upwards with an enabled handler of type T.</summary>
    private static SceneObject? Find<T>(SceneObject obj) where T : class
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    // Static callbacks with the event data passed in: a capturing lambda would allocate on every call
    // of the enclosing method, events or not.
    private static void Send<T>(SceneObject obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T handler && components[i].IsActiveAndEnabled) call(handler, data);
    }

    private static void Send<T>(SceneObject obj, Action<T> call) where T : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T handler && components[i].IsActiveAndEnabled) call(handler);
    }
}
