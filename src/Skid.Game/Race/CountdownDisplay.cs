using System.Numerics;
using Skid.Engine;

/// <summary>
/// The start countdown: a copy is shown when the race scene has loaded; it counts the seconds down to the
/// start ("3", "2", "1", then "GO!" in the current language) on game time and removes itself a second after
/// the start. Each new sign pops in large and settles, high above the car, over a dark shadow so it reads on
/// sky and road alike. The controller keeps the original, inactive, as the template of the copies.
/// </summary>
public sealed class CountdownDisplay : Component
{
    public const string GoText = "GO!", GoKey = "Hud.Go";
    public const float FontSize = 190, PopSeconds = 0.25f, Pop = 0.4f;
    public static readonly Color GoColor = new(0.35f, 0.9f, 0.4f);

    public Label? Text;
    /// <summary>The dark copy under <see cref="Text"/>, a little lower and to the right.</summary>
    public Label? Shadow;
    /// <summary>Seconds from showing to the start; the controller's countdown time.</summary>
    public float CountdownTime = 3;

    private float _elapsed, _shownAt;
    private string _go = GoText;
    private string? _shown;

    /// <summary>An inactive countdown object in the scene being built, on a canvas of its own.</summary>
    public static SceneObject Build(string name, float countdownTime)
    {
        var canvas = Ui.CreateCanvas(name, sortingOrder: 50);
        var root = canvas.SceneObject;
        var shadow = Sign(root.Transform, "Shadow", new Color(0, 0, 0, 0.55f), new Vector2(6, -6));
        var label = Sign(root.Transform, "Text", Ui.Accent, Vector2.Zero);
        var display = root.AddComponent<CountdownDisplay>();
        display.Text = label;
        display.Shadow = shadow;
        display.CountdownTime = countdownTime;
        root.SetActive(false);
        return root;
    }

    // In the upper part of the screen: the car sits in the middle of the lower half.
    private static Label Sign(Transform parent, string name, Color color, Vector2 offset)
    {
        var label = Ui.CreateLabel(name, parent, "", FontSize, TextAnchor.MiddleCenter, new Vector2(700, 260));
        label.Font = Font.Bold;
        label.Color = color;
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150) + offset, new Vector2(700, 260));
        return label;
    }

    protected override void OnEnable()
    {
        _elapsed = 0;
        _shown = null;
        _go = ContentText.Of(GoKey, GoText);
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        var left = CountdownTime - _elapsed;
        if (left <= -1)
        {
            Destroy(SceneObject);
            return;
        }
        var sign = left > 0 ? Digits[Math.Clamp((int)MathF.Ceiling(left), 1, Digits.Length - 1)] : _go;
        if (!ReferenceEquals(sign, _shown))
        {
            _shown = sign;
            _shownAt = _elapsed;
            if (Exists(Text)) Text!.Color = left > 0 ? Ui.Accent : GoColor;
        }
        var size = FontSize * (1 + Pop * MathF.Max(0, 1 - (_elapsed - _shownAt) / PopSeconds));
        Show(Text, sign, size);
        Show(Shadow, sign, size);
    }

    private static void Show(Label? label, string sign, float size)
    {
        if (!Exists(label)) return;
        label!.Text = sign;
        label.FontSize = size;
    }

    // Cached texts: the per-frame update allocates nothing.
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
}
