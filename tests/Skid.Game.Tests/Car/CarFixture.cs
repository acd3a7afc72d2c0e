using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Car;

/// <summary>A headless scene with the shipped content, a flat ground box and a real car template copied into
/// it. One frame is exactly one physics step of <see cref="Dt"/> (unless a test asks for another frame time);
/// <see cref="Drive"/> gives the car its controls before each.</summary>
internal sealed class CarFixture : SceneTest
{
    public const float Dt = 0.02f;

    public CarFixture(string template = "Car_Muscle_Race", int groundLayer = 8, float slopeDegrees = 0, bool drift = false, float frameTime = Dt)
        : base(new HostOptions { FrameTime = frameTime })
    {
        TestContent.UseShipped();
        GameController.Instance = null;
        FXController.Forget();
        Rng.Seed(12345);
        Ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 4000), groundLayer, slopeDegrees);
        var preset = (drift ? (RegimeSettings?)B.GameSettings.DriftRegimeSettings : B.GameSettings.RaceRegimeSettings)!;
        var tuning = CarTuning.For(template)!;
        Template = CarTemplates.Build(template, tuning, preset.FrontWheelsConfig, preset.RearWheelsConfig);
        var start = slopeDegrees == 0 ? new Vector3(0, 0.55f, -1800) : new Vector3(0, 0.55f, 0);
        var rotation = Rotations.FromEuler(-slopeDegrees, 0, 0);
        CarObject = Templates.Instantiate(Template, Vector3.Transform(start, rotation), rotation);
        Car = CarObject.GetComponent<CarController>()!;
        Car.SetCarDriftConfig(preset.CarDriftConfig);
    }

    public SceneObject Ground { get; }
    public SceneObject Template { get; }
    public SceneObject CarObject { get; }
    public CarController Car { get; }
    public Rigidbody Body => Car.RB;

    public static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, float pitchDegrees = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        var rotation = Rotations.FromEuler(-pitchDegrees, 0, 0);
        o.Transform.SetPositionAndRotation(Vector3.Transform(position, rotation), rotation);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Runs <paramref name="steps"/> steps, giving the car the same controls before each.</summary>
    public void Drive(int steps, float horizontal = 0, float vertical = 0, bool handBrake = false)
    {
        for (var i = 0; i < steps; i++)
        {
            Car.UpdateControls(horizontal, vertical, handBrake);
            Step();
        }
    }

    /// <summary>Lets the car settle on its springs with no input.</summary>
    public CarFixture Settled()
    {
        Drive(50);
        return this;
    }

    public override void Dispose()
    {
        GameController.Instance = null;
        FXController.Forget();
        base.Dispose();
    }
}
