/*
 * Turns one frame's typed text and key presses into edits of a string and a caret index, then
 * copies both to the labels. Update drives it while the field has the focus. Each edit goes
 * through the Text setter, which enforces the limit, keeps the caret within the text and raises
 * OnValueChanged last, so handlers see finished state. Refresh only pushes state to the labels and
 * raises no events.
 */
namespace Skid.Engine;

/// <summary>
/// A single-line text entry. While it has the focus it takes typed characters at the caret, Backspace and
/// Delete, Left/Right/Home/End; Enter raises <see cref="OnSubmit"/> and then <see cref="OnEndEdit"/>.
/// Losing the focus raises <see cref="OnEndEdit"/>. <see cref="TextComponent"/> shows the text and the
/// caret; <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _caret;

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => HasSelection && IsInteractable();

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            // An equal value raises no event, so a handler that assigns the same text back does
            // not loop.
            if (v == _text) { Refresh(); return; }
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); Refresh(); }
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) CaretPosition = _text.Length;
    }

    public override void OnSelect()
    {
        _caret = _text.Length;
        Refresh();
    }

    public override void OnDeselect()
    {
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void Update()
    {
        base.Update();
        // Refreshing without focus also hides the caret when an enclosing group turns interaction
        // off while the field stays selected.
        if (!IsFocused) { Refresh(); return; }
        var input = EngineRuntime.Current.Input;
        var typed = input.TypedText;
        if (typed.Length > 0) Insert(typed);
        if (input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            // The caret moves before the text shrinks: with "abc" and caret 3, the setter would
            // already clamp it to 2, and a later decrement would give 1.
            _caret--;
            Text = _text.Remove(_caret, 1);
        }
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length) Text = _text.Remove(_caret, 1);
        if (input.GetKeyDown(Key.Left)) CaretPosition = _caret - 1;
        if (input.GetKeyDown(Key.Right)) CaretPosition = _caret + 1;
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            // Reads the text again, so a change made by an OnSubmit handler is passed on.
            OnEndEdit.Invoke(_text);
        }
        Refresh();
    }

    private void Insert(string typed)
    {
        Span<char> buffer = stackalloc char[typed.Length];
        var n = 0;
        foreach (var ch in typed)
            if (!char.IsControl(ch)) buffer[n++] = ch;
        if (n == 0) return;
        // Typed text is cut here, not by the setter, which would drop the end of the existing
        // text. With limit 5 and "abc", typing "xyz" adds "xy".
        var room = CharacterLimit > 0 ? CharacterLimit - _text.Length : n;
        if (room <= 0) return;
        var add = new string(buffer[..Math.Min(n, room)]);
        var at = _caret;
        _caret += add.Length;
        Text = _text.Insert(at, add);
    }

    /// <summary>Keeps arrows left and right for the caret while editing.</summary>
    protected internal override bool OnMove(System.Numerics.Vector2 screenDirection) => IsFocused && screenDirection.X != 0;

    private void Refresh()
    {
        if (TextComponent is not null && Exists(TextComponent))
        {
            TextComponent.Text = _text;
            // The label draws a caret only for an index of 0 or more, so -1 hides it.
            TextComponent.CaretIndex = IsFocused && BlinkOn() ? _caret : -1;
        }
        if (Placeholder is not null && Exists(Placeholder)) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }

    /// <summary>
    /// Visible for the first 0.6 of each second, hidden for the rest.
    /// </summary>
    private static bool BlinkOn() => EngineRuntime.Current.Time.RealTimeSinceStartup % 1.0 < 0.6;
}
