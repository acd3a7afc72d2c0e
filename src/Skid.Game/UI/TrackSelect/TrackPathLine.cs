using System.Numerics;
using Skid.Engine;

/// <summary>
/// A connected line through an ordered list of points, drawn inside its UI rectangle: a point's x and y are
/// in <see cref="UnitsPerPoint"/>-sized canvas units from the rectangle's lower left corner (y up), or, with
/// <see cref="FitToRect"/>, the points' bounds are scaled uniformly to fill the rectangle and centred in it;
/// z is kept but not drawn. The list is replaced, never grown, so drawing allocates nothing.
/// </summary>
public sealed class TrackPathLine : Graphic
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public float Thickness = 4f;
    /// <summary>Canvas units for one unit of a point's coordinates.</summary>
    public float UnitsPerPoint = 100f;
    /// <summary>Joins the last point back to the first (a closed circuit).</summary>
    public bool Loop = true;
    public bool FitToRect;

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
        var scale = UnitsPerPoint;
        var min = Vector2.Zero;
        if (FitToRect)
        {
            min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (var i = 0; i < n; i++)
            {
                var p = new Vector2(_points[i].X, _points[i].Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            var extent = max - min;
            scale = MathF.Min(extent.X > 0 ? rect.Size.X / extent.X : float.PositiveInfinity, extent.Y > 0 ? rect.Size.Y / extent.Y : float.PositiveInfinity);
            if (float.IsInfinity(scale)) scale = UnitsPerPoint;
            origin += (rect.Size - extent * scale) / 2;
        }
        var toScreen = rect.LocalToScreen;
        var thickness = Thickness * MathF.Abs(rect.ScreenScale.Y);
        var previous = Vector2.Transform(origin + (new Vector2(_points[0].X, _points[0].Y) - min) * scale, toScreen);
        var first = previous;
        for (var i = 1; i < n; i++)
        {
            var next = Vector2.Transform(origin + (new Vector2(_points[i].X, _points[i].Y) - min) * scale, toScreen);
            painter.Line(previous, next, thickness, color);
            previous = next;
        }
        if (Loop) painter.Line(previous, first, thickness, color);
    }
}
