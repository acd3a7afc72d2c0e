using System.Numerics;
using Skid.Engine;

namespace Skid.Labs;

/// <summary>
/// Keyboard driving of the lab rig, each physics step: up/down drive the rear, left/right steer the front,
/// space brakes all four. Each frame (late, after the step) it puts the visible tyres at their wheels' poses
/// and draws each grounded wheel's forces: the suspension load along the normal (green, 1 m per 3 kN) and the
/// tyre's forward (red) and sideways (blue) grip from its curves, same scale.
/// </summary>
public sealed class RigDriver : Component
{
    private const float MetresPerNewton = 1f / 3000f;
    private static readonly Color LoadColour = new(0.1f, 0.9f, 0.2f);
    private static readonly Color ForwardColour = new(0.95f, 0.15f, 0.1f);
    private static readonly Color SideColour = new(0.15f, 0.4f, 1f);

    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    /// <summary>Visible tyres, one per wheel (may be shorter).</summary>
    public Transform[] Tyres = Array.Empty<Transform>();

    protected override void FixedUpdate()
    {
        var input = EngineRuntime.Current.Input;
        var throttle = (input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.Down) ? 1f : 0f);
        var steer = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        var brake = input.GetKey(Key.Space) ? 3000f : 0f;
        for (var i = 0; i < Wheels.Length; i++)
        {
            if (i < 2) Wheels[i].SteerAngle = 25 * steer;
            else Wheels[i].MotorTorque = 400 * throttle;
            Wheels[i].BrakeTorque = brake;
        }
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < Wheels.Length; i++)
        {
            var wheel = Wheels[i];
            if (i < Tyres.Length)
            {
                wheel.GetWorldPose(out var position, out var rotation);
                Tyres[i].SetPositionAndRotation(position, rotation);
            }
            if (!wheel.GetGroundHit(out var hit)) continue;
            // Drawn just outside the tyre, where the body does not hide them.
            var outward = MathF.Sign(Vector3.Dot(hit.Point - Transform.Position, hit.SidewaysDir));
            var at = hit.Point + hit.Normal * 0.02f + hit.SidewaysDir * (outward * 0.3f);
            DebugDraw.Line(at, at + hit.Normal * (hit.Force * MetresPerNewton), LoadColour);
            var forward = -MathF.Sign(hit.ForwardSlip) * wheel.ForwardFriction.Evaluate(hit.ForwardSlip) * hit.Force;
            var side = -MathF.Sign(hit.SidewaysSlip) * wheel.SidewaysFriction.Evaluate(hit.SidewaysSlip) * hit.Force;
            DebugDraw.Line(at, at + hit.ForwardDir * (forward * MetresPerNewton), ForwardColour);
            DebugDraw.Line(at, at + hit.SidewaysDir * (side * MetresPerNewton), SideColour);
        }
    }
}

/// <summary>Each frame (late, after the target moved): eases the camera to a point behind and above the target
/// and looks at it.</summary>
public sealed class FollowCamera : Component
{
    public Transform? Target;
    public float Distance = 9f, Height = 3.5f;
    /// <summary>Fraction of the gap closed per second (1 − e^(−rate·dt) per frame).</summary>
    public float Rate = 4f;

    protected override void LateUpdate()
    {
        if (Target is null || !Exists(Target.SceneObject)) return;
        var flat = Target.Forward with { Y = 0 };
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var wanted = Target.Position - flat * Distance + Vector3.UnitY * Height;
        var k = 1 - MathF.Exp(-Rate * EngineRuntime.Current.Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(Target.Position + Vector3.UnitY * 0.5f);
    }
}
