using System.Numerics;
using Skid.Engine;

public sealed partial class CarController
{
    /// <summary>One physics step, before the world steps; allocates nothing.</summary>
    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        var rb = RB;
        CurrentSpeed = rb.Velocity.Length();
        UpdateSteerAngleLogic(dt);
        UpdateRpmAndTorqueLogic(dt);
        var brakingWheels = UpdateWheels();
        if (brakingWheels > 0 && SpeedInHour > TargetSpeedIfBrakingGround)
            rb.Velocity = MathUtil.MoveTowards(rb.Velocity, Vector3.Zero, BrakingSpeedOneWheelTime * brakingWheels * dt);
    }

    /// <summary>Brakes, slip smoothing and the largest slip; returns how many grounded wheels stand on braking ground.</summary>
    private int UpdateWheels()
    {
        CurrentMaxSlip = _wheels[0].CurrentMaxSlip;
        CurrentMaxSlipWheelIndex = 0;
        if (InHandBrake)
        {
            _wheels[0].PhysicsWheel.BrakeTorque = 0;
            _wheels[1].PhysicsWheel.BrakeTorque = 0;
            _wheels[2].PhysicsWheel.BrakeTorque = MaxBrakeTorque;
            _wheels[3].PhysicsWheel.BrakeTorque = MaxBrakeTorque;
        }
        var brakingMask = B.LayerSettings.BrakingGroundMask;
        var onBrakingGround = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            ref var wheel = ref _wheels[i];
            if (!InHandBrake) wheel.PhysicsWheel.BrakeTorque = CurrentBrake;
            wheel.PhysicsUpdate();
            if (wheel.CurrentMaxSlip > CurrentMaxSlip)
            {
                CurrentMaxSlip = wheel.CurrentMaxSlip;
                CurrentMaxSlipWheelIndex = i;
            }
            if (wheel.PhysicsWheel.IsGrounded && wheel.GetHit.Collider is { } ground && brakingMask.LayerInMask(ground.SceneObject.Layer))
                onBrakingGround++;
        }
        return onBrakingGround;
    }

    /// <summary>Front steer angle with the counter-steer assist, and the yaw-rate assist, above the help speed
    /// while driving forwards (judged by the previous step's velocity angle).</summary>
    private void UpdateSteerAngleLogic(float dt)
    {
        var help = SpeedInHour > MinSpeedForSteerHelp && CarDirection == 1;
        var rb = RB;
        // The body's own pose: with interpolation the transform shows a pose between the last two steps.
        VelocityAngle = HorizontalVelocityAngle(Vector3.Transform(Vector3.UnitZ, rb.Rotation), rb.Velocity);
        var helpSteer = help ? (HelpSteerPower * VelocityAngle).Clamp(-MaxSteerAngle, MaxSteerAngle) : 0f;
        var limit = MaxSteerAngle + 10;
        var steer = (CurrentSteerAngle + helpSteer).Clamp(-limit, limit);
        _wheels[0].PhysicsWheel.SteerAngle = steer;
        _wheels[1].PhysicsWheel.SteerAngle = steer;
        if (!help) return;
        var t = MathF.Abs(VelocityAngle) / MaxAngularVelocityHelpAngle;
        var w = rb.AngularVelocity;
        if (VelocityAngle * CurrentSteerAngle > 0)
            w.Y += t * OppositeAngularVelocityHelpPower * CurrentSteerAngle * dt;
        else if (CurrentSteerAngle != 0)
            w.Y += (1 - t) * PositiveAngularVelocityHelpPower * CurrentSteerAngle * dt;
        // The line in t runs on past the help angle; below zero it would flip the clamp and throw the car
        // into a spin, so it stops at zero (no yaw left to keep).
        var yawLimit = MathF.Max(0, AngularVelucityInMinAngle + t * (AngularVelucityInMaxAngle - AngularVelucityInMinAngle));
        w.Y = w.Y.Clamp(-yawLimit, yawLimit);
        rb.AngularVelocity = w;
    }

    /// <summary>Signed degrees about the world up axis from <paramref name="forward"/> to <paramref name="velocity"/>,
    /// both taken flat; positive when the velocity points right of the nose, 0 without horizontal motion.</summary>
    public static float HorizontalVelocityAngle(Vector3 forward, Vector3 velocity) =>
        MathUtil.SignedAngle(new Vector3(forward.X, 0, forward.Z), new Vector3(velocity.X, 0, velocity.Z), Vector3.UnitY);

    /// <summary>Rev limiter, engine speed, drive and brake torques, then the gearbox.</summary>
    private void UpdateRpmAndTorqueLogic(float dt)
    {
        var ratio = AllGearsRatio[CurrentGear + 1];
        if (InCutOff)
        {
            if (CutOffTimer > 0)
            {
                CutOffTimer -= dt;
                EngineRPM = MathUtil.Lerp(EngineRPM, GetInCutOffRPM, RpmEngineToRpmWheelsLerpSpeed * dt);
            }
            else InCutOff = false;
        }

        if (GameController.BeforeStart)
        {
            // Before the start the driver can only rev the engine.
            if (InCutOff) return;
            var revving = CurrentAcceleration > 0;
            var target = revving ? MaxRPM : MinRPM;
            var rate = revving ? RpmEngineToRpmWheelsLerpSpeed : 0.2f * RpmEngineToRpmWheelsLerpSpeed;
            EngineRPM = MathUtil.Lerp(EngineRPM, target, rate * dt);
            if (EngineRPM >= CutOffRPM) StartCutOff();
            return;
        }

        var wheelRpm = DriveWheelRpm();
        if (!InCutOff)
        {
            var target = MathF.Abs((wheelRpm + 20) * ratio).Clamp(MinRPM, MaxRPM);
            EngineRPM = MathUtil.Lerp(EngineRPM, target, RpmEngineToRpmWheelsLerpSpeed * dt);
        }
        if (EngineRPM >= CutOffRPM)
        {
            StartCutOff();
            return;
        }

        ApplyThrottleAndBrake(ratio, wheelRpm);
        if (AutomaticGearBox) UpdateGearBox(dt);
    }

    private float DriveWheelRpm()
    {
        var sum = 0f;
        for (var i = FirstDriveWheel; i <= LastDriveWheel; i++) sum += _wheels[i].PhysicsWheel.Rpm;
        return sum / (LastDriveWheel + 1 - FirstDriveWheel);
    }

    private void StartCutOff()
    {
        PlayBackfireWithProbability(CarConfig.ProbabilityBackfire);
        InCutOff = true;
        CutOffTimer = CarConfig.CutOffTime;
    }

    private void ApplyThrottleAndBrake(float ratio, float wheelRpm)
    {
        if (CurrentAcceleration == 0)
        {
            CurrentBrake = 0;
            SetDriveTorque(0, 0);
            return;
        }
        if (CurrentAcceleration * CarDirection >= 0)
        {
            CurrentBrake = 0;
            var curve = MotorTorqueFromRpmCurve?.Evaluate(EngineRPM * 0.001f) ?? 1f;
            var torque = CurrentAcceleration * curve * MaxMotorTorque * ratio;
            if (MathF.Abs(wheelRpm) * ratio > MaxRPM) torque = 0;
            SetDriveTorque(torque, ratio * EngineRPM);
            return;
        }
        // Throttle against the direction of travel brakes all four wheels in this step's wheel pass.
        CurrentBrake = MaxBrakeTorque;
        SetDriveTorque(0, 0);
    }

    /// <summary>Gives each drive wheel <paramref name="torque"/>, or 0 when its own rpm is above <paramref name="maxWheelRpm"/>.</summary>
    private void SetDriveTorque(float torque, float maxWheelRpm)
    {
        for (var i = FirstDriveWheel; i <= LastDriveWheel; i++)
        {
            var wheel = _wheels[i].PhysicsWheel;
            wheel.MotorTorque = torque != 0 && wheel.Rpm > maxWheelRpm ? 0 : torque;
        }
    }

    /// <summary>Up- and downshifts by engine speed (no upshift while a drive wheel spins), the engine speed
    /// carried across the ratios, then reverse, neutral or first gear by the direction of travel.</summary>
    private void UpdateGearBox(float dt)
    {
        var oldGear = CurrentGear;
        if (!DriveWheelSlips() && EngineRPM > RpmToNextGear && CurrentGear >= 0 && CurrentGear < GearsRatio.Length)
            CurrentGear++;
        else if (EngineRPM < RpmToPrevGear && CurrentGear >= 1 && (CurrentGear != 1 || EngineRPM <= MinRPM))
            CurrentGear--;
        if (CurrentGear != oldGear)
        {
            var oldRatio = AllGearsRatio[oldGear + 1];
            var newRatio = AllGearsRatio[CurrentGear + 1];
            if (oldRatio != 0 && newRatio != 0)
                EngineRPM = MathUtil.Lerp(EngineRPM, EngineRPM * newRatio / oldRatio, RpmEngineToRpmWheelsLerpSpeed * dt);
        }

        var direction = CarDirection;
        if (direction != 1 && CurrentAcceleration < 0) CurrentGear = -1;
        else if (CurrentGear > 0)
        {
            if (CurrentSpeed < 1 && CurrentAcceleration == 0) CurrentGear = 0;
        }
        else if (direction != -1)
        {
            if (CurrentAcceleration > 0) CurrentGear = 1;
            else if (CurrentSpeed < 1 && CurrentAcceleration == 0) CurrentGear = 0;
        }
    }

    private bool DriveWheelSlips()
    {
        for (var i = FirstDriveWheel; i <= LastDriveWheel; i++)
            if (_wheels[i].CurrentForwardSleep > MaxForwardSlipToBlockChangeGear) return true;
        return false;
    }
}
