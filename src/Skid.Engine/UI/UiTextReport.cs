namespace Skid.Engine;

/// <summary>One line of text as the UI drew it: the line, its box on screen as the painter measured it, the
/// box of its label and the label's place in the hierarchy ("Canvas/Panel/Title").</summary>
public readonly record struct DrawnText(string Text, RectF Box, RectF LabelBox, string Label);

/// <summary>
/// Where the UI drew its texts in the last overlay frame, when <see cref="Enabled"/>: every line of every
/// label, measured by the painter that drew it, so layout checks (texts overlapping, text running out of
/// its label) see the real font. Off by default; a frame with it off records nothing and allocates nothing.
/// </summary>
public sealed class UiTextReport : IRuntimeSubsystem
{
    private List<DrawnText> _drawing = new(), _drawn = new();

    public static UiTextReport Current => EngineRuntime.Current.Get<UiTextReport>();

    public bool Enabled { get; set; }

    /// <summary>The lines of the last complete overlay frame drawn while enabled, in drawing order.</summary>
    public IReadOnlyList<DrawnText> Texts => _drawn;

    internal void BeginFrame()
    {
        if (!Enabled) return;
        (_drawing, _drawn) = (_drawn, _drawing);
        _drawing.Clear();
    }

    internal void EndFrame()
    {
        if (!Enabled) return;
        (_drawing, _drawn) = (_drawn, _drawing);
    }

    internal void Add(Label label, string line, RectF box, RectF labelBox) =>
        _drawing.Add(new DrawnText(line, box, labelBox, PathOf(label.Transform)));

    /// <summary>Writes <see cref="Texts"/> to <paramref name="path"/>, one tab-separated line each: the text, its
    /// box (x, y, width, height in pixels) and its label's box, then the label's path.</summary>
    public void Write(string path)
    {
        using var w = new StreamWriter(path);
        foreach (var t in _drawn)
            w.WriteLine(string.Join('\t', t.Text.Replace('\t', ' '), F(t.Box.X), F(t.Box.Y), F(t.Box.Width), F(t.Box.Height),
                F(t.LabelBox.X), F(t.LabelBox.Y), F(t.LabelBox.Width), F(t.LabelBox.Height), t.Label));
    }

    private static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : $"{PathOf(t.Parent)}/{t.SceneObject.Name}";
}
