using System.Numerics;
using Skid.Engine;

namespace Skid.Game.HandlingLab;

/// <summary>The scripted tests of the handling lab, each run on its own from a standstill on flat ground.</summary>
public enum ManoeuvreKind { Launch, StepSteer60, StepSteer100, HandBrake, Slalom, Brake, Barrier }

/// <summary>What one manoeuvre measured. Angles in degrees, yaw rate in degrees per second, times in seconds;
/// a time that was never reached is <see cref="float.NaN"/>.</summary>
public sealed record ManoeuvreResult(string Car, ManoeuvreKind Kind)
{
    /// <summary>Launch: seconds from a standstill to 100 km/h.</summary>
    public float ZeroTo100 { get; set; } = float.NaN;
    public float PeakYawRate { get; set; }
    /// <summary>Largest sideways acceleration across the travel, in g, held over a quarter of a second
    /// (the grip a turn uses, not the jolt of a kerb or a wall).</summary>
    public float PeakLateralG { get; set; }
    /// <summary>Largest angle between the car's nose and its travel, while it moved.</summary>
    public float PeakSlip { get; set; }
    /// <summary>The car turned more than <see cref="Manoeuvre.SpinAngle"/> away from its travel.</summary>
    public bool Spun { get; set; }
    /// <summary>Hand brake: seconds from letting the hand brake go until the slip is back under
    /// <see cref="Manoeuvre.RecoveredSlip"/>.</summary>
    public float Recovery { get; set; } = float.NaN;
    /// <summary>Barrier: the lowest speed in the second after the first touch over the speed just before it.</summary>
    public float SpeedKept { get; set; } = float.NaN;
    /// <summary>Barrier: slower than 5 km/h for a second with the throttle held.</summary>
    public bool Wedged { get; set; }
    /// <summary>Brake: metres from 100 km/h to a standstill.</summary>
    public float BrakeDistance { get; set; } = float.NaN;
}

/// <summary>
/// One manoeuvre of one car, stepped by the lab once per physics step: it reads the car, decides the
/// driver's inputs and keeps the figures. A run-up at a held speed comes first where the test needs one.
/// </summary>
public sealed class Manoeuvre
{
    public const float SpinAngle = 120f, RecoveredSlip = 10f;
    /// <summary>Slower than this the travel has no direction worth measuring against (km/h).</summary>
    private const float MovingKmh = 8f;
    private const float TurnInSeconds = 0.3f, HandBrakeSeconds = 0.5f, TestSeconds = 4f, RunUpLimit = 30f, LaunchLimit = 20f;
    private const float SlalomPeriod = 2.4f, SlalomSteer = 0.7f, GiveUpSeconds = 60f;
    private const float LateralSmoothing = 0.25f, Gravity = 9.81f;

    private readonly CarController _car;
    private readonly ManoeuvreKind _kind;
    private float _time, _phaseTime, _stillTime;
    private bool _testing;
    private float _released = float.NaN, _contact = float.NaN, _contactSpeed;
    private Vector3 _brakeStart, _lastVelocity;
    private float _lateral;

    public Manoeuvre(CarController car, ManoeuvreKind kind, string name)
    {
        _car = car;
        _kind = kind;
        Result = new ManoeuvreResult(name, kind);
        car.CollisionAction += (_, collision) =>
        {
            if (collision is not null && collision.SceneObject.Layer == Race.Tracks.TrackLayers.Barrier && float.IsNaN(_contact))
                (_contact, _contactSpeed) = (_time, _car.SpeedInHour);
        };
    }

    public ManoeuvreResult Result { get; }
    public CarController Car => _car;
    public ManoeuvreKind Kind => _kind;
    public bool Done { get; private set; }

    /// <summary>The speed the run-up holds before the test begins (km/h); 0 for a standing start.</summary>
    public float RunUpKmh => _kind switch
    {
        ManoeuvreKind.StepSteer60 or ManoeuvreKind.Slalom => 60,
        ManoeuvreKind.StepSteer100 or ManoeuvreKind.Brake => 100,
        ManoeuvreKind.HandBrake => 50,
        ManoeuvreKind.Barrier => 80,
        _ => 0,
    };

    /// <summary>One physics step: the inputs go to the car for this step.</summary>
    public void Step(float dt)
    {
        if (Done) return;
        _time += dt;
        // A manoeuvre that cannot end (a car stuck on its run-up) gives way to the next.
        if (_time > GiveUpSeconds) Finish();
        _phaseTime += dt;
        if (!_testing)
        {
            // Run-up: straight ahead at the held speed, until it has held for a second.
            // A barrier run is measured from its first touch of the wall, whenever that comes.
            var target = RunUpKmh;
            var held = MathF.Abs(_car.SpeedInHour - target) < 1.5f;
            _stillTime = held ? _stillTime + dt : 0;
            if (target == 0 || _stillTime >= 1f || _phaseTime > RunUpLimit || !float.IsNaN(_contact)) Begin();
            else
            {
                _car.UpdateControls(0, Hold(target), false);
                return;
            }
        }
        Measure();
        var (steer, throttle, handBrake) = Inputs();
        _car.UpdateControls(steer, throttle, handBrake);
    }

    private void Begin()
    {
        _testing = true;
        _lastVelocity = _car.RB.Velocity;
        _lateral = 0;
        _phaseTime = 0;
        _stillTime = 0;
        _brakeStart = _car.Transform.Position;
    }

    /// <summary>Throttle that holds a speed: full below it, eased off near it, the foot brake well above it.</summary>
    private float Hold(float kmh) => Math.Clamp((kmh - _car.SpeedInHour) * 0.25f, -1f, 1f);

    private (float Steer, float Throttle, bool HandBrake) Inputs()
    {
        var t = _phaseTime;
        switch (_kind)
        {
            case ManoeuvreKind.Launch:
                if (_car.SpeedInHour >= 100 || t > LaunchLimit) Finish();
                return (0, 1, false);
            case ManoeuvreKind.StepSteer60:
            case ManoeuvreKind.StepSteer100:
                if (t > TestSeconds) Finish();
                return (1, Math.Max(0, Hold(RunUpKmh)), false);
            case ManoeuvreKind.HandBrake:
                // Turn in, pull the hand brake with the wheel still turned, then catch the slide.
                if (t < TurnInSeconds) return (1, 0, false);
                if (t < TurnInSeconds + HandBrakeSeconds) return (1, 0, true);
                if (float.IsNaN(_released)) _released = _time;
                if (t > TurnInSeconds + HandBrakeSeconds + TestSeconds) Finish();
                // Counter-steer: the front wheels follow the travel, full lock at 30° of slip.
                return (Math.Clamp(_car.VelocityAngle / 30f, -1f, 1f), 0.4f, false);
            case ManoeuvreKind.Slalom:
                if (t > 3 * SlalomPeriod) Finish();
                return (SlalomSteer * MathF.Sin(2 * MathF.PI * t / SlalomPeriod), Math.Max(0, Hold(RunUpKmh)), false);
            case ManoeuvreKind.Brake:
                if (_car.SpeedInHour < 1 || t > 15)
                {
                    Result.BrakeDistance = Vector3.Distance(_brakeStart, _car.Transform.Position);
                    Finish();
                }
                return (0, -1, false);
            case ManoeuvreKind.Barrier:
                if (float.IsNaN(_contact)) return (0, Math.Max(0.3f, Hold(RunUpKmh)), false);
                if (_time - _contact <= 1f) Result.SpeedKept = MathF.Min(float.IsNaN(Result.SpeedKept) ? 1 : Result.SpeedKept, _car.SpeedInHour / MathF.Max(1, _contactSpeed));
                if (_time - _contact > TestSeconds) Finish();
                return (0, 1, false);
        }
        return (0, 0, false);
    }

    private void Measure()
    {
        var r = Result;
        var kmh = _car.SpeedInHour;
        if (_kind == ManoeuvreKind.Launch && kmh >= 100 && float.IsNaN(r.ZeroTo100)) r.ZeroTo100 = _phaseTime;
        r.PeakYawRate = MathF.Max(r.PeakYawRate, MathF.Abs(_car.RB.AngularVelocity.Y) * 180 / MathF.PI);
        MeasureLateral(r);
        var slip = MathF.Abs(_car.VelocityAngle);
        if (kmh > MovingKmh)
        {
            r.PeakSlip = MathF.Max(r.PeakSlip, slip);
            if (slip > SpinAngle) r.Spun = true;
        }
        if (!float.IsNaN(_released) && float.IsNaN(r.Recovery) && (slip < RecoveredSlip || kmh < MovingKmh)) r.Recovery = _time - _released;
        if (_kind == ManoeuvreKind.Barrier && !float.IsNaN(_contact))
        {
            _stillTime = kmh < 5 ? _stillTime + Time.DeltaTime : 0;
            if (_stillTime >= 1f) r.Wedged = true;
        }
    }

    /// <summary>The acceleration across the flat travel direction, smoothed, and its peak.</summary>
    private void MeasureLateral(ManoeuvreResult r)
    {
        var dt = Time.DeltaTime;
        var v = _car.RB.Velocity;
        var a = (v - _lastVelocity) / dt;
        _lastVelocity = v;
        var flat = new Vector3(v.X, 0, v.Z);
        if (flat.LengthSquared() < 1f || dt <= 0) return;
        var across = Vector3.Normalize(new Vector3(-flat.Z, 0, flat.X));
        _lateral += (MathF.Abs(Vector3.Dot(a, across)) - _lateral) * MathF.Min(1, dt / LateralSmoothing);
        r.PeakLateralG = MathF.Max(r.PeakLateralG, _lateral / Gravity);
    }

    private void Finish() => Done = true;
}
