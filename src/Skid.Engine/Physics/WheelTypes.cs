using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Tyre friction as a function of slip magnitude: from (0, 0) up to the extremum, where the slope is 0,
/// then over to the asymptote, where the slope is 0 again, and flat beyond. The first piece is
/// 1 − (1 − s/extremum)⁵ of the extremum value: it starts at five times its secant's slope, so a tyre builds
/// most of its grip at small slip (three quarters at a quarter of the extremum slip) and holds it nearly flat
/// out to the extremum, which makes a breakaway gradual. The second piece is the cubic Hermite segment with
/// zero slope at both ends. The value is a friction coefficient; <see cref="Stiffness"/> scales it (0 turns
/// the friction off).
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The default tyre: peak 1 at slip 0.4, settling at 0.75 from slip 0.8.</summary>
    public static WheelFrictionCurve Default => new(0.4f, 1f, 0.8f, 0.75f);

    /// <summary>Friction coefficient at a slip (its sign is ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        float v;
        if (s >= AsymptoteSlip && AsymptoteSlip >= ExtremumSlip) v = AsymptoteValue;
        else if (s <= ExtremumSlip)
        {
            if (ExtremumSlip <= 0) v = ExtremumValue;
            else
            {
                var u = 1 - s / ExtremumSlip;
                var u2 = u * u;
                v = ExtremumValue * (1 - u2 * u2 * u);
            }
        }
        else if (AsymptoteSlip <= ExtremumSlip) v = AsymptoteValue;
        else
        {
            var t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3 - 2 * t);
        }
        return v * Stiffness;
    }
}

/// <summary>Suspension spring: rate (N/m), damper (N·s/m) and the rest point along the travel
/// (0 = fully extended … 1 = fully compressed).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// A wheel's ground contact of the last physics step. Forward slip is negative while the tyre drives the
/// car (it spins faster than the ground passes) and positive while it brakes; sideways slip is the slip
/// angle in radians, positive when the contact slides to the wheel's right. Both read 0 while the wheel
/// holds still.
/// </summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force along the normal (newtons), the load of the tyre.</summary>
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Collider Collider;
}
