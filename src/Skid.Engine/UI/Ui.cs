/*
 * Each builder makes an object under the given parent, adds its components in code, wires them
 * together and returns the component or object that callers go on to configure. Except for the
 * canvas, which is a root built on its own, everything goes through CreateRect, usually by way of
 * CreateImage or CreateLabel. The interactive widgets share one sequence: background and child
 * graphics first, then the selectable with StandardColors and its references, and the focus frame
 * last so that it stays the last child. Nothing is kept between calls; the only shared data are
 * the read-only colours.
 */
using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Builds standard widgets out of objects, rectangles, images and labels, with a plain dark look: each
/// selectable gets a brighter tint and an accent <see cref="FocusFrame"/> while it has the focus.
/// Each widget is a child of <paramref name="parent"/> centred in it; callers place it afterwards.
/// </summary>
public static class Ui
{
    public static readonly Color Panel = new(0.12f, 0.13f, 0.16f, 0.92f);
    public static readonly Color Control = new(0.26f, 0.29f, 0.35f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.12f);
    /// <summary>
    /// Also colours the slider's handle, so a change here reaches more than text.
    /// </summary>
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f);

    /// <summary>The colour set of the standard look: a bright selected state, so keyboard focus is visible.</summary>
    public static ColorBlock StandardColors => new(Color.White, new Color(1.25f, 1.25f, 1.25f), new Color(0.7f, 0.7f, 0.7f),
        new Color(1.45f, 1.3f, 1.05f), new Color(0.55f, 0.55f, 0.55f, 0.6f), 1, 0.1f);

    /// <summary>Adds the focus frame of the standard look to a widget, as its last child.</summary>
    public static FocusFrame AddFocusFrame(Transform widget)
    {
        var rect = CreateRect("Focus", widget);
        rect.Stretch();
        return rect.SceneObject.AddComponent<FocusFrame>();
    }

    public static Canvas CreateCanvas(string name, Vector2? referenceResolution = null, int sortingOrder = 0, Scene? scene = null)
    {
        var obj = new SceneObject(name, scene);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// The size falls back to 100 by 100. That is only a starting value for callers that stretch or
    /// place the rectangle afterwards.
    /// </summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size ?? new Vector2(100, 100);
        return rect;
    }

    /// <summary>
    /// Returns the object, not the image, so that a caller can add a selectable beside the image or
    /// fetch the RectTransform, which is present because CreateRect added it.
    /// </summary>
    public static SceneObject CreateImage(string name, Transform parent, Color color, Vector2? size = null)
    {
        var rect = CreateRect(name, parent, size);
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect.SceneObject;
    }

    /// <summary>
    /// Without a size the box is 200 wide and one and a half font sizes high, so the default 24
    /// gives 36. The colour is TextColor whatever the caller wants; StretchedLabel overwrites it
    /// afterwards.
    /// </summary>
    public static Label CreateLabel(string name, Transform parent, string text, float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleLeft, Vector2? size = null)
    {
        var rect = CreateRect(name, parent, size ?? new Vector2(200, fontSize * 1.5f));
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = TextColor;
        return label;
    }

    private static Label StretchedLabel(Transform parent, string text, float fontSize, TextAnchor alignment, Color color, float inset = 10)
    {
        var label = CreateLabel("Label", parent, text, fontSize, alignment);
        var r = label.RectTransform;
        r.Stretch();
        // On a stretched rectangle the size is relative to the parent, so a negative width insets
        // the text: with the default inset of 10, a button 220 wide gets a label 200 wide.
        r.SizeDelta = new Vector2(-2 * inset, 0);
        label.Color = color;
        return label;
    }

    public static Button CreateButton(string name, Transform parent, string caption, Color? color = null, Color? textColor = null, float fontSize = 24, Vector2? size = null)
    {
        var obj = CreateImage(name, parent, color ?? Control, size ?? new Vector2(220, 52));
        var button = obj.AddComponent<Button>();
        button.Colors = StandardColors;
        StretchedLabel(obj.Transform, caption, fontSize, TextAnchor.MiddleCenter, textColor ?? TextColor);
        AddFocusFrame(obj.Transform);
        return button;
    }

    public static Toggle CreateToggle(string name, Transform parent, string caption, bool isOn = false, float fontSize = 24)
    {
        var rect = CreateRect(name, parent, new Vector2(260, 44));
        rect.SceneObject.AddComponent<Image>().Color = Color.Clear; // the whole row takes the pointer
        var background = CreateImage("Background", rect.Transform, Control, new Vector2(36, 36));
        background.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(36, 36));
        var check = CreateImage("Checkmark", background.Transform, Accent, new Vector2(22, 22));
        var label = StretchedLabel(rect.Transform, caption, fontSize, TextAnchor.MiddleLeft, TextColor);
        // Moves the caption's left edge from the 10-unit inset to 56, clear of the 36-wide box
        // placed near the row's left edge.
        label.RectTransform.AnchoredPosition = new Vector2(46, 0);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        // The state tint goes to the box, because the row's own image is fully transparent.
        toggle.TargetGraphic = background.GetComponent<Image>();
        toggle.Graphic = check.GetComponent<Image>();
        toggle.Colors = StandardColors;
        // Needed for an off toggle too, and after Graphic is assigned: assigning Graphic hides
        // nothing, and IsOn = false would return early because the toggle already starts off,
        // leaving the check mark visible.
        toggle.SetIsOnWithoutNotify(isOn);
        AddFocusFrame(rect.Transform);
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform parent, float min = 0, float max = 1, float value = 0)
    {
        var obj = CreateImage(name, parent, Control, new Vector2(300, 24));
        var fill = CreateImage("Fill", obj.Transform, Accent).GetComponent<RectTransform>()!;
        // The slider later rewrites only the horizontal anchors, so the fill keeps the vertical
        // ones set here.
        fill.Stretch();
        var handle = CreateImage("Handle", obj.Transform, TextColor, new Vector2(16, 34)).GetComponent<RectTransform>()!;
        var slider = obj.AddComponent<Slider>();
        slider.Colors = StandardColors;
        slider.TargetGraphic = handle.SceneObject.GetComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        // Comes after both limits because the value is clamped to the current range: with limits 0
        // to 100, a value of 50 set first would be cut to the initial maximum of 1. The rectangles
        // are already assigned, so this also positions them, here at 0.5, without raising
        // OnValueChanged.
        slider.SetValueWithoutNotify(value);
        AddFocusFrame(obj.Transform);
        return slider;
    }

    public static Dropdown CreateDropdown(string name, Transform parent, IEnumerable<string> options, float fontSize = 24)
    {
        var obj = CreateImage(name, parent, Control, new Vector2(260, 48));
        var caption = StretchedLabel(obj.Transform, "", fontSize, TextAnchor.MiddleLeft, TextColor, 12);
        var arrow = CreateLabel("Arrow", obj.Transform, "\u2193", fontSize, TextAnchor.MiddleCenter, new Vector2(30, 40));
        // Anchors the arrow to the middle of the right edge, 8 units in, so it follows that edge
        // if the caller resizes the dropdown.
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(30, 40));
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.Colors = StandardColors;
        dropdown.CaptionText = caption;
        dropdown.ItemFontSize = fontSize;
        dropdown.AddOptions(options);
        AddFocusFrame(obj.Transform);
        return dropdown;
    }

    public static InputField CreateInputField(string name, Transform parent, string placeholder = "", float fontSize = 24)
    {
        var obj = CreateImage(name, parent, new Color(0.08f, 0.09f, 0.11f), new Vector2(320, 48));
        var text = StretchedLabel(obj.Transform, "", fontSize, TextAnchor.MiddleLeft, TextColor, 12);
        // Shares the typed text's font size, alignment and inset, so the hint occupies the same
        // place as the text; only the greyer colour sets it apart.
        var hint = StretchedLabel(obj.Transform, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.6f, 0.6f, 0.6f), 12);
        var field = obj.AddComponent<InputField>();
        field.Colors = StandardColors;
        field.TextComponent = text;
        field.Placeholder = hint;
        AddFocusFrame(obj.Transform);
        return field;
    }
}
