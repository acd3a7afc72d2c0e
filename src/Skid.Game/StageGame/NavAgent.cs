using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// Moves its object over the stage's flat ground towards <see cref="Destination"/> at <see cref="Speed"/>
/// metres per second, each frame in its per-frame hook, keeping its height and turning to face the way it
/// goes. It stops exactly on the goal (never overshoots) and stands still while the speed is 0.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed;
    /// <summary>How fast it turns to its heading, in degrees per second.</summary>
    public float AngularSpeed = 540f;
    public Vector3? Destination { get; private set; }

    public void SetDestination(Vector3 goal) => Destination = goal;

    /// <summary>Distance to the goal over the ground (0 without a goal).</summary>
    public float RemainingDistance => Destination is { } d ? Flat(d - Transform.Position).Length() : 0;

    protected override void Update()
    {
        if (Destination is not { } goal || !(Speed > 0)) return;
        var position = Transform.Position;
        var to = Flat(goal - position);
        var distance = to.Length();
        if (distance <= 0) return;
        var step = MathF.Min(distance, Speed * Time.DeltaTime);
        Transform.Position = position + to / distance * step;
        var heading = Rotations.LookRotation(to, Vector3.UnitY);
        var angle = Rotations.Angle(Transform.Rotation, heading);
        var turn = AngularSpeed * Time.DeltaTime;
        Transform.Rotation = angle <= turn ? heading : Quaternion.Slerp(Transform.Rotation, heading, turn / angle);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
