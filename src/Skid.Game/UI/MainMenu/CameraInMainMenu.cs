using System.Collections;
using System.Numerics;
using Skid.Engine;

/// <summary>
/// The menu camera rig. It idles on its default view, flies to the showroom view while a car is being
/// chosen and back afterwards (<see cref="SetCarSelectMenu"/>), lets the player spin the showroom by
/// dragging, and on desktop blurs the background everywhere except in the showroom. Hooks: creation stores
/// the default pose and blur; each frame handles the drag while in the showroom and not flying; disabling
/// stops both sequences.
/// </summary>
public sealed class CameraInMainMenu : Singleton<CameraInMainMenu>
{
    /// <summary>Spin speed per pixel of drag per frame, and the acceleration factor while dragging.</summary>
    private const float DragSpinFactor = 5f;

    public CameraBlur? CameraBlur;
    public Transform? PositionInSelectCarMenu;
    /// <summary>World units per second.</summary>
    public float ChangePositionSpeed = 10f;
    /// <summary>Fraction of the remaining angle per second.</summary>
    public float ChangeRotationLerpSpeed = 5f;
    /// <summary>Blur amount (0..1) per second.</summary>
    public float ChangeBlurSpeed = 0.5f;
    /// <summary>Degrees per second squared of spin acceleration (times 5 while dragging).</summary>
    public float RotateSensitivityInMenu = 5f;

    [NotCopied] private SequenceHandle? _flyTo;
    public Vector3 DefaultPosition;
    public Vector3 DefaultRotation;
    public bool InCarSelectMenu;
    public float CurrentSpeedRotate;
    public int DefaultBlurIterations;
    public float DefaultBlurSpread;
    public bool ClickInEmptyPlace;
    public Vector3 PrevMousePos;

    /// <summary>True while the rig flies to a view.</summary>
    public bool IsFlying => _flyTo is { IsDone: false };

    protected override void AwakeSingleton()
    {
        DefaultPosition = Transform.Position;
        DefaultRotation = Transform.EulerAngles;
        if (CameraBlur is null) return;
        if (Application.IsMobile) CameraBlur.Enabled = false;
        else
        {
            DefaultBlurIterations = CameraBlur.Iterations;
            DefaultBlurSpread = CameraBlur.Spread;
        }
    }

    /// <summary>Enters (true) or leaves (false) the showroom view; the car selection window calls it when it
    /// opens and closes. Both sequences restart from where the rig and the blur are now.</summary>
    public void SetCarSelectMenu(bool value)
    {
        InCarSelectMenu = value;
        StopAllSequences();
        _flyTo = null;
        var showroom = value && PositionInSelectCarMenu is not null;
        var position = showroom ? PositionInSelectCarMenu!.Position : DefaultPosition;
        var euler = showroom ? PositionInSelectCarMenu!.EulerAngles : DefaultRotation;
        var handle = StartSequence(FlyTo(position, euler));
        _flyTo = handle.IsDone ? null : handle;
        if (!Application.IsMobile) StartSequence(Blur(!InCarSelectMenu));
    }

    private IEnumerator FlyTo(Vector3 position, Vector3 euler)
    {
        while (true)
        {
            if (Vector3.DistanceSquared(Transform.Position, position) < 1e-10f)
            {
                _flyTo = null;
                yield break;
            }
            var dt = Time.DeltaTime;
            Transform.Position = MathUtil.MoveTowards(Transform.Position, position, ChangePositionSpeed * dt);
            // Plain per-angle steps over 0..360, without a shortest-way wrap.
            var angles = Transform.EulerAngles;
            var t = MathUtil.Clamp(dt * ChangeRotationLerpSpeed, 0, 1);
            Transform.Rotation = Rotations.FromEuler(angles + (euler - angles) * t);
            yield return null;
        }
    }

    private IEnumerator Blur(bool active)
    {
        if (CameraBlur is null) yield break;
        var n = 1f;
        if (active)
        {
            CameraBlur.Enabled = true;
            n = 0;
        }
        var target = 1 - n;
        while (!MathUtil.Approximately(n, target))
        {
            n = MathUtil.MoveTowards(n, target, Time.DeltaTime * ChangeBlurSpeed);
            CameraBlur.Iterations = (int)MathF.Round(n * DefaultBlurIterations, MidpointRounding.ToEven);
            CameraBlur.Spread = DefaultBlurSpread * n;
            yield return null;
        }
        if (!active) CameraBlur.Enabled = false;
    }

    protected override void Update()
    {
        if (!InCarSelectMenu || IsFlying) return;
        var input = EngineRuntime.Current.Input;
        var touches = input.TouchCount;
        var pointer = new Vector3(touches > 0 ? input.Touches[0].Position : input.MousePosition, 0);
        if ((!Application.IsMobile || touches == 1) && PointerWentDown(input))
        {
            ClickInEmptyPlace = true;
            PrevMousePos = pointer;
        }
        else if (touches == 0 && !input.GetMouseButton(0))
        {
            ClickInEmptyPlace = false;
        }
        var dx = pointer.X - PrevMousePos.X;
        PrevMousePos = pointer;
        var desired = ClickInEmptyPlace ? dx * DragSpinFactor : 0;
        var dt = Time.DeltaTime;
        CurrentSpeedRotate = MathUtil.MoveTowards(CurrentSpeedRotate, desired, dt * RotateSensitivityInMenu * (ClickInEmptyPlace ? DragSpinFactor : 1));
        Transform.Rotate(new Vector3(0, CurrentSpeedRotate * dt, 0));
    }

    /// <summary>The primary pointer (first touch, or the left mouse button) went down in this frame.</summary>
    private static bool PointerWentDown(InputState input)
    {
        if (input.GetMouseButtonDown(0)) return true;
        var touches = input.Touches;
        return touches.Count > 0 && touches[0].Phase == TouchPhase.Began;
    }

    protected override void OnDisable()
    {
        StopAllSequences();
        _flyTo = null;
    }
}
