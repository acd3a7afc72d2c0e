using System.Numerics;
using Skid.Engine;

/// <summary>
/// The start countdown: a copy is shown when the race scene has loaded; it counts the seconds down to the
/// start ("3", "2", "1", then "GO!" in the current language) on game time and removes itself a second after the start. The
/// controller keeps the original, inactive, as the template of the copies.
/// </summary>
public sealed class CountdownDisplay : Component
{
    public const string GoText = "GO!", GoKey = "Hud.Go";

    public Label? Text;
    /// <summary>Seconds from showing to the start; the controller's countdown time.</summary>
    public float CountdownTime = 3;

    private float _elapsed;
    private string _go = GoText;

    /// <summary>An inactive countdown object in the scene being built, on a canvas of its own.</summary>
    public static SceneObject Build(string name, float countdownTime)
    {
        var canvas = Ui.CreateCanvas(name, sortingOrder: 50);
        var root = canvas.SceneObject;
        var label = Ui.CreateLabel("Text", root.Transform, "", 120, TextAnchor.MiddleCenter, new Vector2(600, 200));
        label.Color = Ui.Accent;
        var display = root.AddComponent<CountdownDisplay>();
        display.Text = label;
        display.CountdownTime = countdownTime;
        root.SetActive(false);
        return root;
    }

    protected override void OnEnable()
    {
        _elapsed = 0;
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
        if (Exists(Text)) Text!.Text = left > 0 ? Digits[Math.Clamp((int)MathF.Ceiling(left), 1, Digits.Length - 1)] : _go;
    }

    // Cached texts: the per-frame update allocates nothing.
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
}
