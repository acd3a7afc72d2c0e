using System.Collections;
using System.Numerics;
using Skid.Engine;

/// <summary>
/// The race's follow camera. The node it sits on is the rig, which eases towards a point a little ahead of
/// the followed car; each <see cref="CameraPreset"/> holds one camera under the rig (chase near, chase far,
/// bumper), and only the active preset's holder is active. Hooks: <c>Awake</c> (through the singleton
/// base) activates the preset stored in the options; <c>Start</c> waits frame by frame for a car and snaps
/// the rig onto it; <c>Update</c> turns and moves the rig and switches presets on C or the gamepad's west
/// face button.
/// </summary>
public sealed class CameraController : Singleton<CameraController>
{
    public sealed class CameraPreset
    {
        /// <summary>The node holding this preset's camera.</summary>
        public Transform? CameraHolder;
        /// <summary>Rate per second at which the rig closes on the target point.</summary>
        public float SetPositionSpeed = 1f;
        /// <summary>Seconds of the car's velocity added ahead of the car to form the target point.</summary>
        public float VelocityMultiplier;
        public bool EnableRotation;
        public float MinDistanceForRotation = 0.1f;
        /// <summary>Blend rate per second of the turning.</summary>
        public float SetRotationSpeed = 1f;
    }

    public List<CameraPreset> CamerasPreset = new();
    /// <summary>Followed instead of the player's car when set.</summary>
    public CarController? OverrideCar;
    [NotCopied] public int ActivePresetIndex = -1;
    [NotCopied] public float SqrMinDistance;
    [NotCopied] public long CurrentFrame = -1;
    [NotCopied] private Vector3 m_TargetPoint;

    public CameraPreset? ActivePreset { get; private set; }

    /// <summary><see cref="OverrideCar"/> if set, otherwise the race's player car; null without either.</summary>
    public CarController? TargetCar =>
        Exists(OverrideCar) ? OverrideCar : GameController.PlayerCar is { } car && Exists(car) ? car : null;

    /// <summary>The point followed: the car's position plus its velocity times the active preset's
    /// multiplier, worked out once per frame; the rig's own position when there is no car.</summary>
    public Vector3 TargetPoint
    {
        get
        {
            var car = TargetCar;
            if (car is null) return Transform.Position;
            var frame = Time.FrameCount;
            if (CurrentFrame != frame)
            {
                CurrentFrame = frame;
                m_TargetPoint = car.Transform.Position + car.RB.Velocity * (ActivePreset?.VelocityMultiplier ?? 0);
            }
            return m_TargetPoint;
        }
    }

    protected override void AwakeSingleton()
    {
        foreach (var preset in CamerasPreset) preset.CameraHolder?.SceneObject.SetActive(false);
        if (CamerasPreset.Count == 0)
        {
            Log.Error("[CameraController] no camera presets");
            Enabled = false;
            return;
        }
        ActivePresetIndex = GameOptions.ActiveCameraIndex.LoopClamp(0, CamerasPreset.Count);
        UpdateActiveCamera();
    }

    protected override void Start() => StartSequence(PlaceOnCar());

    private IEnumerator PlaceOnCar()
    {
        while (TargetCar is null) yield return null;
        Transform.Position = TargetPoint;
        ActivePreset?.CameraHolder?.SetPositionAndRotation(ActivePreset.CameraHolder.Position, TargetCar.Transform.Rotation);
    }

    protected override void Update()
    {
        var preset = ActivePreset;
        if (preset is null) return;
        var dt = Time.DeltaTime;
        var target = TargetPoint;
        if (preset.EnableRotation && preset.CameraHolder is { } holder)
        {
            var from = Transform.Position with { Y = 0 };
            var to = target with { Y = 0 };
            if (Vector3.DistanceSquared(from, to) >= SqrMinDistance)
            {
                var look = Rotations.LookRotation(to - from, Vector3.UnitY);
                holder.Rotation = Quaternion.Slerp(holder.Rotation, look, MathUtil.Clamp01(dt * preset.SetRotationSpeed));
            }
        }
        Transform.Position += (target - Transform.Position) * dt * preset.SetPositionSpeed;
        if (Input.GetKeyDown(Key.C) || Input.State.GetGamepadButtonDown(0, GamepadButton.West)) SetNextCamera();
    }

    /// <summary>Switches to the next preset (after the last, the first) and stores the choice.</summary>
    public void SetNextCamera()
    {
        if (CamerasPreset.Count == 0) return;
        ActivePresetIndex = (ActivePresetIndex + 1).LoopClamp(0, CamerasPreset.Count);
        GameOptions.ActiveCameraIndex = ActivePresetIndex;
        UpdateActiveCamera();
    }

    private void UpdateActiveCamera()
    {
        ActivePreset?.CameraHolder?.SceneObject.SetActive(false);
        var preset = ActivePreset = CamerasPreset[ActivePresetIndex];
        preset.CameraHolder?.SceneObject.SetActive(true);
        SqrMinDistance = 2 * preset.MinDistanceForRotation;
        if (!preset.EnableRotation || preset.CameraHolder is not { } holder) return;
        var target = TargetPoint;
        if (Vector3.DistanceSquared(Transform.Position, target) >= SqrMinDistance)
            holder.Rotation = Rotations.LookRotation(target - Transform.Position, Vector3.UnitY);
    }
}
