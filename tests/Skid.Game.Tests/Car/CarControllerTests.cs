/*
 * Exercises CarController through its static formulas (gear ratios, direction, steering range) and
 * on cars from CarFixture, which Drive advances by fixed 0.02 s steps. A car shares its CarConfig
 * with its template, so a test that changes it saves the old values and restores them in a finally
 * block; otherwise the change could reach other cars built from that template. Tests that need
 * special drift settings give the car a new CarDriftConfig instead.
 */
using System.Numerics;
using GameBalance;
using Skid.Engine;

namespace Skid.Game.Tests.Car;

/// <summary>The car's rules that need no long drive: ratios, torque split, direction, steering range,
/// cut-off, backfire, hand-brake brakes, paint and template copies.</summary>
public class CarControllerTests
{
    [Fact]
    public void BuildAllGearsRatio_PutsReverseAndNeutralFirst()
    {
        // Each ratio is multiplied by the main ratio of 4: reverse 3 × 4 = 12, kept positive, then
        // 0 for neutral, then 12, 8 and 4. With reverse counted as gear -1, gear g is found at
        // index g + 1.
        var config = new CarConfig { GearsRatio = [3, 2, 1], MainRatio = 4, ReversGearRatio = 3 };
        Assert.Equal(new float[] { 12, 0, 12, 8, 4 }, CarController.BuildAllGearsRatio(config));
    }

    /// <summary>
    /// Wheels 0 and 1 are the front pair, 2 and 3 the rear. The total is shared equally by the
    /// driven ones: 150 / 2 = 75, 150 / 4 = 37.5 and 300 / 2 = 150.
    /// </summary>
    [Theory]
    [InlineData(DriveType.RWD, 150f, 2, 3, 75f)]
    [InlineData(DriveType.AWD, 150f, 0, 3, 37.5f)]
    [InlineData(DriveType.FWD, 300f, 0, 1, 150f)]
    public void Awake_SplitsTheEngineTorqueOverTheDriveWheels(DriveType type, float total, int first, int last, float perWheel)
    {
        using var f = new CarFixture("Car_Hatch_Race");
        // Copies share the template's configuration.
        var config = f.Template.GetComponent<CarController>()!.CarConfig;
        var original = (config.DriveType, config.MaxMotorTorque);
        try
        {
            config.DriveType = type;
            config.MaxMotorTorque = total;
            // The split is worked out as a car wakes, so the configuration is changed first and a
            // new copy is made to read it.
            var copy = Templates.Instantiate(f.Template, new Vector3(20, 1, 0), Quaternion.Identity).GetComponent<CarController>()!;
            Assert.Equal((first, last, perWheel), (copy.FirstDriveWheel, copy.LastDriveWheel, copy.MaxMotorTorque));
        }
        finally
        {
            (config.DriveType, config.MaxMotorTorque) = original;
        }
    }

    /// <summary>
    /// Below 1 m/s the result is 0 at any angle. From 1 m/s on, less than 90° to either side is
    /// forwards, and 90° itself already counts as backwards.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 180f, 0)]
    [InlineData(0.99f, 0f, 0)]
    [InlineData(1f, 90f, -1)]
    [InlineData(1f, -90f, -1)]
    [InlineData(1f, 89.9f, 1)]
    [InlineData(12f, -30f, 1)]
    [InlineData(12f, 170f, -1)]
    public void DirectionOf_IsStillBelowOneMetrePerSecond_AndBackwardsFromNinetyDegrees(float speed, float angle, int expected) =>
        Assert.Equal(expected, CarController.DirectionOf(speed, angle));

    /// <summary>
    /// The first three values lie on a line that loses 0.4 per 100 km/h. At 240 that line would
    /// give 0.04, so the lower limit of 0.05 applies.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(100f, 0.6f)]
    [InlineData(200f, 0.2f)]
    [InlineData(240f, 0.05f)]
    public void SteerAngleFactor_NarrowsTheSteeringWithSpeed(float kmh, float factor) =>
        Assert.Equal(factor, CarController.SteerAngleFactor(new CarDriftConfig(), kmh), 4);

    [Fact]
    public void UpdateControls_MovesTheSteerAngleAtTheRegimeRate()
    {
        using var f = new CarFixture().Settled();
        // The speed-dependent narrowing is switched off so that only the rate and the full lock
        // decide the angle.
        f.Car.SetCarDriftConfig(new CarDriftConfig { SteerAngleChangeSpeed = 50, EnableSteerAngleMultiplier = false });
        f.Drive(1, horizontal: 1);
        Assert.Equal(1f, f.Car.CurrentSteerAngle, 4);   // 50°/s over one 0.02 s step
        // Forty more steps are 0.8 s, room for another 40° at this rate, so the angle reaches full
        // lock and has to stop there.
        f.Drive(40, horizontal: 1);
        Assert.Equal(f.Car.MaxSteerAngle, f.Car.CurrentSteerAngle, 3);
    }

    /// <summary>A race controller that has not given the start (its set-up never runs: the object stays inactive).</summary>
    private static void WaitingRace() =>
        GameController.Instance = new SceneObject("Race", active: false).AddComponent<GameController>();

    /// <summary>Before the start the engine follows the throttle alone; a lerp rate of 1 per step makes it
    /// land exactly on the rev limit.</summary>
    [Theory]
    [InlineData(6000f, true)]    // exactly at the cut-off speed
    [InlineData(5999f, true)]
    [InlineData(6001f, false)]
    public void CutOff_StartsWhenTheEngineReachesCutOffRpm(float cutOffRpm, bool cuts)
    {
        using var f = new CarFixture().Settled();
        var config = f.Car.CarConfig;
        var saved = (config.MaxRPM, config.CutOffRPM, config.RpmEngineToRpmWheelsLerpSpeed);
        try
        {
            (config.MaxRPM, config.CutOffRPM, config.RpmEngineToRpmWheelsLerpSpeed) = (6000, cutOffRpm, 1 / CarFixture.Dt);
            WaitingRace();
            // One step of full throttle brings the engine to its limit of 6000. A threshold of
            // 6000 or 5999 is therefore met, while 6001 lies above anything the engine can reach.
            f.Drive(1, vertical: 1);
            Assert.Equal(6000f, f.Car.EngineRPM);
            Assert.Equal(cuts, f.Car.InCutOff);
            Assert.Equal(0, f.Car.CurrentGear);   // before the start nothing but the engine moves
        }
        finally
        {
            (config.MaxRPM, config.CutOffRPM, config.RpmEngineToRpmWheelsLerpSpeed) = saved;
        }
    }

    [Fact]
    public void CutOff_FallsTowardsTheOffsetRpm_AndEndsWhenTheTimerRunsOut()
    {
        using var f = new CarFixture().Settled();
        var config = f.Car.CarConfig;
        var saved = config.RpmEngineToRpmWheelsLerpSpeed;
        try
        {
            config.RpmEngineToRpmWheelsLerpSpeed = 1 / CarFixture.Dt;
            WaitingRace();
            f.Drive(1, vertical: 1);
            Assert.True(f.Car.InCutOff);
            // The throttle is still down, yet the engine goes to the cut-off speed: while the
            // cut-off lasts it overrides the pedal, and the lerp factor of 1 gets there in this
            // single step.
            f.Drive(1, vertical: 1);
            Assert.Equal(f.Car.GetInCutOffRPM, f.Car.EngineRPM);
            // Starts at 1 because the step above already ran inside the cut-off. The bound of 50
            // ends the loop if the cut-off never does.
            var steps = 1;
            while (f.Car.InCutOff && steps < 50) { f.Drive(1, vertical: 0); steps++; }
            Assert.Equal(6, steps);   // 0.1 s of timer, then the step that finds it spent
        }
        finally
        {
            config.RpmEngineToRpmWheelsLerpSpeed = saved;
        }
    }

    /// <summary>
    /// Probabilities of 1 and 0 leave nothing to chance, so the counts are exact without seeding
    /// the random numbers.
    /// </summary>
    [Theory]
    [InlineData(1f, 50, 50)]
    [InlineData(0f, 50, 0)]
    public void PlayBackfireWithProbability_RaisesBackfiresByChance(float probability, int tries, int expected)
    {
        using var f = new CarFixture();
        var backfires = 0;
        f.Car.BackFireAction += () => backfires++;
        for (var i = 0; i < tries; i++) f.Car.PlayBackfireWithProbability(probability);
        Assert.Equal(expected, backfires);
        // Each flame emits 2 particles per backfire, up to the size of its pool.
        Assert.All(f.Car.BackFireParticles, p => Assert.Equal(Math.Min(2 * expected, p.MaxParticles), p.ParticleCount));
    }

    [Fact]
    public void HandBrake_BrakesTheRearOnly_AndSoftensTheRearTyres_EvenAgainstTheFootBrake()
    {
        using var f = new CarFixture().Settled();
        // Two seconds of full throttle give the car forward speed, so the -1 that follows acts as
        // the foot brake and not as a start in reverse.
        f.Drive(100, vertical: 1);
        f.Drive(1, vertical: -1, handBrake: true);
        var wheels = f.Car.Wheels;
        // With both brakes applied the hand brake wins: the front wheels, 0 and 1, get no brake
        // torque and the rear ones the full amount.
        Assert.Equal(new[] { 0f, 0f, f.Car.MaxBrakeTorque, f.Car.MaxBrakeTorque }, wheels.Select(w => w.PhysicsWheel.BrakeTorque));
        var drift = f.Car.CarDriftConfig;
        Assert.Equal(drift.HandBrakeSidewaysStiffness, wheels[3].PhysicsWheel.SidewaysFriction.Stiffness);
        Assert.Equal(1f, wheels[0].PhysicsWheel.SidewaysFriction.Stiffness);
        // Releasing the hand brake hands over to the foot brake within one step: all four wheels
        // brake and the rear tyre's forward stiffness is back at 1.
        f.Drive(1, vertical: -1, handBrake: false);
        Assert.Equal(1f, wheels[2].PhysicsWheel.ForwardFriction.Stiffness);
        Assert.All(wheels, w => Assert.Equal(f.Car.MaxBrakeTorque, w.PhysicsWheel.BrakeTorque));
    }

    [Fact]
    public void NamedWheels_AreTheWheelArraysRecords_SoTheStepsSlipShowsThroughThem()
    {
        using var f = new CarFixture().Settled();
        f.Drive(40, vertical: 1);
        var car = f.Car;
        // Slip has to be present first, since comparing two zeros would pass even for unrelated
        // records.
        Assert.True(car.Wheels[2].CurrentForwardSleep > 0, "a launch spins the rear tyres");
        Assert.Equal(car.Wheels[2].CurrentForwardSleep, car.RearLeftWheel.CurrentForwardSleep);
        Assert.Equal(car.Wheels[3].CurrentSidewaysSleep, car.GetRearRightWheel.CurrentSidewaysSleep);
        Assert.Same(car.Wheels[0].PhysicsWheel, car.FrontLeftWheel.PhysicsWheel);
        // Written through the name and read through the array, which works only if both reach the
        // same record and not a copy.
        car.FrontRightWheel.StopEmitFX = true;
        Assert.True(car.Wheels[1].StopEmitFX);
    }

    [Fact]
    public void SteerAngle_OfTheFrontWheelsStaysWithinTenDegreesOfFullLock_WithTheCounterSteer()
    {
        using var f = new CarFixture(drift: true).Settled();
        // Strong counter-steer help, a rate of 20° per step and no narrowing by speed drive the
        // angle hard towards its limit.
        f.Car.SetCarDriftConfig(new CarDriftConfig { HelpSteerPower = 5, SteerAngleChangeSpeed = 1000, EnableSteerAngleMultiplier = false });
        f.Drive(150, vertical: 1);
        var limit = f.Car.MaxSteerAngle + 10;
        var max = 0f;
        for (var i = 0; i < 100; i++)
        {
            // Full lock with the hand brake held for the first 30 steps upsets the car, then it
            // goes on under throttle, so the largest angle is taken over both phases.
            f.Drive(1, horizontal: -1, vertical: 1, handBrake: i < 30);
            max = MathF.Max(max, MathF.Abs(f.Car.Wheels[0].PhysicsWheel.SteerAngle));
            Assert.Equal(f.Car.Wheels[0].PhysicsWheel.SteerAngle, f.Car.Wheels[1].PhysicsWheel.SteerAngle);
        }
        // The lower bound shows that full lock was really reached; without it a car that hardly
        // steers would pass.
        Assert.InRange(max, f.Car.MaxSteerAngle, limit);
    }

    [Fact]
    public void SetColor_PaintsThePanelsOnly_AndLeavesTheSharedMaterial()
    {
        using var f = new CarFixture();
        var paint = new CarColorPreset(new Color(0.1f, 0.6f, 0.2f), 0.9f);
        // Taken before painting, to show at the end that the paint went into per-renderer property
        // blocks and not into the material other renderers may share.
        var shared = f.Car.SetColorMeshes[0].GetComponent<Renderer>()!.SharedMaterial!;
        var before = shared.Color;
        f.Car.SetColor(paint);
        Assert.NotEmpty(f.Car.SetColorMeshes);
        foreach (var r in f.CarObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            // The marker component decides which renderers are panels. The check works both ways:
            // a panel without a block fails, and so does any other renderer that has one.
            var painted = r.GetComponent<SetColorForMaskMaterial>() is not null;
            Assert.Equal(painted, r.HasPropertyBlock);
            if (painted) Assert.Equal((paint.Color, paint.Smoothness), (r.EffectiveColor, r.EffectiveSmoothness));
        }
        Assert.Equal(before, shared.Color);
    }

    [Fact]
    public void TemplateCopy_PointsEveryWheelRecordIntoTheCopy()
    {
        using var f = new CarFixture();
        var wheels = f.Car.Wheels;
        Assert.Equal(4, wheels.Length);
        foreach (var w in wheels)
        {
            // The root of each wheel's transform must be this copy. A reference left pointing at
            // the template would let the car act on the template's wheels instead of its own.
            Assert.Same(f.CarObject.Transform, w.PhysicsWheel.Transform.Root);
            Assert.Same(f.CarObject.Transform, w.WheelView.Root);
        }
        Assert.All(f.Car.BackFireParticles, p => Assert.Same(f.CarObject.Transform, p.Transform.Root));
        // The body's centre of mass has to match the local position of the copy's COM object, so
        // moving that object in the template changes the expected value too.
        Assert.Equal(f.Car.COM!.LocalPosition, f.Body.CenterOfMass);
        Assert.All(wheels, w => Assert.Equal(CarController.SubstepsBelowThreshold, w.PhysicsWheel.StepsBelowThreshold));
    }
}
