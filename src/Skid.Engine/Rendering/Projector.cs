using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A decal quad laid on the ground below (or in front of) its object: blob shadows under cars, headlight
/// splashes. The quad lies <see cref="Distance"/> metres along the object's forward axis, facing back along
/// it, turned with the object's up axis.
/// </summary>
public sealed class Projector : Component
{
    /// <summary>Width and length of the quad in metres.</summary>
    public Vector2 Size { get; set; } = new(2f, 4f);
    public float Distance { get; set; } = 1f;
    public Color Color { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>The decal's alpha mask; null = a soft round blob.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>A blob shadow shows only on quality levels without real-time shadows.</summary>
    public bool IsBlobShadow { get; set; }
    public bool AdditiveBlending { get; set; }

    /// <summary>Whether it draws on the current quality level.</summary>
    public bool ShowsOnCurrentLevel => !IsBlobShadow || !QualitySettings.Shadows;

    /// <summary>The four corners in world space, counter-clockwise seen from the side the projector is on.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for 4 corners is needed", nameof(corners));
        var t = Transform;
        var forward = t.Forward;
        var centre = t.Position + forward * Distance;
        var up = t.Up; // lies along the quad's length
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var hx = right * Size.X * 0.5f;
        var hz = up * Size.Y * 0.5f;
        corners[0] = centre - hx - hz;
        corners[1] = centre - hx + hz;
        corners[2] = centre + hx + hz;
        corners[3] = centre + hx - hz;
    }

    protected internal override void OnEnable() => RenderWorld.Current.Projectors.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Projectors.Remove(this);
}

/// <summary>A full-screen blur after the camera's scene: <see cref="Iterations"/> passes, each sampling
/// <see cref="Spread"/> pixels further out. Switched with <see cref="Component.Enabled"/>.</summary>
public sealed class CameraBlur : Component
{
    private int _iterations = 3;

    public int Iterations
    {
        get => _iterations;
        set => _iterations = value is >= 0 and <= 16 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"blur iterations must be 0..16, got {value}");
    }

    public float Spread { get; set; } = 0.6f;

    /// <summary>Whether the blur draws now: enabled, on an active object, with at least one pass.</summary>
    public bool IsApplied => IsActiveAndEnabled && _iterations > 0 && Spread > 0;
}

/// <summary>Text placed in the world that always faces the camera; <see cref="Size"/> is the line height in metres.</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";
    public Font Font { get; set; } = Font.Default;
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Smallest on-screen height in pixels below which the label is not drawn.</summary>
    public float MinPixelSize { get; set; } = 4f;

    protected internal override void OnEnable() => RenderWorld.Current.Labels.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Labels.Remove(this);
}

/// <summary>A polyline in world space (or the object's space), drawn as a camera-facing band (outlines, paths).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    public bool Loop { get; set; }
    /// <summary>When false, positions are in the object's space and follow it.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount => _positions.Length;

    public void SetPositions(ReadOnlySpan<Vector3> positions) => _positions = positions.ToArray();
    public Vector3 GetPosition(int i) => _positions[i];

    /// <summary>The i-th point in world space.</summary>
    public Vector3 GetWorldPosition(int i) => UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

    public override Bounds LocalBounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            if (!UseWorldSpace) return Expand(Bounds.FromPoints(_positions));
            var inv = Transform.WorldToLocal;
            var b = new Bounds(Vector3.Transform(_positions[0], inv), Vector3.Zero);
            foreach (var p in _positions) b = b.Encapsulate(new Bounds(Vector3.Transform(p, inv), Vector3.Zero));
            return Expand(b);
        }
    }

    private Bounds Expand(Bounds b) => new(b.Center, b.Extents + new Vector3(Width * 0.5f));
}
