using System.Numerics;
using Skid.Engine;

namespace Skid.Labs;

/// <summary>
/// Every UI widget in each of its states on one canvas, usable by mouse, keyboard (arrows, Enter) and
/// gamepad (d-pad, south button). A status line at the bottom names the last event.
/// </summary>
public static class UiGallery
{
    public const string Name = "UiGallery";

    public static void Register() => SceneRegistry.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("Gallery Canvas", scene: scene);
        var root = canvas.Transform;
        var background = Ui.CreateImage("Background", root, new Color(0.07f, 0.08f, 0.1f));
        background.GetComponent<RectTransform>()!.Stretch();

        var title = Ui.CreateLabel("Title", root, "UI gallery", 40, TextAnchor.MiddleCenter, new Vector2(600, 60));
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(600, 60));
        title.RectTransform.Pivot = new Vector2(0.5f, 1);
        var status = Ui.CreateLabel("Status", root, "Arrows or d-pad move the focus; Enter or A presses.", 22, TextAnchor.MiddleCenter, new Vector2(1200, 40));
        status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1200, 40));
        status.RectTransform.Pivot = new Vector2(0.5f, 0);
        void Say(string text) => status.Text = text;

        // Left column: buttons in every state.
        var normal = Place(Ui.CreateButton("Button", root, "Button"), 170, 560);
        normal.OnClick.AddListener(() => Say("Button clicked"));
        var disabled = Place(Ui.CreateButton("Disabled", root, "Disabled"), 170, 490);
        disabled.Interactable = false;
        disabled.OnClick.AddListener(() => Say("Disabled button clicked (should never happen)"));
        var counter = 0;
        var count = Place(Ui.CreateButton("Counter", root, "Count: 0", new Color(0.15f, 0.45f, 0.25f)), 170, 420);
        count.OnClick.AddListener(() =>
        {
            counter++;
            count.GetComponentInChildren<Label>()!.Text = $"Count: {counter:N0}";
            Say($"Counter at {counter}");
        });
        var enable = Place(Ui.CreateToggle("Enable", root, "Enable 'Disabled'"), 170, 350);
        enable.OnValueChanged.AddListener(on => { disabled.Interactable = on; Say(on ? "Disabled button enabled" : "Disabled button disabled"); });

        // Middle column: value widgets.
        var slider = Place(Ui.CreateSlider("Slider", root, 0, 100, 40), 640, 560);
        slider.WholeNumbers = true;
        var sliderLabel = Ui.CreateLabel("Slider Value", root, "Volume 40", 22, TextAnchor.MiddleLeft);
        Place(sliderLabel.RectTransform, 640, 600);
        var quality = Place(Ui.CreateDropdown("Quality", root, new[] { "Low", "Medium", "High", "Ultra" }), 640, 490);
        quality.OnValueChanged.AddListener(v => Say($"Quality: {quality.Options[v].Text}"));
        var name = Place(Ui.CreateInputField("Name", root, "Type a name"), 640, 420);
        name.OnSubmit.AddListener(text => Say($"Name submitted: \"{text}\""));
        var mute = Place(Ui.CreateToggle("Mute", root, "Mute", isOn: true), 640, 350);
        mute.OnValueChanged.AddListener(on => Say(on ? "Muted" : "Sound on"));

        // Right column: images.
        var bar = Ui.CreateImage("Fill Bar", root, Ui.Accent, new Vector2(260, 28)).GetComponent<Image>()!;
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;
        Place(bar.RectTransform, 1080, 560);
        var barBack = Ui.CreateImage("Fill Bar Back", root, Ui.Control, new Vector2(260, 28));
        barBack.Transform.SetSiblingIndex(bar.Transform.GetSiblingIndex());
        Place(barBack.GetComponent<RectTransform>()!, 1080, 560);
        var gauge = Ui.CreateImage("Radial", root, new Color(0.3f, 0.7f, 1f), new Vector2(120, 120)).GetComponent<Image>()!;
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillAmount = 0.4f;
        Place(gauge.RectTransform, 1000, 430);
        var rotated = Ui.CreateImage("Rotated", root, new Color(0.85f, 0.3f, 0.35f), new Vector2(70, 70));
        rotated.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        Place(rotated.GetComponent<RectTransform>()!, 1150, 430);
        var dial = Ui.CreateImage("Radial Sprite", root, Color.White, new Vector2(90, 90)).GetComponent<Image>()!;
        dial.Sprite = new Sprite(Stripes(), name: "stripes");
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.4f;
        Place(dial.RectTransform, 1160, 215);
        var caption = Ui.CreateLabel("Images", root, "Fill, radial, rotated", 20, TextAnchor.MiddleCenter, new Vector2(300, 30));
        Place(caption.RectTransform, 1080, 345);
        slider.OnValueChanged.AddListener(v =>
        {
            sliderLabel.Text = $"Volume {v:0}";
            bar.FillAmount = gauge.FillAmount = dial.FillAmount = v / 100f;
        });

        // Text samples.
        var sizes = Ui.CreateLabel("Sizes", root, "Labels: 18 px  ·  28 px  ·  time 01:23:45  ·  money 12,500", 18, TextAnchor.MiddleCenter, new Vector2(1100, 30));
        Place(sizes.RectTransform, 640, 250);
        var big = Ui.CreateLabel("Big", root, "1st  2 / 3 laps  x2.5", 28, TextAnchor.MiddleCenter, new Vector2(800, 40));
        Place(big.RectTransform, 640, 200);

        EventSystem.EnsureExists().FirstSelected = normal.SceneObject;
        normal.Select();
    }

    /// <summary>Diagonal stripes, so a radial fill of the texture shows it masked rather than tinted.</summary>
    private static Texture2D Stripes()
    {
        var t = new Texture2D(32, 32, "stripes");
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                t.SetPixel(x, y, (x + y) / 4 % 2 == 0 ? new Color(0.95f, 0.85f, 0.3f) : new Color(0.3f, 0.2f, 0.6f));
        return t;
    }

    private static T Place<T>(T widget, float x, float y) where T : Selectable
    {
        Place(widget.RectTransform, x, y);
        return widget;
    }

    /// <summary>Centres a rectangle at canvas units from the lower left of the 1280×720 reference.</summary>
    private static void Place(RectTransform r, float x, float y)
    {
        var size = r.SizeDelta;
        r.Place(Vector2.Zero, new Vector2(x, y), size);
        r.Pivot = new Vector2(0.5f, 0.5f);
    }
}
