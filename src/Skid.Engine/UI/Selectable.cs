using System.Numerics;

namespace Skid.Engine;

/// <summary>The colours of a selectable's states; the drawn tint is the state's colour × <see cref="ColorMultiplier"/>.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor,
    Color DisabledColor, float ColorMultiplier = 1, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>How the focus leaves a selectable; explicit targets are used in <see cref="NavigationMode.Explicit"/>.</summary>
public record struct Navigation(NavigationMode Mode = NavigationMode.Automatic)
{
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of widgets that take the focus and the pointer. Its state (disabled, pressed, selected, highlighted,
/// normal, in that priority) picks a colour of <see cref="Colors"/> that tints <see cref="TargetGraphic"/>,
/// fading over <see cref="ColorBlock.FadeDuration"/> seconds of real time, so menus fade during a pause.
/// The handlers are public and virtual so derived buttons add behaviour around the standard one.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fadeTime, _fadeLength;
    private bool _hasTint;


    /// <summary>Enabled selectables of the current runtime, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllActive => EngineRuntime.Current.Ui.Selectables;

    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Navigation Navigation { get; set; } = new(NavigationMode.Automatic);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current?.Selected == SceneObjectOrNull) EventSystem.Current?.SetSelected((SceneObject?)null);
        }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection => SceneObjectOrNull is not null && ReferenceEquals(EventSystem.Current?.Selected, SceneObjectOrNull);

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable, and no enclosing group switched interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint the current state asks for.</summary>
    public Color StateColor => StateColorOf(CurrentState);

    public Color StateColorOf(SelectionState state)
    {
        var c = Colors;
        var baseColor = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        return baseColor * c.ColorMultiplier;
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        SceneObject.Runtime.Ui.Selectables.Add(this);
        _hasTint = false; // appear in the right colour at once
        ApplyTint(0);
    }

    protected internal override void OnDisable()
    {
        SceneObject.Runtime.Ui.Selectables.Remove(this);
        IsPointerDown = false;
        IsPointerInside = false;
    }

    /// <summary>Selectable per-frame hook: advances the colour fade. Derived widgets call the base.</summary>
    protected internal override void Update() => ApplyTint(EngineRuntime.Current.Time.UnscaledDeltaTime);

    private void ApplyTint(float dt)
    {
        if (TargetGraphic is null || !Exists(TargetGraphic)) return;
        var target = StateColor;
        if (!_hasTint || Colors.FadeDuration <= 0)
        {
            _hasTint = true;
            _fadeFrom = _fadeTo = target;
            _fadeTime = _fadeLength = 0;
            TargetGraphic.Tint = target;
            return;
        }
        if (target != _fadeTo)
        {
            _fadeFrom = TargetGraphic.Tint;
            _fadeTo = target;
            _fadeTime = 0;
            _fadeLength = Colors.FadeDuration;
        }
        _fadeTime += dt;
        TargetGraphic.Tint = _fadeLength <= 0 ? _fadeTo : Color.Lerp(_fadeFrom, _fadeTo, _fadeTime / _fadeLength);
    }

    public void Select() => EventSystem.EnsureExists().SetSelected(SceneObject);

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData data) => IsPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData data) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData data) => IsPointerInside = false;
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    /// <summary>Lets a widget use a navigation direction itself (a slider's left/right); true when used.</summary>
    protected internal virtual bool OnMove(Vector2 screenDirection) => false;

    /// <summary>The selectable the focus moves to in a screen direction (y down), or null.</summary>
    public Selectable? FindSelectable(Vector2 screenDirection)
    {
        var nav = Navigation;
        switch (nav.Mode)
        {
            case NavigationMode.None: return null;
            case NavigationMode.Explicit:
                var target = screenDirection.X < 0 ? nav.SelectOnLeft : screenDirection.X > 0 ? nav.SelectOnRight
                    : screenDirection.Y < 0 ? nav.SelectOnUp : nav.SelectOnDown;
                return target is not null && Exists(target) && target.IsActiveAndEnabled && target.IsInteractable() ? target : null;
            case NavigationMode.Horizontal when screenDirection.X == 0: return null;
            case NavigationMode.Vertical when screenDirection.Y == 0: return null;
        }
        var from = RectTransform.ScreenCenter;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        var all = AllActive;
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var offset = s.RectTransform.ScreenCenter - from;
            var along = Vector2.Dot(screenDirection, offset);
            if (along <= 0) continue;
            // Prefer near and straight ahead: the projection over the squared distance.
            var score = along / offset.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
