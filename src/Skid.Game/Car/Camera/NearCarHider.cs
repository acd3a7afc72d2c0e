using System.Numerics;
using Skid.Engine;

/// <summary>
/// Keeps other cars from filling the follow camera's view. Each late frame, after the rig has moved, every car
/// of the race but the followed one is boxed on screen (its body's box projected through the active camera):
/// a car that stands at the lens, covers more than <see cref="HideCoverage"/> of the frame or
/// <see cref="HideLowerThird"/> of its lower third (where cars beside and behind the player show), or stands
/// in front of the followed car nearer to the camera is hidden; it shows again once it is under
/// <see cref="ShowShare"/> of those shares and clear of the followed car, so a car on the edge does not flicker.
/// Hiding switches off the car's mesh renderers and projectors (its blob shadow) that were on, and showing
/// switches exactly those on again.
/// </summary>
public sealed class NearCarHider : Component
{
    /// <summary>Share of the frame above which a car's screen box hides it.</summary>
    public float HideCoverage = 0.045f;
    /// <summary>Share of the frame's lower third above which a car's screen box hides it.</summary>
    public float HideLowerThird = 0.12f;
    /// <summary>Part of either limit a hidden car's box must shrink to before it shows again.</summary>
    public float ShowShare = 0.75f;
    /// <summary>Metres in front of the lens under which any part of a car puts it at the lens.</summary>
    public float LensDepth = 1.5f;
    /// <summary>Share of the followed car's screen box that a nearer car may cover before it is hidden.</summary>
    public float MaxCoverOfTarget = 0.25f;

    private sealed class CarView(Component[] parts, Bounds localBox)
    {
        public readonly Component[] Parts = parts;
        public readonly List<Component> SwitchedOff = new(parts.Length);
        public readonly Bounds LocalBox = localBox;
        public bool Hidden;
    }

    private readonly record struct ScreenBox(RectF Rect, float NearDepth, float FarDepth, float CentreDepth)
    {
        public float Area => Rect.Width * Rect.Height;
    }

    [NotCopied] private readonly Dictionary<CarController, CarView> _views = new();

    /// <summary>Cars that stay shown wherever they are (the sync lab's see-through copy over the followed car).</summary>
    [NotCopied] public readonly HashSet<CarController> NeverHidden = new();

    /// <summary>Whether the hider has hidden this car.</summary>
    public bool IsHidden(CarController car) => _views.TryGetValue(car, out var view) && view.Hidden;

    protected override void LateUpdate()
    {
        var rig = CameraController.Instance;
        var camera = rig is not null && Exists(rig) ? rig.ActiveCamera : null;
        var target = rig?.TargetCar;
        if (!GameController.InGameScene) return;
        var cars = GameController.AllCars;
        ScreenBox? targetBox = camera is not null && target is not null ? Box(camera, target, ViewOf(target)) : null;
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!Exists(car)) continue;
            var view = ViewOf(car);
            if (camera is null || ReferenceEquals(car, target) || NeverHidden.Contains(car))
            {
                SetHidden(view, false);
                continue;
            }
            SetHidden(view, Crowds(camera, Box(camera, car, view), targetBox, view.Hidden));
        }
    }

    private bool Crowds(Camera camera, ScreenBox box, ScreenBox? target, bool hidden)
    {
        if (box.FarDepth <= 0) return false; // wholly behind the lens
        if (box.NearDepth < LensDepth) return true;
        var screen = camera.PixelRect;
        var shown = Intersect(box.Rect, screen);
        var share = hidden ? ShowShare : 1;
        if (shown.Width * shown.Height > share * HideCoverage * screen.Width * screen.Height) return true;
        var third = screen with { Y = screen.Y + screen.Height * 2 / 3, Height = screen.Height / 3 };
        var low = Intersect(box.Rect, third);
        if (low.Width * low.Height > share * HideLowerThird * third.Width * third.Height) return true;
        if (target is not { } t || t.FarDepth <= 0 || box.CentreDepth >= t.CentreDepth || t.Area <= 0) return false;
        var over = Intersect(box.Rect, t.Rect);
        return over.Width * over.Height > MaxCoverOfTarget * t.Area;
    }

    /// <summary>The car's body box through the camera: its screen rectangle and the depths of its nearest,
    /// farthest and middle points in front of the lens.</summary>
    private static ScreenBox Box(Camera camera, CarController car, CarView view)
    {
        var toWorld = car.Transform.LocalToWorld;
        var c = view.LocalBox.Center;
        var e = view.LocalBox.Extents;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float near = float.MaxValue, far = float.MinValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = c + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            var p = camera.WorldToScreenPoint(Vector3.Transform(corner, toWorld));
            near = MathF.Min(near, p.Z);
            far = MathF.Max(far, p.Z);
            if (p.Z <= 0 || float.IsNaN(p.X)) continue;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        var centre = camera.WorldToScreenPoint(Vector3.Transform(c, toWorld)).Z;
        var rect = maxX >= minX ? new RectF(minX, minY, maxX - minX, maxY - minY) : default;
        return new ScreenBox(rect, near, far, centre);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var w = MathF.Min(a.XMax, b.XMax) - x;
        var h = MathF.Min(a.YMax, b.YMax) - y;
        return w > 0 && h > 0 ? new RectF(x, y, w, h) : default;
    }

    private CarView ViewOf(CarController car)
    {
        if (_views.TryGetValue(car, out var view)) return view;
        var renderers = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // The body's box in the car's own space, from every part as it stands now.
        var toCar = car.Transform.WorldToLocal;
        Bounds? box = null;
        foreach (var r in renderers)
        {
            var b = r.LocalBounds.Transformed(r.Transform.LocalToWorld * toCar);
            box = box is { } sofar ? sofar.Encapsulate(b) : b;
        }
        Component[] parts = [.. renderers, .. car.GetComponentsInChildren<Projector>(includeInactive: true)];
        view = new CarView(parts, box ?? new Bounds(Vector3.Zero, new Vector3(1, 0.7f, 2.2f)));
        _views[car] = view;
        return view;
    }

    private static void SetHidden(CarView view, bool hidden)
    {
        if (view.Hidden == hidden) return;
        view.Hidden = hidden;
        if (hidden)
        {
            foreach (var r in view.Parts)
                if (Exists(r) && r.Enabled)
                {
                    r.Enabled = false;
                    view.SwitchedOff.Add(r);
                }
            return;
        }
        foreach (var r in view.SwitchedOff)
            if (Exists(r)) r.Enabled = true;
        view.SwitchedOff.Clear();
    }
}
