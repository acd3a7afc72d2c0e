using System.Numerics;
using Skid.Engine;

/// <summary>
/// Keeps a car's projector (blob shadow, headlight splash) level: it follows the car's heading but never
/// its pitch or roll. Hooks: <c>Start</c> finds the car among the ancestors, or logs and removes the node;
/// <c>LateUpdate</c> levels the node after the car has moved this frame.
/// </summary>
public sealed class ProjectorStabilizationTransform : Component
{
    public const string NoCarError = "CarController not found in parent";

    [NotCopied] public CarController? Car;

    protected override void Start()
    {
        Car = GetComponentInParent<CarController>(includeInactive: true);
        if (Car is null)
        {
            Log.Error(NoCarError);
            Destroy(SceneObject);
        }
    }

    protected override void LateUpdate()
    {
        if (!Exists(Car)) return;
        var forward = Car!.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Rotations.LookRotation(flat, Vector3.UnitY);
    }
}
