using System.Diagnostics;
using System.Numerics;
using Jitter2.Dynamics;
using Skid.Engine;
using Skid.Game.Race.Tracks;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// What the car layer costs on top of the bare physics engine, on the game's own car templates on the
/// mountain track (its road, terrain and hundreds of barrier and trigger shapes). Eight cars follow the
/// track under the same scripted steer and throttle, with a hand-brake pull now and then, through the whole
/// car layer: controllers, wheel records, tyre settings, ground probes, wheel sub-steps, the engine's body
/// and contact bookkeeping. The baseline is the bare Jitter2 world with the same bodies (same scene, no
/// wheel solver), stepped along the same paths: before each of its steps every car body is put at the pose
/// and velocities it had in the car run at that point, so its broad phase, contacts and solver meet the
/// same situations. Rounds of the two alternate and the best of each is kept, so load from other processes
/// hits both alike.
/// </summary>
public sealed class CarPhysicsBench : IBenchmark
{
    public const string Track = "Track_MountainPass";
    private const float Dt = 0.02f;
    private const int Cars = 8, Warmup = 1500, Measured = 1500, Rounds = 4;
    /// <summary>A speed the cars hold round the mountain's bends under the scripted steering.</summary>
    private const float CruiseKmh = 60f;
    /// <summary>Centreline distance, metres, between a car and the point it steers for.</summary>
    private const float LookAhead = 12f;

    public string Name => "car-physics";
    public string Description => "physics steps of 8 car templates on the mountain track against the bare Jitter2 world with the same bodies";

    private readonly record struct BodyState(Vector3 Position, Quaternion Orientation, Vector3 Velocity, Vector3 AngularVelocity);

    public void Run(TextWriter output)
    {
        // A first car run records the paths for the baseline and compiles both paths' code fully.
        var paths = new BodyState[Warmup + Measured, Cars];
        var first = MeasureCars(paths);
        MeasureBare(paths);
        double bestCar = 0, bestBare = 0, alloc = 0, bareAlloc = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var car = MeasureCars(null);
            bestCar = Math.Max(bestCar, car.StepsPerSecond);
            alloc = Math.Max(alloc, car.AllocPerStep);
            var bare = MeasureBare(paths);
            bestBare = Math.Max(bestBare, bare.StepsPerSecond);
            bareAlloc = Math.Max(bareAlloc, bare.AllocPerStep);
        }
        output.WriteLine($"track: {Track}");
        output.WriteLine($"cars: {Cars}");
        output.WriteLine($"steps_per_second: {bestCar:F0}");
        output.WriteLine($"bare_steps_per_second: {bestBare:F0}");
        output.WriteLine($"car_layer_cost_ratio: {bestBare / bestCar:F3}");
        output.WriteLine($"alloc_bytes_per_step: {alloc:F1}");
        // What the engine itself allocates when a step meets a new situation (a contact it has not had room for).
        output.WriteLine($"bare_alloc_bytes_per_step: {bareAlloc:F1}");
        output.WriteLine($"mean_speed_kmh: {first.MeanSpeedKmh:F1}");
        output.WriteLine($"grounded_wheels: {first.GroundedShare:P0}");
    }

    private readonly record struct CarResult(double StepsPerSecond, double AllocPerStep, double MeanSpeedKmh, double GroundedShare);

    /// <summary>The track and its cars, built fresh; the cars' effects, sound and tilt are off (they are not physics).</summary>
    private static (List<CarController> Cars, Centreline Route) Scene()
    {
        EngineRuntime.Reset();
        Time.FixedDeltaTime = Dt;
        TrackScenes.RegisterAll();
        Scenes.Load(Track);
        var info = Scenes.FindObjectsOfType<TrackSceneInfo>().Single();
        var route = info.Centreline!;
        var names = CarTemplates.RegisterAll();
        var regime = B.GameSettings.RaceRegimeSettings;
        var cars = new List<CarController>();
        for (var i = 0; i < Cars; i++)
        {
            // Spread round the lap so that they drive without running into each other.
            var (position, forward) = route.PointAt(route.Length * i / Cars + 20);
            var car = Templates.Instantiate(names[i % names.Count], position + Vector3.UnitY * 0.6f, Rotations.LookRotation(forward, Vector3.UnitY))!
                .GetComponent<CarController>()!;
            foreach (var c in car.SceneObject.GetComponentsInChildren<Component>())
                if (c is not CarController and not Rigidbody and not Collider and not WheelCollider and not VX_Physics.Wheel.VX_WheelCollider) c.Enabled = false;
            if (regime is not null)
            {
                car.SetCarDriftConfig(regime.CarDriftConfig);
                foreach (var wheel in new[] { car.FrontLeftWheel, car.FrontRightWheel }) wheel.UpdateFrictionConfig(regime.FrontWheelsConfig);
                foreach (var wheel in new[] { car.RearLeftWheel, car.RearRightWheel }) wheel.UpdateFrictionConfig(regime.RearWheelsConfig);
            }
            cars.Add(car);
        }
        return (cars, route);
    }

    /// <summary>A run through the car layer; records every car body's state after each step when asked.</summary>
    private static CarResult MeasureCars(BodyState[,]? record)
    {
        var (cars, route) = Scene();
        var runtime = EngineRuntime.Current;
        var bodies = EngineBodies(cars);
        var places = cars.Select(c => route.NearestFlat(c.Transform.Position, 5f, out _)).ToArray();
        double speed = 0, grounded = 0;
        long before = 0;
        var sw = new Stopwatch();
        for (var step = 0; step < Warmup + Measured; step++)
        {
            if (step == Warmup)
            {
                before = GC.GetTotalAllocatedBytes(precise: true);
                sw.Start();
            }
            Drive(cars, route, places, step);
            runtime.RunFrame(Dt);
            if (record is null) continue;
            for (var i = 0; i < cars.Count; i++)
            {
                var b = bodies[i];
                record[step, i] = new BodyState(b.Position, b.Orientation, b.Velocity, b.AngularVelocity);
                if (step < Warmup) continue;
                speed += ((Vector3)b.Velocity).Length();
                foreach (var w in cars[i].Wheels) grounded += w.PhysicsWheel.IsGrounded ? 1 : 0;
            }
        }
        sw.Stop();
        var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)Measured;
        runtime.Shutdown();
        return new CarResult(Measured / sw.Elapsed.TotalSeconds, alloc, speed / (Measured * Cars) * C.KPHMult, grounded / (Measured * Cars * 4.0));
    }

    /// <summary>The same bodies in the bare engine world, moved along the recorded paths.</summary>
    private static (double StepsPerSecond, double AllocPerStep) MeasureBare(BodyState[,] paths)
    {
        var (cars, _) = Scene();
        var world = PhysicsWorld.Current.Engine;
        var bodies = EngineBodies(cars);
        foreach (var car in cars)
            foreach (var c in car.SceneObject.GetComponentsInChildren<Component>())
                if (c is not Rigidbody and not Collider) c.Enabled = false;
        var sw = new Stopwatch();
        long before = 0;
        for (var step = 0; step < Warmup + Measured; step++)
        {
            if (step == Warmup)
            {
                before = GC.GetTotalAllocatedBytes(precise: true);
                sw.Start();
            }
            for (var i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                var s = step == 0 ? paths[0, i] : paths[step - 1, i];
                b.Position = s.Position;
                b.Orientation = s.Orientation;
                b.Velocity = s.Velocity;
                b.AngularVelocity = s.AngularVelocity;
            }
            world.Step(Dt, false);
        }
        sw.Stop();
        var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)Measured;
        EngineRuntime.Current.Shutdown();
        return (Measured / sw.Elapsed.TotalSeconds, alloc);
    }

    /// <summary>The engine bodies of the cars, in the cars' order (the only dynamic bodies of the scene).</summary>
    private static RigidBody[] EngineBodies(List<CarController> cars)
    {
        var dynamic = PhysicsWorld.Current.Engine.RigidBodies.Where(b => b.MotionType == MotionType.Dynamic).ToArray();
        if (dynamic.Length != cars.Count) throw new InvalidOperationException($"{dynamic.Length} dynamic bodies for {cars.Count} cars");
        return cars.Select(c => dynamic.MinBy(b => Vector3.DistanceSquared(b.Position, c.RB.WorldCenterOfMass))!).ToArray();
    }

    /// <summary>Each car steers for a point on the centreline <see cref="LookAhead"/> metres on and holds the
    /// throttle below <see cref="CruiseKmh"/>; now and then every car pulls the hand brake for a moment.</summary>
    private static void Drive(List<CarController> cars, Centreline route, int[] places, int step)
    {
        var handBrake = step % 300 > 290;
        for (var c = 0; c < cars.Count; c++)
        {
            var car = cars[c];
            var position = car.Transform.Position;
            // The nearest centreline sample, searched near the last one (the scan stays out of the figures).
            var best = float.MaxValue;
            var from = places[c];
            for (var k = -8; k <= 8; k++)
            {
                var i = route.Wrap(from + k);
                var d = Vector3.DistanceSquared(route.Positions[i], position);
                if (d < best) (best, places[c]) = (d, i);
            }
            var (target, _) = route.PointAt(places[c] * route.Spacing + LookAhead);
            var angle = CarController.HorizontalVelocityAngle(car.Transform.Forward, target - position);
            var steer = (angle / car.MaxSteerAngle).Clamp(-1, 1);
            var throttle = car.SpeedInHour < CruiseKmh ? 1f : 0f;
            car.UpdateControls(steer, throttle, handBrake);
        }
    }
}
