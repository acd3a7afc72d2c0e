using System.Numerics;
using Skid.Engine;

/// <summary>
/// The drivable car on the root of every car object. Its driver calls <see cref="UpdateControls"/>; each
/// physics step (before the world steps) it computes the front steer angle with the drift assists, the
/// engine speed with its rev limiter, the drive torque through the gearbox, the brakes and the braking-ground
/// slowdown, and reads back every wheel's contact. Each frame it places the wheel models and their effects.
/// Hooks: <c>Awake</c> sets the car up (or disables it in the main menu), <c>Start</c> subscribes the
/// collision sound, <c>FixedUpdate</c> runs the step, <c>Update</c> the wheel visuals, contact and trigger
/// hooks raise <see cref="CollisionAction"/> and start resets.
/// </summary>
public sealed partial class CarController : Component, ISetColor, IDrivenCar, ICopyable
{
    public const float SubstepSpeedThreshold = 40f;
    public const int SubstepsBelowThreshold = 13, SubstepsAboveThreshold = 8;

    /// <summary>The four wheels, set by the template: one record each, kept in <see cref="Wheels"/>, so what
    /// the physics step writes into a wheel is what every reader of it sees.</summary>
    public ref Wheel FrontLeftWheel => ref _wheels[0];
    public ref Wheel FrontRightWheel => ref _wheels[1];
    public ref Wheel RearLeftWheel => ref _wheels[2];
    public ref Wheel RearRightWheel => ref _wheels[3];
    /// <summary>Marker whose local position becomes the rigid body's centre of mass.</summary>
    public Transform? COM;
    /// <summary>Exhaust flames; each emits 2 particles per backfire.</summary>
    public List<ParticleSystem> BackFireParticles = new();
    /// <summary>The body renderer whose visibility stands for the whole car.</summary>
    public Renderer? BaseView;
    public CarConfig CarConfig = new();
    public CarDriftConfig CarDriftConfig = new();

    /// <summary>Raised on the start of every contact, and with no contact when a reset trigger is entered.</summary>
    public event Action<CarController, Collision?>? CollisionAction;
    /// <summary>Raised when a reset has moved the car.</summary>
    public event Action? ResetCarAction;
    /// <summary>Raised for each backfire.</summary>
    public event Action? BackFireAction;

    /// <summary>Torque per drive wheel: the engine's total shared by the drive wheels.</summary>
    [NotCopied] public float MaxMotorTorque;
    /// <summary>Effective ratios indexed by <see cref="CurrentGear"/> + 1: reverse, neutral, then the forward gears.</summary>
    [NotCopied] public float[] AllGearsRatio = [];
    [NotCopied] private Wheel[] _wheels = new Wheel[4];
    [NotCopied] private Rigidbody? _RB;
    [NotCopied] private List<SetColorForMaskMaterial>? m_SetColorMeshes;
    [NotCopied] private PositioningCar? m_PositioningCar;

    public float CurrentMaxSlip { get; private set; }
    public int CurrentMaxSlipWheelIndex { get; private set; }
    /// <summary>Magnitude of the body's velocity, m/s.</summary>
    public float CurrentSpeed { get; private set; }
    /// <summary>The driver's steer angle after rate limiting, degrees (assists not included).</summary>
    public float CurrentSteerAngle { get; private set; }
    /// <summary>Throttle input, −1..1.</summary>
    public float CurrentAcceleration { get; private set; }
    /// <summary>Foot-brake torque applied to all wheels.</summary>
    public float CurrentBrake { get; private set; }
    public bool InHandBrake { get; private set; }
    public int FirstDriveWheel { get; private set; }
    public int LastDriveWheel { get; private set; }
    /// <summary>Degrees from the nose to the velocity about the up axis, −180..180, positive to the right.</summary>
    public float VelocityAngle { get; private set; }
    /// <summary>−1 reverse, 0 neutral, 1..N forward gears.</summary>
    public int CurrentGear { get; private set; }
    public float EngineRPM { get; private set; }
    public float CutOffTimer { get; private set; }
    public bool InCutOff { get; private set; }
    /// <summary>Game time of the last performed reset; 0 before any.</summary>
    public float LastResetTime { get; private set; }
    public SequenceHandle? ResetPositionSequence { get; private set; }

    public float SpeedInHour => CurrentSpeed * C.KPHMult;
    public int CurrentGearIndex => CurrentGear + 1;
    public float GetMaxRPM => CarConfig.MaxRPM;
    public float GetMinRPM => CarConfig.MinRPM;
    public float GetInCutOffRPM => CarConfig.CutOffRPM - CarConfig.CutOffOffsetRPM;
    /// <summary>0 below 1 m/s; −1 while the velocity points backwards (90° counts as backwards); else 1.</summary>
    public int CarDirection => DirectionOf(CurrentSpeed, VelocityAngle);

    /// <summary>The direction of travel for a speed (m/s) and a velocity angle (degrees): 0 below 1 m/s,
    /// −1 at or beyond ±90°, else 1.</summary>
    public static int DirectionOf(float speed, float velocityAngle) =>
        speed < 1 ? 0 : velocityAngle >= 90 || velocityAngle <= -90 ? -1 : 1;

    /// <summary>The steering range left at a speed (km/h) under a regime's settings.</summary>
    public static float SteerAngleFactor(CarDriftConfig config, float speedInHour) =>
        config.EnableSteerAngleMultiplier
            ? (1 - speedInHour / config.MaxSpeedForMinAngleMultiplier).Clamp(config.MinSteerAngleMultiplier, config.MaxSteerAngleMultiplier)
            : 1f;
    public bool CarIsVisible => BaseView is not null && BaseView.IsVisible;

    /// <summary>The four wheels: front left, front right, rear left, rear right.</summary>
    public Wheel[] Wheels { get => _wheels; set => _wheels = value; }
    /// <summary>Copies of the wheels as they are now.</summary>
    public Wheel GetFrontLeftWheel => _wheels[0];
    public Wheel GetFrontRightWheel => _wheels[1];
    public Wheel GetRearLeftWheel => _wheels[2];
    public Wheel GetRearRightWheel => _wheels[3];
    public CarConfig GetCarConfig => CarConfig;

    /// <summary>The rigid body on the car's root, looked up again when the cached one has gone.</summary>
    public Rigidbody RB => EngineObject.Exists(_RB) ? _RB! : _RB = GetComponent<Rigidbody>()!;

    /// <summary>The car's progress along the track on the same object, fetched on first use and added when
    /// missing; a reset returns the car to its last valid place.</summary>
    public PositioningCar PositioningCar =>
        EngineObject.Exists(m_PositioningCar) ? m_PositioningCar!
            : m_PositioningCar = GetComponent<PositioningCar>() ?? SceneObject.AddComponent<PositioningCar>();

    /// <summary>Every paintable part in the car's hierarchy, inactive ones included, gathered once.</summary>
    public List<SetColorForMaskMaterial> SetColorMeshes =>
        m_SetColorMeshes ??= new List<SetColorForMaskMaterial>(GetComponentsInChildren<SetColorForMaskMaterial>(includeInactive: true));

    public float MaxSteerAngle => CarConfig.MaxSteerAngle;
    public DriveType DriveType => CarConfig.DriveType;
    public bool AutomaticGearBox => CarConfig.AutomaticGearBox;
    public AnimationCurve? MotorTorqueFromRpmCurve => CarConfig.MotorTorqueFromRpmCurve;
    public float MaxRPM => CarConfig.MaxRPM;
    public float MinRPM => CarConfig.MinRPM;
    public float CutOffRPM => CarConfig.CutOffRPM;
    public float CutOffOffsetRPM => CarConfig.CutOffOffsetRPM;
    public float RpmToNextGear => CarConfig.RpmToNextGear;
    public float RpmToPrevGear => CarConfig.RpmToPrevGear;
    public float MaxForwardSlipToBlockChangeGear => CarConfig.MaxForwardSlipToBlockChangeGear;
    public float RpmEngineToRpmWheelsLerpSpeed => CarConfig.RpmEngineToRpmWheelsLerpSpeed;
    public float[] GearsRatio => CarConfig.GearsRatio;
    public float MainRatio => CarConfig.MainRatio;
    public float ReversGearRatio => CarConfig.ReversGearRatio;
    public float MaxBrakeTorque => CarConfig.MaxBrakeTorque;
    public float TargetSpeedIfBrakingGround => CarConfig.TargetSpeedIfBrakingGround;
    public float BrakingSpeedOneWheelTime => CarConfig.BrakingSpeedOneWheelTime;
    public bool EnableSteerAngleMultiplier => CarDriftConfig.EnableSteerAngleMultiplier;
    public float MinSteerAngleMultiplier => CarDriftConfig.MinSteerAngleMultiplier;
    public float MaxSteerAngleMultiplier => CarDriftConfig.MaxSteerAngleMultiplier;
    public float MaxSpeedForMinAngleMultiplier => CarDriftConfig.MaxSpeedForMinAngleMultiplier;
    public float SteerAngleChangeSpeed => CarDriftConfig.SteerAngleChangeSpeed;
    public float MinSpeedForSteerHelp => CarDriftConfig.MinSpeedForSteerHelp;
    public float HelpSteerPower => CarDriftConfig.HelpSteerPower;
    public float OppositeAngularVelocityHelpPower => CarDriftConfig.OppositeAngularVelocityHelpPower;
    public float PositiveAngularVelocityHelpPower => CarDriftConfig.PositiveAngularVelocityHelpPower;
    public float MaxAngularVelocityHelpAngle => CarDriftConfig.MaxAngularVelocityHelpAngle;
    public float AngularVelucityInMaxAngle => CarDriftConfig.AngularVelucityInMaxAngle;
    public float AngularVelucityInMinAngle => CarDriftConfig.AngularVelucityInMinAngle;

    /// <summary>Set-up at creation; a car in the main menu is a still display: it disables its body tilt and itself.</summary>
    protected override void Awake()
    {
        if (GameController.InMainMenuScene)
        {
            if (GetComponent<BodyTilt>() is { } tilt) tilt.Enabled = false;
            Enabled = false;
            return;
        }
        if (BaseView is null || !BaseView.SceneObject.ActiveInHierarchy)
            BaseView = FirstActiveRenderer();
        var rb = RB;
        if (rb is null)
        {
            Log.Error($"[CarController] {Name} has no rigid body; the car is disabled");
            Enabled = false;
            return;
        }
        if (COM is not null) rb.CenterOfMass = COM.LocalPosition;
        foreach (var w in _wheels)
        {
            w.PhysicsWheel.ConfigureVehicleSubsteps(SubstepSpeedThreshold, SubstepsBelowThreshold, SubstepsAboveThreshold);
            // A sliding wheel carries its skid trail as a child: room for it now, not at the first slide.
            w.PhysicsWheel.Transform.ReserveChildren(w.PhysicsWheel.Transform.ChildCount + 1);
        }
        (FirstDriveWheel, LastDriveWheel) = DriveWheels(CarConfig.DriveType);
        MaxMotorTorque = CarConfig.MaxMotorTorque / (LastDriveWheel + 1 - FirstDriveWheel);
        AllGearsRatio = BuildAllGearsRatio(CarConfig);
        foreach (var flame in BackFireParticles)
        {
            var system = flame;
            BackFireAction += () => system.Emit(2);
        }
    }

    /// <summary>Before the first frame: the scene's collision sound joins <see cref="CollisionAction"/>.</summary>
    protected override void Start()
    {
        if (Exists(FXController.Instance)) CollisionAction += FXController.Instance!.PlayCollisionSound;
    }

    /// <summary>The drive wheels' inclusive index range for a drive type.</summary>
    public static (int First, int Last) DriveWheels(DriveType type) => type switch
    {
        DriveType.AWD => (0, 3),
        DriveType.FWD => (0, 1),
        _ => (2, 3),
    };

    /// <summary>Reverse × final drive, 0 for neutral, then each forward gear × final drive.</summary>
    public static float[] BuildAllGearsRatio(CarConfig config)
    {
        var gears = config.GearsRatio ?? [];
        var all = new float[gears.Length + 2];
        all[0] = config.ReversGearRatio * config.MainRatio;
        for (var i = 0; i < gears.Length; i++) all[i + 2] = gears[i] * config.MainRatio;
        return all;
    }

    /// <summary>Driver input, once per frame or physics step: steering −1..1 (moved towards its target at
    /// the regime's rate over this call's time step), throttle −1..1 (negative brakes or reverses) and the
    /// hand brake. The values persist until the next call.</summary>
    public void UpdateControls(float horizontal, float vertical, bool brake)
    {
        var target = MaxSteerAngle * horizontal * SteerAngleFactor(CarDriftConfig, SpeedInHour);
        CurrentSteerAngle = MathUtil.MoveTowards(CurrentSteerAngle, target, SteerAngleChangeSpeed * Time.DeltaTime);
        CurrentAcceleration = vertical;
        if (brake != InHandBrake && _wheels.Length == 4)
        {
            var forward = brake ? CarDriftConfig.HandBrakeForwardStiffness : 1f;
            var sideways = brake ? CarDriftConfig.HandBrakeSidewaysStiffness : 1f;
            _wheels[2].VX_WheelCollider.UpdateStiffness(forward, sideways);
            _wheels[3].VX_WheelCollider.UpdateStiffness(forward, sideways);
        }
        InHandBrake = brake;
    }

    /// <summary>Replaces the steering and assist settings; the instance is shared with the regime.</summary>
    public void SetCarDriftConfig(CarDriftConfig config) => CarDriftConfig = config;

    /// <summary>Raises <see cref="BackFireAction"/> with the car's own backfire chance.</summary>
    public void PlayBackfireWithProbability() => PlayBackfireWithProbability(CarConfig.ProbabilityBackfire);

    /// <summary>Raises <see cref="BackFireAction"/> when a uniform draw in 0..1 is not above <paramref name="probability"/>.</summary>
    public void PlayBackfireWithProbability(float probability)
    {
        if (Rng.Range(0f, 1f) > probability) return;
        BackFireAction.SafeInvoke();
    }

    /// <summary>Paints every paintable part of the car.</summary>
    public void SetColor(CarColorPreset colorPreset)
    {
        foreach (var mesh in SetColorMeshes)
            if (EngineObject.Exists(mesh)) mesh.SetColor(colorPreset);
    }

    protected override void Update()
    {
        var visible = CarIsVisible;
        for (var i = 0; i < _wheels.Length; i++) _wheels[i].UpdateVisual(visible);
    }

    protected override void OnCollisionEnter(Collision collision) => CollisionAction.SafeInvoke(this, collision);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(C.ResetCarTriggerTag)) return;
        ResetPosition();
        CollisionAction.SafeInvoke(this, null);
    }

    private Renderer? FirstActiveRenderer()
    {
        foreach (var r in GetComponentsInChildren<Renderer>())
            if (r.SceneObject.ActiveInHierarchy) return r;
        return null;
    }

    /// <summary>The copy of a car template: fields as usual, wheel records with their references moved into the copy.</summary>
    public void CopyTo(Component copy, CopyContext context)
    {
        context.CopyFields(this, copy);
        var car = (CarController)copy;
        car.FrontLeftWheel = FrontLeftWheel.Remapped(context);
        car.FrontRightWheel = FrontRightWheel.Remapped(context);
        car.RearLeftWheel = RearLeftWheel.Remapped(context);
        car.RearRightWheel = RearRightWheel.Remapped(context);
    }
}
