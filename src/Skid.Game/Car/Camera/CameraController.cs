using System.Collections;
using System.Numerics;
using Skid.Engine;

/// <summary>
/// The race's follow camera. The node it sits on is the rig, which eases towards a point a little ahead of
/// the followed car; each <see cref="CameraPreset"/> holds one camera under the rig (chase near, chase far,
/// bumper), and only the active preset's holder is active. Speed shows in the view: the active camera's
/// field of view widens and a slight shake grows with the car's speed, up to the preset's
/// <see cref="CameraPreset.FovAtSpeed"/> and <see cref="CameraPreset.ShakeAtSpeed"/> at
/// <see cref="SpeedForFullEffect"/>. When the followed car is reset the rig jumps onto it, level and facing
/// the car's heading, instead of swinging round from where the car was; a car come to rest is seen from
/// behind again, the view swinging slowly round to its heading.
/// Hooks: <c>Awake</c> (through the singleton base) activates the preset stored in the options; <c>Start</c>
/// waits frame by frame for a car and snaps the rig onto it; <c>Update</c> turns and moves the rig and
/// switches presets on C or the gamepad's west face button; <c>LateUpdate</c> applies the speed effects.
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
        /// <summary>Degrees the field of view widens by at <see cref="SpeedForFullEffect"/>.</summary>
        public float FovAtSpeed;
        /// <summary>Metres the camera shakes by at <see cref="SpeedForFullEffect"/> (a tenth of a degree of
        /// roll per centimetre comes with it).</summary>
        public float ShakeAtSpeed;
    }

    /// <summary>The camera of a preset as it was authored, before the speed effects.</summary>
    private readonly record struct Lens(Camera Camera, float FieldOfView, Vector3 LocalPosition, Quaternion LocalRotation);

    public List<CameraPreset> CamerasPreset = new();
    /// <summary>Followed instead of the player's car when set.</summary>
    public CarController? OverrideCar;
    [NotCopied] public int ActivePresetIndex = -1;
    [NotCopied] public float SqrMinDistance;
    [NotCopied] public long CurrentFrame = -1;
    [NotCopied] private Vector3 m_TargetPoint;
    /// <summary>km/h at which the speed effects are at their full size.</summary>
    public float SpeedForFullEffect = 200f;
    /// <summary>m/s under which a car counts as at rest, and the share of the preset's turning rate at which
    /// the view then swings round behind it.</summary>
    public float SettleSpeed = 2f, SettleRate = 0.5f;
    /// <summary>Rate per second at which the effects follow the speed, so gear changes and bumps do not jolt.</summary>
    public float SpeedEffectResponse = 2.5f;
    [NotCopied] private Lens?[] _lenses = [];
    [NotCopied] private float _speedEffect;
    [NotCopied] private CarController? _resetSource;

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

    /// <summary>The active preset's camera, or null without one.</summary>
    public Camera? ActiveCamera =>
        ActivePresetIndex >= 0 && ActivePresetIndex < _lenses.Length && _lenses[ActivePresetIndex] is { } lens && Exists(lens.Camera) ? lens.Camera : null;

    /// <summary>How far the speed effects have grown, 0 (standing) to 1 (at <see cref="SpeedForFullEffect"/>).</summary>
    public float SpeedEffect => _speedEffect;

    protected override void AwakeSingleton()
    {
        _lenses = new Lens?[CamerasPreset.Count];
        for (var i = 0; i < CamerasPreset.Count; i++)
            if (CamerasPreset[i].CameraHolder?.SceneObject.GetComponentInChildren<Camera>(includeInactive: true) is { } camera)
                _lenses[i] = new Lens(camera, camera.FieldOfView, camera.Transform.LocalPosition, camera.Transform.LocalRotation);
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
        FollowResetsOf(TargetCar);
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
            else if (TargetCar is { } car && car.CurrentSpeed < SettleSpeed && (car.Transform.Forward with { Y = 0 }) is var heading && heading.LengthSquared() > 1e-6f)
            {
                // A car that has come to rest (against a wall, say) is seen from behind again, so the player
                // sees which way it points before driving off.
                var behind = Rotations.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
                holder.Rotation = Quaternion.Slerp(holder.Rotation, behind, MathUtil.Clamp01(dt * preset.SetRotationSpeed * SettleRate));
            }
        }
        Transform.Position += (target - Transform.Position) * dt * preset.SetPositionSpeed;
        if (Input.GetKeyDown(Key.C) || Input.State.GetGamepadButtonDown(0, GamepadButton.West)) SetNextCamera();
    }

    protected override void LateUpdate()
    {
        var car = TargetCar;
        var speed = car is null ? 0 : MathUtil.Clamp01(car.SpeedInHour / SpeedForFullEffect);
        _speedEffect += (speed - _speedEffect) * MathUtil.Clamp01(Time.DeltaTime * SpeedEffectResponse);
        if (ActivePresetIndex < 0 || ActivePresetIndex >= _lenses.Length || _lenses[ActivePresetIndex] is not { } lens || !Exists(lens.Camera)) return;
        var preset = CamerasPreset[ActivePresetIndex];
        // Eased in, so cruising stays calm and the effect builds towards top speed.
        var k = _speedEffect * _speedEffect;
        lens.Camera.FieldOfView = lens.FieldOfView + preset.FovAtSpeed * k;
        var t = Time.GameTime;
        // Sums of incommensurate sines: a smooth wobble that never repeats visibly.
        var shake = new Vector3(MathF.Sin(t * 23.1f) + 0.6f * MathF.Sin(t * 41.7f + 1.3f), MathF.Sin(t * 29.3f + 0.7f) + 0.5f * MathF.Sin(t * 53.9f), 0) * (0.5f * preset.ShakeAtSpeed * k);
        lens.Camera.Transform.LocalPosition = lens.LocalPosition + shake;
        lens.Camera.Transform.LocalRotation = lens.LocalRotation * Rotations.FromEuler(0, 0, shake.X * 10);
    }

    private void RestoreLens(int index)
    {
        if (index < 0 || index >= _lenses.Length || _lenses[index] is not { } lens || !Exists(lens.Camera)) return;
        lens.Camera.FieldOfView = lens.FieldOfView;
        lens.Camera.Transform.LocalPosition = lens.LocalPosition;
        lens.Camera.Transform.LocalRotation = lens.LocalRotation;
    }

    private void FollowResetsOf(CarController? car)
    {
        if (ReferenceEquals(car, _resetSource)) return;
        if (Exists(_resetSource)) _resetSource!.ResetCarAction -= SnapOntoCar;
        _resetSource = car;
        if (car is not null) car.ResetCarAction += SnapOntoCar;
    }

    /// <summary>Puts the rig on the followed car at once, the view level and along the car's heading.</summary>
    private void SnapOntoCar()
    {
        var car = TargetCar;
        if (car is null) return;
        CurrentFrame = -1; // the car has just been moved: the cached point is stale
        Transform.Position = TargetPoint;
        var heading = car.Transform.Forward with { Y = 0 };
        if (heading.LengthSquared() > 1e-6f && ActivePreset?.CameraHolder is { } holder)
            holder.Rotation = Rotations.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
    }

    protected override void OnDestroy()
    {
        if (Exists(_resetSource)) _resetSource!.ResetCarAction -= SnapOntoCar;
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
        if (ActivePreset is not null) RestoreLens(CamerasPreset.IndexOf(ActivePreset));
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
