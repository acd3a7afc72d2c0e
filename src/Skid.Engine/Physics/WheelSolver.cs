using System.Numerics;
using Jitter2.LinearMath;

namespace Skid.Engine;

/// <summary>
/// Integrates the wheels of one body over sub-steps, on copies of the body's velocities, then hands the
/// summed impulses to the body as a force and torque for the step (so they spread over the step like
/// gravity). Per sub-step and wheel, in order: spring and damper load (never pulling), wheel spin from
/// motor, brake and damping, slips, curve forces inside the friction ellipse, each clamped so that it
/// cannot reverse the contact's slip in one sub-step, applied at once to the copies (Gauss–Seidel).
/// A wheel at a standstill (slow contact, no drive, or the brake holding the spin) is held in place by a
/// velocity-cancelling impulse capped by the tyre's grip, with a pull back to where it stopped.
/// </summary>
internal static class WheelSolver
{
    private const float HoldSpeed = 0.15f;
    private const float ReleaseSpeed = 0.5f;
    private const float HoldDelay = 0.1f;
    private const float AnchorGain = 0.3f;
    private const float SlipEpsilon = 0.1f;
    private const float LoadFilterTime = 0.01f;

    public static void Step(Rigidbody rb, float dt, PhysicsWorld world)
    {
        var wheels = rb.Wheels;
        var body = rb.Body;
        if (body is null || wheels.Count == 0 || rb.IsKinematic) return;
        var jb = body.Body;
        Vector3 com = jb.Position;
        Quaternion rot = jb.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var invMass = 1f / jb.Mass;
        var invInertia = ToMatrix(jb.Data.InverseInertiaWorld);
        var gravity = rb.UseGravity ? world.Gravity : Vector3.Zero;

        var anyGrounded = false;
        for (var i = 0; i < wheels.Count; i++) anyGrounded |= CastWheel(wheels[i], body, up, forward, world);
        if (!anyGrounded)
        {
            for (var i = 0; i < wheels.Count; i++) SpinFree(wheels[i], dt);
            return;
        }

        Vector3 v = jb.Velocity, w = jb.AngularVelocity;
        var v0 = v;
        var w0 = w;
        var first = wheels[0];
        var n = v.Length() < first.SpeedThreshold ? first.StepsBelowThreshold : first.StepsAboveThreshold;
        var h = dt / n;
        var linear = Vector3.Zero;
        var angular = Vector3.Zero;
        var allHolding = true;

        for (var i = 0; i < wheels.Count; i++) BeginHold(wheels[i], dt, v, w, com);

        for (var k = 0; k < n; k++)
        {
            v += gravity * h;
            for (var i = 0; i < wheels.Count; i++)
            {
                var wheel = wheels[i];
                var s = wheel.State;
                if (!s.Grounded) { SpinFree(wheel, h); continue; }
                var r = s.AppPoint - com;
                var vp = v + Vector3.Cross(w, r);

                // Suspension: compression follows the local velocity through the sub-steps.
                var rate = -Vector3.Dot(vp, s.Up);
                s.Compression = Math.Clamp(s.Compression + rate * h, 0, wheel.SuspensionDistance);
                var spring = wheel.SuspensionSpring;
                var load = spring.Spring * (s.Compression - spring.TargetPosition * wheel.SuspensionDistance) + spring.Damper * rate;
                if (load < 0 || s.Compression <= 0) load = 0;
                var jn = load * h;
                // At full compression the stop takes what the spring cannot: no further inward speed.
                if (s.Compression >= wheel.SuspensionDistance && rate > 0)
                    jn = MathF.Max(jn, rate * EffectiveMass(invMass, invInertia, r, s.Up));
                Apply(ref v, ref w, invMass, invInertia, r, s.Up * jn, ref linear, ref angular);
                s.ForceSum += jn / h;
                s.FilteredLoad += (jn / h - s.FilteredLoad) * MathF.Min(1, h / LoadFilterTime);
                var n0 = s.FilteredLoad;

                vp = v + Vector3.Cross(w, r);
                var vLong = Vector3.Dot(vp, s.Forward);
                var vLat = Vector3.Dot(vp, s.Side);
                var inertia = 0.5f * wheel.Mass * wheel.Radius * wheel.Radius;

                if (s.Holding)
                {
                    s.Omega = 0;
                    HoldContact(wheel, ref v, ref w, invMass, invInertia, r, n0 * h, dt, ref linear, ref angular);
                    s.SlipX = s.SlipY = 0;
                    continue;
                }
                allHolding = false;

                // Spin: motor, then brake as friction that stops the spin without reversing it, damping implicit.
                s.Omega += h * wheel.MotorTorque / inertia;
                var brake = h * MathF.Max(0, wheel.BrakeTorque) / inertia;
                s.Omega = MathF.Abs(s.Omega) <= brake ? 0 : s.Omega - MathF.Sign(s.Omega) * brake;
                s.Omega /= 1 + h * wheel.WheelDampingRate / inertia;

                var wr = s.Omega * wheel.Radius;
                var slipSpeed = vLong - wr;
                var slipX = slipSpeed / MathF.Max(MathF.Max(MathF.Abs(vLong), MathF.Abs(wr)), SlipEpsilon);
                var slipY = MathF.Atan(vLat / (MathF.Abs(vLong) + SlipEpsilon));
                s.SlipX = slipX;
                s.SlipY = slipY;

                var fwd = wheel.ForwardFriction;
                var side = wheel.SidewaysFriction;
                var fx = -MathF.Sign(slipSpeed) * fwd.Evaluate(slipX) * n0;
                var fy = -MathF.Sign(vLat) * side.Evaluate(slipY) * n0;
                // Friction ellipse on the curves' peaks.
                var px = MathF.Max(fwd.ExtremumValue, fwd.AsymptoteValue) * fwd.Stiffness * n0;
                var py = MathF.Max(side.ExtremumValue, side.AsymptoteValue) * side.Stiffness * n0;
                var ex = px > 0 ? fx / px : 0;
                var ey = py > 0 ? fy / py : 0;
                var e2 = ex * ex + ey * ey;
                if (e2 > 1)
                {
                    var scale = 1 / MathF.Sqrt(e2);
                    fx *= scale;
                    fy *= scale;
                }

                // Clamp each impulse so the slip cannot change sign within the sub-step.
                // A wheel stopped by its brake does not spin up under the tyre force, so the clamp sees only the body.
                var locked = s.Omega == 0 && wheel.BrakeTorque > 0;
                var mLong = EffectiveMass(invMass, invInertia, r, s.Forward);
                var jx = fx * h;
                var maxJx = MathF.Abs(slipSpeed) / (1 / mLong + (locked ? 0 : wheel.Radius * wheel.Radius / inertia));
                jx = Math.Clamp(jx, -maxJx, maxJx);
                var mLat = EffectiveMass(invMass, invInertia, r, s.Side);
                var jy = Math.Clamp(fy * h, -MathF.Abs(vLat) * mLat, MathF.Abs(vLat) * mLat);

                // The ground pushes back on the tyre: driving slows the spin, braking speeds it up.
                if (!locked || MathF.Abs(jx * wheel.Radius) > wheel.BrakeTorque * h) s.Omega -= jx * wheel.Radius / inertia;
                Apply(ref v, ref w, invMass, invInertia, r, s.Forward * jx + s.Side * jy, ref linear, ref angular);
            }
        }

        for (var i = 0; i < wheels.Count; i++)
        {
            var s = wheels[i].State;
            if (!s.Grounded) continue;
            s.ForceSum /= n;
            s.Hit.Force = s.ForceSum;
            s.Hit.ForwardSlip = s.SlipX;
            s.Hit.SidewaysSlip = s.SlipY;
        }

        // The engine integrates gravity itself; it gets the wheels' share as a force over the step.
        JVector force = linear / dt;
        jb.AddForce(in force, !allHolding);
        if (allHolding && !jb.IsActive) return;
        jb.Torque += (JVector)(angular / dt);
        _ = v0;
        _ = w0;
    }

    private static bool CastWheel(WheelCollider wheel, PhysicsBody body, Vector3 up, Vector3 bodyForward, PhysicsWorld world)
    {
        var s = wheel.State;
        s.ForceSum = 0;
        if (!wheel.IsActiveAndEnabled) { s.Grounded = false; return false; }
        var origin = wheel.Transform.TransformPoint(wheel.Center);
        s.Origin = origin;
        s.Up = up;
        var length = wheel.SuspensionDistance + wheel.Radius;
        if (!world.Raycast(origin, -up, length, Physics.AllLayers, QueryTriggers.Ignore, body, out var hit))
        {
            s.Grounded = false;
            s.Holding = false;
            return false;
        }
        s.Grounded = true;
        s.HitDistance = hit.Distance;
        s.Compression = Math.Clamp(length - hit.Distance, 0, wheel.SuspensionDistance);
        var normal = hit.Normal.LengthSquared() > 0 ? Vector3.Normalize(hit.Normal) : up;
        var steer = Quaternion.CreateFromAxisAngle(up, wheel.SteerAngle * MathF.PI / 180f);
        var wheelForward = Vector3.Transform(bodyForward, steer);
        var f = wheelForward - normal * Vector3.Dot(wheelForward, normal);
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : bodyForward;
        s.Forward = f;
        s.Side = Vector3.Normalize(Vector3.Cross(normal, f));
        s.Point = hit.Point;
        s.AppPoint = hit.Point + up * MathF.Min(wheel.ForceAppPointDistance, length);
        s.Hit.Point = hit.Point;
        s.Hit.Normal = normal;
        s.Hit.ForwardDir = f;
        s.Hit.SidewaysDir = s.Side;
        s.Hit.Collider = hit.Collider;
        return true;
    }

    private static void SpinFree(WheelCollider wheel, float h)
    {
        var s = wheel.State;
        var inertia = 0.5f * wheel.Mass * wheel.Radius * wheel.Radius;
        s.Omega += h * wheel.MotorTorque / inertia;
        var brake = h * MathF.Max(0, wheel.BrakeTorque) / inertia;
        s.Omega = MathF.Abs(s.Omega) <= brake ? 0 : s.Omega - MathF.Sign(s.Omega) * brake;
        s.Omega /= 1 + h * wheel.WheelDampingRate / inertia;
        s.Holding = false;
        s.StillTime = 0;
    }

    /// <summary>Decides, once per step, whether a wheel is at a standstill and where it is anchored.</summary>
    private static void BeginHold(WheelCollider wheel, float dt, Vector3 v, Vector3 w, Vector3 com)
    {
        var s = wheel.State;
        if (!s.Grounded) return;
        var vp = v + Vector3.Cross(w, s.AppPoint - com);
        var planar = vp - s.Hit.Normal * Vector3.Dot(vp, s.Hit.Normal);
        // Once held, a wheel stays held until it is clearly moving, so the anchor is not given up to jitter.
        var limit = s.Holding ? ReleaseSpeed : HoldSpeed;
        var slow = planar.Length() < limit && MathF.Abs(s.Omega * wheel.Radius) < limit;
        var inertia = 0.5f * wheel.Mass * wheel.Radius * wheel.Radius;
        var braked = wheel.BrakeTorque > MathF.Abs(wheel.MotorTorque) && wheel.BrakeTorque > 0;
        var undriven = wheel.MotorTorque == 0;
        _ = inertia;
        if (slow && (undriven || braked)) s.StillTime += dt;
        else s.StillTime = 0;
        var hold = s.StillTime >= HoldDelay || (slow && braked && s.Omega == 0);
        if (hold && !s.Holding) s.Anchor = s.Point;
        s.Holding = hold;
    }

    private static void HoldContact(WheelCollider wheel, ref Vector3 v, ref Vector3 w, float invMass, Matrix4x4 invInertia, Vector3 r,
        float loadImpulse, float dt, ref Vector3 linear, ref Vector3 angular)
    {
        var s = wheel.State;
        var grip = MathF.Max(wheel.ForwardFriction.ExtremumValue * wheel.ForwardFriction.Stiffness,
                             wheel.SidewaysFriction.ExtremumValue * wheel.SidewaysFriction.Stiffness);
        var cap = grip * loadImpulse;
        var drift = s.Point - s.Anchor;
        for (var axis = 0; axis < 2; axis++)
        {
            var d = axis == 0 ? s.Forward : s.Side;
            var vp = v + Vector3.Cross(w, r);
            var target = -AnchorGain * Vector3.Dot(drift, d) / dt;
            var m = EffectiveMass(invMass, invInertia, r, d);
            var j = Math.Clamp((target - Vector3.Dot(vp, d)) * m, -cap, cap);
            Apply(ref v, ref w, invMass, invInertia, r, d * j, ref linear, ref angular);
        }
    }

    private static void Apply(ref Vector3 v, ref Vector3 w, float invMass, Matrix4x4 invInertia, Vector3 r, Vector3 impulse,
        ref Vector3 linear, ref Vector3 angular)
    {
        v += impulse * invMass;
        var torque = Vector3.Cross(r, impulse);
        w += Vector3.TransformNormal(torque, invInertia);
        linear += impulse;
        angular += torque;
    }

    private static float EffectiveMass(float invMass, Matrix4x4 invInertia, Vector3 r, Vector3 d)
    {
        var rd = Vector3.Cross(r, d);
        var k = invMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(rd, invInertia), r), d);
        return k > 1e-9f ? 1 / k : 0;
    }

    private static Matrix4x4 ToMatrix(in JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13, 0,
        m.M12, m.M22, m.M23, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);
}
