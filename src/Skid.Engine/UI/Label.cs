using System.Numerics;

namespace Skid.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label: font, size (canvas units), alignment inside its rectangle, colour, line breaks at '\n'
/// and, with <see cref="WordWrap"/>, at spaces to fit the width. Line layout is redone only when the text,
/// size or width change, so a steady label draws without allocating.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private readonly List<string> _lines = new();
    private string? _laidText;
    private float _laidSize, _laidWidth;
    private bool _laidWrap;
    private int _caretFor = -1;
    private float _caretX;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Font Font { get; set; } = Font.Default;
    public float FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    public bool WordWrap { get; set; }
    public float LineSpacing { get; set; } = 1.15f;

    public Label() => RaycastTarget = false;

    /// <summary>Set by an editing input field: character index before which a caret line is drawn.</summary>
    internal int CaretIndex { get; set; } = -1;

    protected internal override void Draw(IPainter2D painter, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        var rect = RectTransform.ScreenRect();
        var scale = MathF.Abs(RectTransform.ScreenScale.Y);
        var size = FontSize * scale;
        if (size <= 0) return;
        Layout(painter, size, rect.Width);
        var lineHeight = size * LineSpacing;
        var total = lineHeight * (_lines.Count - 1) + size;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.YMax - total };
        var firstX = rect.X;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var x = rect.X;
            if (column != 0)
            {
                var w = painter.MeasureText(line, Font, size).X;
                x = column == 1 ? rect.X + (rect.Width - w) / 2 : rect.XMax - w;
            }
            if (i == 0) firstX = x;
            if (line.Length > 0 && color.A > 0) painter.DrawText(line, new Vector2(x, y + i * lineHeight), Font, size, color);
        }
        if (CaretIndex >= 0) DrawCaret(painter, size, firstX, y, color);
    }

    private void DrawCaret(IPainter2D painter, float size, float x, float y, Color color)
    {
        var caret = Math.Min(CaretIndex, _text.Length);
        if (caret != _caretFor || _laidText is null)
        {
            _caretX = caret == 0 ? 0 : painter.MeasureText(_text[..caret], Font, size).X;
            _caretFor = caret;
        }
        var cx = x + _caretX + 1;
        painter.Line(new Vector2(cx, y), new Vector2(cx, y + size), MathF.Max(1, size / 14), color with { A = MathF.Max(color.A, 0.8f) });
    }

    private void Layout(IPainter2D painter, float size, float width)
    {
        if (ReferenceEquals(_laidText, _text) && _laidSize == size && _laidWrap == WordWrap && (!WordWrap || _laidWidth == width)) return;
        _laidText = _text;
        _laidSize = size;
        _laidWidth = width;
        _laidWrap = WordWrap;
        _caretFor = -1;
        _lines.Clear();
        if (!WordWrap && !_text.Contains('\n'))
        {
            _lines.Add(_text); // one line: changing texts (timers, speeds) lay out without allocating
            return;
        }
        foreach (var paragraph in _text.Split('\n'))
        {
            if (!WordWrap) { _lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && painter.MeasureText(candidate, Font, size).X > width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            _lines.Add(line);
        }
    }
}
