using System.Numerics;
using Skid.Engine;

namespace Skid.Game.TestTrack;

/// <summary>Follows a car from behind and above, after the car has moved each frame (<c>LateUpdate</c>):
/// the position eases towards a point behind the car's flattened heading, the view looks just above the car.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? Target;
    public float Distance = 7f;
    public float Height = 2.4f;
    public float LookHeight = 1f;
    /// <summary>How quickly (per second) the camera closes on its place behind the car.</summary>
    public float Follow = 6f;

    protected override void Start() => Snap();

    protected override void LateUpdate()
    {
        if (Target is null || Target.SceneObject.IsDestroyed) return;
        var desired = DesiredPosition(Target);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, MathUtil.Clamp01(Follow * Time.DeltaTime));
        Transform.LookAt(Target.Position + new Vector3(0, LookHeight, 0));
    }

    /// <summary>Puts the camera at its place behind the car at once.</summary>
    public void Snap()
    {
        if (Target is null) return;
        Transform.Position = DesiredPosition(Target);
        Transform.LookAt(Target.Position + new Vector3(0, LookHeight, 0));
    }

    private Vector3 DesiredPosition(Transform target)
    {
        var forward = target.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return target.Position - flat * Distance + new Vector3(0, Height, 0);
    }
}
