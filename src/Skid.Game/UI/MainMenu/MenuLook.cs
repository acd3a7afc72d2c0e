using System.Numerics;
using Skid.Engine;

/// <summary>
/// The shared look of the menu scenes, so every window reads alike: colours, the bold heading font and
/// builders for panels, translated labels and buttons (each with the focus frame, so keyboard and gamepad
/// focus is always visible). Texts are looked up by key through <see cref="LocalizedText"/>.
/// </summary>
public static class MenuLook
{
    public static readonly Font HeadingFont = new("SansBold", "fonts/DejaVuSans-Bold.ttf");
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.55f);
    public static readonly Color PanelColor = new(0.09f, 0.10f, 0.13f, 0.94f);
    public static readonly Color MutedText = new(0.70f, 0.73f, 0.78f);
    /// <summary>Caption of a button that cannot be pressed, so it reads as unavailable beside the others.</summary>
    public static readonly Color DisabledText = new(0.45f, 0.47f, 0.52f);
    public const float ButtonFontSize = 24, LabelFontSize = 24, HeadingFontSize = 40;

    /// <summary>A rounded panel of <paramref name="size"/> centred in <paramref name="parent"/>.</summary>
    public static RectTransform Panel(string name, Transform parent, Vector2 size, Color? color = null)
    {
        var obj = Ui.CreateImage(name, parent, color ?? PanelColor, size);
        obj.GetComponent<Image>()!.Roundness = 0.06f;
        return obj.GetComponent<RectTransform>()!;
    }

    /// <summary>A label showing the translation of <paramref name="key"/>.</summary>
    public static Label Text(string name, Transform parent, string key, float fontSize = LabelFontSize,
        TextAnchor alignment = TextAnchor.MiddleLeft, Vector2? size = null)
    {
        return LocalizedText.Bind(Ui.CreateLabel(name, parent, "", fontSize, alignment, size), key);
    }

    /// <summary>A window heading in the bold font, at the top of a panel of height <paramref name="panelHeight"/>.</summary>
    public static Label Heading(Transform panel, string key, float panelHeight, float width)
    {
        var label = Text("Heading", panel, key, HeadingFontSize, TextAnchor.MiddleCenter, new Vector2(width, 60));
        label.Font = HeadingFont;
        label.RectTransform.AnchoredPosition = new Vector2(0, panelHeight / 2 - 50);
        return label;
    }

    /// <summary>A menu button with a translated caption, sounds and the focus frame.</summary>
    public static CustomButton Button(string name, Transform parent, string key, Vector2 size, Color? color = null, float fontSize = ButtonFontSize)
    {
        var button = WindowKit.CreateButton(name, parent, "", size, color, fontSize);
        LocalizedText.Bind(button.GetComponentInChildren<Label>(includeInactive: true)!, key);
        button.SceneObject.GetComponent<Image>()!.Roundness = 0.18f;
        Ui.AddFocusFrame(button.Transform);
        return button;
    }

    /// <summary>The top-left back button, wired to the controller's back step.</summary>
    public static CustomButton BackButton(Transform parent, WindowsController controller)
    {
        var back = Button("Back Button", parent, "Menu.Back", new Vector2(170, 52));
        back.RectTransform.Pivot = new Vector2(0, 1);
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(170, 52));
        back.OnClick.AddListener(() => controller.OnBack(false));
        return back;
    }
}
