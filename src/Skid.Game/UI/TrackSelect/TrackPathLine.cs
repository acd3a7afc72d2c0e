using System.Numerics;
using Skid.Engine;

/// <summary>
/// A connected line through an ordered list of points, drawn inside its UI rectangle: a point's x and y are
/// in <see cref="UnitsPerPoint"/>-sized canvas units from the rectangle's lower left corner (y up); z is
/// kept but not drawn. The list is replaced, never grown, so drawing allocates nothing.
/// </summary>
public sealed class TrackPathLine : Graphic
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public float Thickness = 4f;
    /// <summary>Canvas units for one unit of a point's coordinates.</summary>
    public float UnitsPerPoint = 100f;
    /// <summary>Joins the last point back to the first (a closed circuit).</summary>
    public bool Loop = true;

    public int PositionCount
    {
        get => _points.Length;
        set => _points = value <= 0 ? Array.Empty<Vector3>() : new Vector3[value];
    }

    public Vector3 GetPosition(int i) => _points[i];

    public void SetPosition(int i, Vector3 point) => _points[i] = point;

    protected override void Draw(IPainter2D painter, float groupAlpha)
    {
        var n = _points.Length;
        if (n < 2) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0) return;
        var rect = RectTransform;
        var origin = -rect.Pivot * rect.Size;
        var toScreen = rect.LocalToScreen;
        var thickness = Thickness * MathF.Abs(rect.ScreenScale.Y);
        var previous = Vector2.Transform(origin + new Vector2(_points[0].X, _points[0].Y) * UnitsPerPoint, toScreen);
        var first = previous;
        for (var i = 1; i < n; i++)
        {
            var next = Vector2.Transform(origin + new Vector2(_points[i].X, _points[i].Y) * UnitsPerPoint, toScreen);
            painter.Line(previous, next, thickness, color);
            previous = next;
        }
        if (Loop) painter.Line(previous, first, thickness, color);
    }
}
