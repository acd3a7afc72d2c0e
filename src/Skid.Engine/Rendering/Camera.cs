using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A perspective camera looking along its object's forward axis. Every enabled camera on an active object
/// draws each frame, in ascending <see cref="Depth"/>; the first one tagged "MainCamera" (or else the first
/// one) is <see cref="Main"/>. Screen points are pixels with the origin at the top left and y down, like
/// the painter and the pointer.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private float _fov = 60f, _near = 0.3f, _far = 1000f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = value is > 0 and < 180 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"field of view must be in (0, 180) degrees, got {value}");
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"near clip plane must be positive, got {value}");
    }

    /// <summary>Far clip plane; the quality level's draw distance caps it when drawing.</summary>
    public float FarClipPlane
    {
        get => _far;
        set => _far = value > _near ? value : throw new ArgumentOutOfRangeException(nameof(value), $"far clip plane must exceed the near one ({_near}), got {value}");
    }

    /// <summary>Drawing order among cameras: lower first, later cameras draw over earlier ones.</summary>
    public int Depth { get; set; }
    /// <summary>When false the camera keeps what earlier cameras drew and does not draw the sky.</summary>
    public bool ClearsBackground { get; set; } = true;

    private RectF _rect = new(0, 0, 1, 1);

    /// <summary>Part of the screen the camera draws into, as fractions (x right, y down); whole screen by default.</summary>
    public RectF Rect
    {
        get => _rect;
        set => _rect = value is { Width: > 0, Height: > 0, X: >= 0, Y: >= 0 } && value.XMax <= 1.0001f && value.YMax <= 1.0001f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"camera rect must lie within 0..1 and have a size, got {value}");
    }

    /// <summary>The camera's part of the screen in pixels.</summary>
    public RectF PixelRect => new(MathF.Round(_rect.X * Screen.Width), MathF.Round(_rect.Y * Screen.Height), PixelWidth, PixelHeight);
    public int PixelWidth => Math.Max(1, (int)MathF.Round(_rect.Width * Screen.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(_rect.Height * Screen.Height));
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The far plane used this frame: the smaller of <see cref="FarClipPlane"/> and the draw distance.</summary>
    public float EffectiveFarClip => MathF.Min(_far, MathF.Max(_near * 2, QualitySettings.DrawDistance));

    /// <summary>The main camera of the current runtime, or null when no camera is active.</summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderWorld.Current.Cameras;
            foreach (var c in list) if (c.CompareTag(MainCameraTag)) return c;
            return list.Count > 0 ? list[0] : null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.Cameras;

    /// <summary>World to camera space: x right, y up, z forward (left-handed, as the world).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space with depth 0..w (left-handed).</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fov * Rotations.Deg2Rad, Aspect, _near, EffectiveFarClip);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromViewProjection(ViewProjectionMatrix);

    /// <summary>Pixel position (x right, y down) and, in z, the distance in front of the camera along its
    /// forward axis (negative behind it, where x and y mean nothing).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        var depth = Vector3.Transform(world, WorldToCameraMatrix).Z;
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(float.NaN, float.NaN, depth);
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        var r = PixelRect;
        return new Vector3(r.X + (ndcX + 1) * 0.5f * r.Width, r.Y + (1 - ndcY) * 0.5f * r.Height, depth);
    }

    /// <summary>The ray from the camera through a pixel (x right, y down), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var ndcX = (screen.X - r.X) / r.Width * 2 - 1;
        var ndcY = 1 - (screen.Y - r.Y) / r.Height * 2;
        var tan = MathF.Tan(_fov * Rotations.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1);
        var t = Transform;
        var dir = Vector3.Normalize(Vector3.Transform(local, t.Rotation));
        var originLocal = local * _near;
        return new Ray(t.Position + Vector3.Transform(originLocal, t.Rotation), dir);
    }

    protected internal override void OnEnable()
    {
        var list = RenderWorld.Current.Cameras;
        var i = 0;
        while (i < list.Count && list[i].Depth <= Depth) i++;
        list.Insert(i, this);
    }

    protected internal override void OnDisable() => RenderWorld.Current.Cameras.Remove(this);
}
