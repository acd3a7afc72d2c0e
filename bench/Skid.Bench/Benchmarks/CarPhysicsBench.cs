using System.Diagnostics;
using System.Numerics;
using Skid.Engine;
using Skid.Game.TestTrack;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// Eight of the game's car templates lapping the test track under the same scripted steer and throttle,
/// measured twice in the same run: through the car layer (controller, wheel records, tyre settings), and
/// as the bare physics world with the same bodies and engine wheels, whose wheels get a plain scripted
/// torque, steer angle and hand-brake torque straight on the engine's <see cref="WheelCollider"/>. Both
/// runs drive (their mean speeds are printed), so the ratio is what the car layer costs on top.
/// </summary>
public sealed class CarPhysicsBench : IBenchmark
{
    private const float Dt = 0.02f;
    /// <summary>The warm-up is a little over one lap, so the one-off costs (first gear changes, the physics
    /// engine's contact pools growing to the most pairs the loop brings) fall before the measured steps.</summary>
    private const int Cars = 8, Warmup = 1500, Measured = 2000;
    /// <summary>The bare run's drive ratio (a middle gear times the final drive) and wheel speed cap,
    /// which keep it at speeds like those the gearbox reaches.</summary>
    private const float BareRatio = 4.5f, BareMaxWheelRpm = 1100f;
    /// <summary>A speed the cars hold round the test track's bends.</summary>
    private const float CruiseKmh = 75f;
    /// <summary>Centreline points (about 5 m apart) between a car and the point it steers for.</summary>
    private const int LookAhead = 3;
    private static readonly Vector3[] Route = TestTrackScene.Centreline().ToArray();

    public string Name => "car-physics";
    public string Description => "physics steps of 8 driven car templates on the test track against the bare bodies and wheels";

    public void Run(TextWriter output)
    {
        // A first pass compiles both paths fully, so neither measured pass pays for the compiler.
        Measure(carLayer: true);
        var bare = Measure(carLayer: false);
        var full = Measure(carLayer: true);
        output.WriteLine($"steps_per_second: {full.StepsPerSecond:F0}");
        output.WriteLine($"bare_steps_per_second: {bare.StepsPerSecond:F0}");
        output.WriteLine($"car_layer_cost_ratio: {bare.StepsPerSecond / full.StepsPerSecond:F3}");
        output.WriteLine($"mean_speed_kmh: {full.MeanSpeedKmh:F1}");
        output.WriteLine($"bare_mean_speed_kmh: {bare.MeanSpeedKmh:F1}");
        output.WriteLine($"alloc_bytes_per_step: {full.AllocPerStep:F1}");
    }

    private readonly record struct Result(double StepsPerSecond, double AllocPerStep, double MeanSpeedKmh);

    private static Result Measure(bool carLayer)
    {
        EngineRuntime.Reset();
        TestTrackScene.Register();
        Scenes.Load(TestTrackScene.SceneName);
        var cars = PlaceCars();
        var rigs = new BareRig[cars.Count];
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            foreach (var d in car.SceneObject.GetComponents<Component>())
                if (d is not CarController and not Rigidbody and not Collider) d.Enabled = false;
            car.Enabled = carLayer;
            rigs[i] = new BareRig(car);
        }
        for (var i = 0; i < Warmup; i++) Step(cars, rigs, carLayer, i);
        var speedSum = 0.0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Measured; i++)
        {
            Step(cars, rigs, carLayer, Warmup + i);
            speedSum += SpeedOf(rigs);
        }
        sw.Stop();
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
        return new Result(Measured / sw.Elapsed.TotalSeconds, alloc, speedSum / Measured * C.KPHMult);
    }

    /// <summary>The scene's player car and seven more templates, each a different car while there are
    /// enough of them, spread evenly round the loop so that they drive without running into each other.</summary>
    private static List<CarController> PlaceCars()
    {
        var cars = new List<CarController>();
        foreach (var o in Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<CarController>() is { } player) cars.Add(player);
        var names = CarTemplates.RegisterAll().Where(n => n != TestTrackScene.PlayerCarTemplate).ToList();
        for (var i = cars.Count; i < Cars; i++)
        {
            var name = names.Count > 0 ? names[(i - 1) % names.Count] : TestTrackScene.PlayerCarTemplate;
            cars.Add(Templates.Instantiate(name, Vector3.Zero, Quaternion.Identity)!.GetComponent<CarController>()!);
        }
        var regime = B.GameSettings.RaceRegimeSettings;
        for (var i = 0; i < cars.Count; i++)
        {
            if (regime is not null) cars[i].SetCarDriftConfig(regime.CarDriftConfig);
            var at = (6 + i * Route.Length / Cars) % Route.Length;
            var ahead = Route[(at + 1) % Route.Length] - Route[at];
            cars[i].RB.Teleport(Route[at] + new Vector3(0, 0.6f, 0), Rotations.LookRotation(ahead, Vector3.UnitY));
        }
        return cars;
    }

    private static double SpeedOf(BareRig[] rigs)
    {
        var sum = 0.0;
        foreach (var rig in rigs) sum += rig.Body.Velocity.Length();
        return sum / rigs.Length;
    }

    /// <summary>Each car steers for a point on the centreline a few metres ahead and holds the throttle
    /// down below <see cref="CruiseKmh"/>; now and then every car pulls the hand brake for a moment.</summary>
    private static void Step(List<CarController> cars, BareRig[] rigs, bool carLayer, int step)
    {
        var handBrake = step % 300 > 290;
        for (var i = 0; i < cars.Count; i++)
        {
            var body = rigs[i].Body;
            var steer = SteerTowardsRoute(body.Position, cars[i].Transform.Forward, rigs[i].MaxSteer);
            var throttle = body.Velocity.Length() * C.KPHMult < CruiseKmh ? 1f : 0f;
            if (carLayer) cars[i].UpdateControls(steer, throttle, handBrake);
            else rigs[i].Drive(steer, throttle, handBrake);
        }
        EngineRuntime.Current.RunFrame(Dt);
    }

    private static float SteerTowardsRoute(Vector3 position, Vector3 forward, float maxSteer)
    {
        var nearest = 0;
        var best = float.MaxValue;
        for (var i = 0; i < Route.Length; i++)
        {
            var d = Vector3.DistanceSquared(Route[i], position);
            if (d < best) (best, nearest) = (d, i);
        }
        var target = Route[(nearest + LookAhead) % Route.Length];
        var angle = CarController.HorizontalVelocityAngle(forward, target - position);
        return (angle / maxSteer).Clamp(-1, 1);
    }

    /// <summary>A car's body and engine wheels, driven without the car layer.</summary>
    private sealed class BareRig
    {
        private readonly WheelCollider[] _wheels;
        private readonly int _firstDrive, _lastDrive;
        private readonly float _torque, _brake;

        public BareRig(CarController car)
        {
            Body = car.SceneObject.GetComponent<Rigidbody>()!;
            _wheels = [car.FrontLeftWheel.PhysicsWheel, car.FrontRightWheel.PhysicsWheel, car.RearLeftWheel.PhysicsWheel, car.RearRightWheel.PhysicsWheel];
            (_firstDrive, _lastDrive) = CarController.DriveWheels(car.CarConfig.DriveType);
            _torque = car.CarConfig.MaxMotorTorque / (_lastDrive + 1 - _firstDrive) * BareRatio;
            MaxSteer = car.CarConfig.MaxSteerAngle;
            _brake = car.CarConfig.MaxBrakeTorque;
        }

        public Rigidbody Body { get; }
        public float MaxSteer { get; }

        public void Drive(float steer, float throttle, bool handBrake)
        {
            _wheels[0].SteerAngle = _wheels[1].SteerAngle = steer * MaxSteer;
            for (var i = _firstDrive; i <= _lastDrive; i++)
                _wheels[i].MotorTorque = _wheels[i].Rpm > BareMaxWheelRpm ? 0 : throttle * _torque;
            _wheels[2].BrakeTorque = _wheels[3].BrakeTorque = handBrake ? _brake : 0;
        }
    }
}
