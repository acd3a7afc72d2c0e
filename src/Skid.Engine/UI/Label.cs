using System.Numerics;

namespace Skid.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label: font, size (canvas units), alignment inside its rectangle, colour, line breaks at '\n'
/// and, with <see cref="WordWrap"/>, at spaces to fit the width. Line layout is redone only when the text,
/// size or width change, so a steady label draws without allocating. A text that changes all the time (a
/// timer) can be written with <see cref="SetText"/> into the label's own buffer: a one-line text set that
/// way is drawn from the buffer and never becomes a string unless <see cref="Text"/> is read.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>The text as a string, or null while it lives only in <see cref="_chars"/>.</summary>
    private string? _text = "";
    private char[] _chars = [];
    private int _length;
    private int _textVersion;
    private readonly List<string> _lines = new();
    private bool _oneLine;
    private int _laidVersion = -1;
    private float _laidSize, _laidWidth;
    private bool _laidWrap;
    private int _caretFor = -1;
    private float _caretX;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            _text = value;
            _textVersion++;
        }
    }

    /// <summary>Sets the text from characters, copied into a buffer the label keeps (no allocation once the
    /// buffer is long enough); the same text again changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Current)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, 2 * _chars.Length)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        _textVersion++;
    }

    private ReadOnlySpan<char> Current => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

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
        var lineCount = _oneLine ? 1 : _lines.Count;
        var lineHeight = size * LineSpacing;
        var total = lineHeight * (lineCount - 1) + size;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.YMax - total };
        var firstX = rect.X;
        var report = EngineRuntime.Current.Find<UiTextReport>() is { Enabled: true } r ? r : null;
        for (var i = 0; i < lineCount; i++)
        {
            var line = _oneLine ? Current : _lines[i];
            var x = rect.X;
            var w = column != 0 || report is not null ? painter.MeasureText(line, Font, size).X : 0;
            if (column != 0) x = column == 1 ? rect.X + (rect.Width - w) / 2 : rect.XMax - w;
            if (i == 0) firstX = x;
            if (line.Length == 0 || color.A <= 0) continue;
            painter.DrawText(line, new Vector2(x, y + i * lineHeight), Font, size, color);
            report?.Add(this, line.ToString(), new RectF(x, y + i * lineHeight, w, size), rect);
        }
        if (CaretIndex >= 0) DrawCaret(painter, size, firstX, y, color);
    }

    private void DrawCaret(IPainter2D painter, float size, float x, float y, Color color)
    {
        var caret = Math.Min(CaretIndex, Current.Length);
        if (caret != _caretFor)
        {
            _caretX = caret == 0 ? 0 : painter.MeasureText(Current[..caret], Font, size).X;
            _caretFor = caret;
        }
        var cx = x + _caretX + 1;
        painter.Line(new Vector2(cx, y), new Vector2(cx, y + size), MathF.Max(1, size / 14), color with { A = MathF.Max(color.A, 0.8f) });
    }

    private void Layout(IPainter2D painter, float size, float width)
    {
        if (_laidVersion == _textVersion && _laidSize == size && _laidWrap == WordWrap && (!WordWrap || _laidWidth == width)) return;
        _laidVersion = _textVersion;
        _laidSize = size;
        _laidWidth = width;
        _laidWrap = WordWrap;
        _caretFor = -1;
        _lines.Clear();
        // One line: changing texts (timers, speeds) lay out without allocating.
        _oneLine = !WordWrap && !Current.Contains('\n');
        if (_oneLine) return;
        foreach (var paragraph in Text.Split('\n'))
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
