using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skid.Engine;

/// <summary>
/// Integrates the wheels of one body over sub-steps, on copies of the body's velocities, before the world
/// steps. Per sub-step and wheel, in order: spring and damper load (never pulling), wheel spin from motor,
/// brake and damping, slips, curve forces inside the friction ellipse, each clamped so that it cannot
/// reverse the contact's slip in one sub-step, applied at once to the copies (Gauss–Seidel). A wheel at a
/// standstill is held by static friction instead (see <see cref="HoldContact"/>). The summed impulses join
/// the engine's per-sub-step velocity change for this step, the way gravity does; the opposite impulses go
/// to a dynamic body the wheel stands on.
/// </summary>
internal static class WheelSolver
{
    private const float HoldSpeed = 0.15f;
    private const float ReleaseSpeed = 0.5f;
    private const float HoldDelay = 0.1f;
    private const float AnchorGain = 0.3f;
    private const float MaxAnchorDrift = 0.02f;
    private const float SlipEpsilon = 0.1f;
    private const float LoadFilterTime = 0.01f;

    /// <summary>Values shared by the sub-steps of one body's step.</summary>
    private struct Chassis
    {
        public Vector3 Com, V, W, Linear, Angular;
        public float InvMass;
        public Matrix4x4 InvInertia;
    }

    /// <summary>First part of a step, for every wheel body before any of them is stepped: takes the
    /// drivers' inputs and casts each wheel's ground probe against the current poses.</summary>
    public static void Probe(Rigidbody rb, PhysicsWorld world)
    {
        var wheels = rb.Wheels;
        var body = rb.Body;
        if (body is null || wheels.Count == 0 || rb.IsKinematic) return;
        Quaternion rot = body.Body.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        for (var i = 0; i < wheels.Count; i++)
        {
            CastWheel(wheels[i], body, up, forward, world);
            wheels[i].State.InputsChanged = wheels[i].State.TakeInputs(wheels[i]);
        }
    }

    /// <summary>Second part of a step, after <see cref="Probe"/>: integrates the wheels over the sub-steps
    /// and hands the result to the body (and to a dynamic body under a wheel).</summary>
    public static void Step(Rigidbody rb, float dt, PhysicsWorld world)
    {
        var wheels = rb.Wheels;
        var body = rb.Body;
        if (body is null || wheels.Count == 0 || rb.IsKinematic) return;
        var jb = body.Body;
        var gravity = rb.UseGravity ? world.Gravity : Vector3.Zero;

        var anyGrounded = false;
        var inputsChanged = false;
        for (var i = 0; i < wheels.Count; i++)
        {
            anyGrounded |= wheels[i].State.Grounded;
            inputsChanged |= wheels[i].State.InputsChanged;
        }
        if (!anyGrounded)
        {
            for (var i = 0; i < wheels.Count; i++) SpinFree(wheels[i], dt);
            return;
        }

        var c = new Chassis
        {
            Com = jb.Position, V = jb.Velocity, W = jb.AngularVelocity,
            InvMass = 1f / jb.Mass, InvInertia = ToMatrix(jb.Data.InverseInertiaWorld),
        };
        var first = wheels[0];
        var n = c.V.Length() < first.SpeedThreshold ? first.StepsBelowThreshold : first.StepsAboveThreshold;
        var h = dt / n;
        var allHolding = true;
        for (var i = 0; i < wheels.Count; i++)
        {
            allHolding &= BeginHold(wheels[i], dt, c.V, c.W, c.Com);
            if (wheels[i].State.Grounded) Prepare(wheels[i], in c, h);
        }

        for (var k = 0; k < n; k++)
        {
            c.V += gravity * h;
            for (var i = 0; i < wheels.Count; i++)
            {
                var wheel = wheels[i];
                var s = wheel.State;
                if (!s.Grounded) SpinFree(wheel, h);
                else SubStep(wheel, ref c, h, dt);
                s.SpinAngle = WrapAngle(s.SpinAngle + s.Omega * h);
            }
        }

        for (var i = 0; i < wheels.Count; i++)
        {
            var s = wheels[i].State;
            if (!s.Grounded) continue;
            s.Hit.Force = s.ForceSum / n;
            s.Hit.ForwardSlip = s.SlipX;
            s.Hit.SidewaysSlip = s.SlipY;
            PushGround(s, dt, world);
        }

        // A sleeping car whose wheels all hold stays asleep until a driver changes a wheel's input.
        if (allHolding && !inputsChanged && !jb.IsActive) return;
        AddToStep(jb, c.Linear * c.InvMass, Vector3.TransformNormal(c.Angular, c.InvInertia), gravity, dt, world);
    }

    /// <summary>
    /// Adds a velocity change spread over this step's engine sub-steps. A force added to the engine body would
    /// reach its velocity only one step later, which turns the stiff spring and hold into a delayed loop that
    /// rings and creeps; the engine's per-sub-step change (prepared at the end of the last step, gravity and
    /// forces) takes it in this step instead. A body that was asleep gets this step's gravity back first.
    /// </summary>
    private static void AddToStep(RigidBody jb, Vector3 dv, Vector3 dw, Vector3 gravity, float dt, PhysicsWorld world)
    {
        var parts = 1f / world.Engine.SubstepCount;
        ref var data = ref jb.Data;
        if (!jb.IsActive)
        {
            jb.SetActivationState(true);
            data.DeltaVelocity = (JVector)(gravity * (dt * parts));
            data.DeltaAngularVelocity = JVector.Zero;
        }
        data.DeltaVelocity += (JVector)(dv * parts);
        data.DeltaAngularVelocity += (JVector)(dw * parts);
    }

    /// <summary>
    /// Once per step and grounded wheel, before the sub-steps: the contact's lever, directions and ground
    /// velocity hold for the step, and so do the masses and velocity responses along the directions and the
    /// wheel's settings. The sub-steps then need no cross products, matrix products or property reads.
    /// </summary>
    private static void Prepare(WheelCollider wheel, in Chassis c, float h)
    {
        var s = wheel.State;
        var r = s.AppPoint - c.Com;
        s.MassUp = EffectiveMass(in c, s, r, s.Up);
        s.MassForward = EffectiveMass(in c, s, r, s.Forward);
        s.MassSide = EffectiveMass(in c, s, r, s.Side);
        s.AxisUp = ContactAxis.Of(s.Up, r, in c.InvInertia, s.GroundVelocity);
        s.AxisForward = ContactAxis.Of(s.Forward, r, in c.InvInertia, s.GroundVelocity);
        s.AxisSide = ContactAxis.Of(s.Side, r, in c.InvInertia, s.GroundVelocity);

        ref var k = ref s.Step;
        k.Radius = wheel.Radius;
        k.Travel = wheel.SuspensionDistance;
        var spring = wheel.SuspensionSpring;
        k.Spring = spring.Spring;
        k.Damper = spring.Damper;
        k.RestCompression = spring.TargetPosition * k.Travel;
        k.Forward = wheel.ForwardFriction;
        k.Side = wheel.SidewaysFriction;
        k.PeakForward = Peak(k.Forward);
        k.PeakSide = Peak(k.Side);
        k.InversePeakForward = k.PeakForward > 0 ? 1 / k.PeakForward : 0;
        k.InversePeakSide = k.PeakSide > 0 ? 1 / k.PeakSide : 0;
        k.PerSubstep = 1 / h;
        var inertia = 0.5f * wheel.Mass * k.Radius * k.Radius;
        k.InverseInertia = 1 / inertia;
        k.Motor = wheel.MotorTorque;
        k.Brake = wheel.BrakeTorque;
        k.MotorSpin = h * k.Motor / inertia;
        k.BrakeSpin = h * MathF.Max(0, k.Brake) / inertia;
        k.SpinKeep = 1 / (1 + h * wheel.WheelDampingRate / inertia);
        k.LoadBlend = MathF.Min(1, h / LoadFilterTime);
        k.LongRolling = 1 / (1 / s.MassForward + k.Radius * k.Radius / inertia);
    }

    private static void SubStep(WheelCollider wheel, ref Chassis c, float h, float dt)
    {
        var s = wheel.State;
        ref readonly var k = ref s.Step;

        // Suspension: compression follows the local velocity through the sub-steps.
        var rate = -Along(in c, in s.AxisUp);
        s.Compression = Math.Clamp(s.Compression + rate * h, 0, k.Travel);
        var load = k.Spring * (s.Compression - k.RestCompression) + k.Damper * rate;
        if (load < 0 || s.Compression <= 0) load = 0;
        var jn = load * h;
        // At full compression the stop takes what the spring cannot: no further inward speed.
        if (s.Compression >= k.Travel && rate > 0)
            jn = MathF.Max(jn, rate * s.MassUp);
        Push(ref c, s, in s.AxisUp, jn);
        var force = jn * k.PerSubstep;
        s.ForceSum += force;
        // The tyre's load is filtered: the raw spring force swings with the sub-step and would make grip flicker.
        s.FilteredLoad += (force - s.FilteredLoad) * k.LoadBlend;
        var n0 = s.FilteredLoad;

        if (s.Holding)
        {
            HoldContact(wheel, ref c, n0 * h, h, dt);
            s.SlipX = s.SlipY = 0;
            return;
        }

        var vLong = Along(in c, in s.AxisForward);
        var vLat = Along(in c, in s.AxisSide);

        // Spin: motor, then brake as friction that stops the spin without reversing it, damping implicit.
        s.Omega += k.MotorSpin;
        s.Omega = MathF.Abs(s.Omega) <= k.BrakeSpin ? 0 : s.Omega - MathF.Sign(s.Omega) * k.BrakeSpin;
        s.Omega *= k.SpinKeep;

        var wr = s.Omega * k.Radius;
        var slipSpeed = vLong - wr;
        s.SlipX = slipSpeed / MathF.Max(MathF.Max(MathF.Abs(vLong), MathF.Abs(wr)), SlipEpsilon);
        s.SlipY = MathF.Atan(vLat / (MathF.Abs(vLong) + SlipEpsilon));

        var gx = k.Forward.Evaluate(s.SlipX);
        var gy = k.Side.Evaluate(s.SlipY);
        // Friction ellipse on the curves' peaks; the load scales both sides alike, so it is left out.
        var ex = gx * k.InversePeakForward;
        var ey = gy * k.InversePeakSide;
        var e2 = ex * ex + ey * ey;
        var scale = e2 > 1 ? n0 / MathF.Sqrt(e2) : n0;
        var fx = -MathF.Sign(slipSpeed) * gx * scale;
        var fy = -MathF.Sign(vLat) * gy * scale;

        // Clamp each impulse so the slip cannot change sign within the sub-step.
        // A wheel stopped by its brake does not spin up under the tyre force, so the clamp sees only the body.
        var locked = s.Omega == 0 && k.Brake > 0;
        var maxJx = MathF.Abs(slipSpeed) * (locked ? s.MassForward : k.LongRolling);
        var jx = Math.Clamp(fx * h, -maxJx, maxJx);
        var maxJy = MathF.Abs(vLat) * s.MassSide;
        var jy = Math.Clamp(fy * h, -maxJy, maxJy);

        // The ground pushes back on the tyre: driving slows the spin, braking speeds it up.
        if (!locked || MathF.Abs(jx * k.Radius) > k.Brake * h) s.Omega -= jx * k.Radius * k.InverseInertia;
        Push(ref c, s, in s.AxisForward, jx);
        Push(ref c, s, in s.AxisSide, jy);
    }

    /// <summary>One cast per step from the wheel centre at full compression down the body's up axis: a ray,
    /// or a sphere sweep when the wheel has a ground probe radius. It sees only the layers its body collides
    /// with, so a wheel never stands on what the body would pass through.</summary>
    private static bool CastWheel(WheelCollider wheel, PhysicsBody body, Vector3 up, Vector3 bodyForward, PhysicsWorld world)
    {
        var s = wheel.State;
        s.ForceSum = 0;
        s.GroundLinear = s.GroundAngular = Vector3.Zero;
        s.Ground = null;
        if (!wheel.IsActiveAndEnabled) { s.Grounded = false; return false; }
        var origin = wheel.Transform.TransformPoint(wheel.Center);
        s.Origin = origin;
        s.Up = up;
        var length = wheel.SuspensionDistance + wheel.Radius;
        RaycastHit hit;
        bool found;
        var probe = MathF.Min(wheel.GroundProbeRadius, wheel.Radius);
        var mask = world.Layers.MaskOf(body.Owner.SceneObject.Layer);
        if (probe > 0)
        {
            // The sphere's bottom starts at the tyre's bottom at full compression and sweeps the travel; a
            // touch after t metres stands for a ray hit at radius + t.
            found = world.SphereCast(origin - up * (wheel.Radius - probe), probe, -up, wheel.SuspensionDistance, mask,
                QueryTriggers.Ignore, body, out hit);
            hit.Distance += wheel.Radius;
        }
        else found = world.Raycast(origin, -up, length, mask, QueryTriggers.Ignore, body, out hit);
        if (!found)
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
        TakeGround(s, hit.Collider.Body);
        return true;
    }

    /// <summary>The body under the wheel, if it moves: its velocity at the contact (held for the step) and,
    /// when it is dynamic, its mass properties so that the wheel's impulses share with it.</summary>
    private static void TakeGround(WheelState s, PhysicsBody? ground)
    {
        s.GroundVelocity = Vector3.Zero;
        s.GroundInvMass = 0;
        s.GroundInvInertia = default;
        if (ground?.Rigidbody is null) return;
        var jb = ground.Body;
        s.GroundVelocity = ground.PointVelocity(s.AppPoint);
        if (jb.MotionType != MotionType.Dynamic) return;
        s.Ground = ground;
        s.GroundCom = jb.Position;
        s.GroundInvMass = 1f / jb.Mass;
        s.GroundInvInertia = ToMatrix(jb.Data.InverseInertiaWorld);
    }

    /// <summary>The opposite of what the tyre did to the car goes to the dynamic body it stands on.</summary>
    private static void PushGround(WheelState s, float dt, PhysicsWorld world)
    {
        var ground = s.Ground;
        if (ground is null || (s.GroundLinear == Vector3.Zero && s.GroundAngular == Vector3.Zero)) return;
        var rb = ground.Rigidbody!;
        var gravity = rb.UseGravity ? world.Gravity : Vector3.Zero;
        AddToStep(ground.Body, s.GroundLinear * s.GroundInvMass, Vector3.TransformNormal(s.GroundAngular, s.GroundInvInertia), gravity, dt, world);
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

    /// <summary>
    /// Once per step, before the sub-steps: whether a grounded wheel is at a standstill (slow contact and slow
    /// spin, with no drive for <see cref="HoldDelay"/>, or at once when the brake holds the spin at 0), and
    /// whether its brake also holds the rolling direction. Drive torque above the brake releases it at once.
    /// Returns whether the wheel holds (an airborne wheel counts as holding: it pushes nothing).
    /// </summary>
    private static bool BeginHold(WheelCollider wheel, float dt, Vector3 v, Vector3 w, Vector3 com)
    {
        var s = wheel.State;
        if (!s.Grounded) return true;
        var vp = v + Vector3.Cross(w, s.AppPoint - com) - s.GroundVelocity;
        var planar = vp - s.Hit.Normal * Vector3.Dot(vp, s.Hit.Normal);
        // Once held, a wheel stays held until it is clearly moving, so the anchor is not given up to jitter.
        var limit = s.Holding ? ReleaseSpeed : HoldSpeed;
        var slow = planar.Length() < limit && MathF.Abs(s.Omega * wheel.Radius) < limit;
        var braked = wheel.BrakeTorque > MathF.Abs(wheel.MotorTorque);
        var undriven = wheel.MotorTorque == 0;
        if (slow && (undriven || braked)) s.StillTime += dt;
        else s.StillTime = 0;
        // On a moving body the anchor would have to ride along; the tyre model handles that ground.
        var hold = s.GroundVelocity == Vector3.Zero && (s.StillTime >= HoldDelay || (slow && braked && s.Omega == 0));
        if (hold && !s.Holding) s.Anchor = s.Point;
        s.Holding = hold;
        s.HoldRolling = hold && braked;
        if (!hold) return false;
        var drift = s.Point - s.Anchor;
        // A free-rolling wheel keeps no anchor along its rolling direction, so braking later pulls nothing back.
        if (!s.HoldRolling) s.Anchor += s.Forward * Vector3.Dot(drift, s.Forward);
        // Pushed far off its anchor (by a collision), the wheel settles where it is instead of springing back.
        drift = s.Point - s.Anchor;
        var planarDrift = drift - s.Hit.Normal * Vector3.Dot(drift, s.Hit.Normal);
        var far = planarDrift.Length();
        if (far > MaxAnchorDrift) s.Anchor += planarDrift * (1 - MaxAnchorDrift / far);
        return true;
    }

    /// <summary>
    /// Static friction of a wheel at a standstill, each sub-step: cancels the contact's sideways velocity (and,
    /// while the brake holds, its rolling velocity) with a pull back towards the anchor, each capped by the
    /// tyre's grip times the load and, along the rolling direction, by what the brake torque can resist. The
    /// pull asks for at most <see cref="HoldSpeed"/>, so it only settles the contact and cannot fling the body.
    /// A free-rolling held wheel turns with the ground, so releasing the brake on a slope lets the car roll.
    /// </summary>
    private static void HoldContact(WheelCollider wheel, ref Chassis c, float loadImpulse, float h, float dt)
    {
        var s = wheel.State;
        ref readonly var k = ref s.Step;
        var drift = s.Point - s.Anchor;
        for (var axis = 0; axis < 2; axis++)
        {
            var rolling = axis == 0;
            ref readonly var d = ref rolling ? ref s.AxisForward : ref s.AxisSide;
            var along = Along(in c, in d);
            if (rolling && !s.HoldRolling)
            {
                s.Omega = along / k.Radius;
                continue;
            }
            var cap = (rolling ? k.PeakForward : k.PeakSide) * loadImpulse;
            if (rolling)
            {
                s.Omega = 0;
                cap = MathF.Min(cap, (k.Brake - MathF.Abs(k.Motor)) / k.Radius * h);
            }
            var target = Math.Clamp(-AnchorGain * Vector3.Dot(drift, d.Dir) / dt, -HoldSpeed, HoldSpeed);
            var j = Math.Clamp((target - along) * (rolling ? s.MassForward : s.MassSide), -cap, cap);
            Push(ref c, s, in d, j);
        }
    }

    private static float Peak(in WheelFrictionCurve curve) => MathF.Max(curve.ExtremumValue, curve.AsymptoteValue) * curve.Stiffness;

    /// <summary>Velocity of the chassis at the contact along an axis, relative to the ground under it:
    /// (v + ω × r − ground)·d, with (ω × r)·d = ω·(r × d).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Along(in Chassis c, in ContactAxis d) =>
        Vector3.Dot(c.V, d.Dir) + Vector3.Dot(c.W, d.Arm) - d.Ground;

    /// <summary>An impulse <paramref name="j"/> along an axis at the contact, on the local velocities at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push(ref Chassis c, WheelState s, in ContactAxis d, float j)
    {
        c.V += d.Dir * (j * c.InvMass);
        c.W += d.Spin * j;
        c.Linear += d.Dir * j;
        c.Angular += d.Arm * j;
        if (s.Ground is null) return;
        var impulse = d.Dir * j;
        s.GroundLinear -= impulse;
        s.GroundAngular -= Vector3.Cross(s.AppPoint - s.GroundCom, impulse);
    }

    /// <summary>Mass seen by an impulse along <paramref name="d"/> at the contact: the chassis', shared with a
    /// dynamic ground body.</summary>
    private static float EffectiveMass(in Chassis c, WheelState s, Vector3 r, Vector3 d)
    {
        var k = InverseMassAlong(c.InvMass, c.InvInertia, r, d);
        if (s.Ground is not null) k += InverseMassAlong(s.GroundInvMass, s.GroundInvInertia, s.AppPoint - s.GroundCom, d);
        return k > 1e-9f ? 1 / k : 0;
    }

    private static float InverseMassAlong(float invMass, Matrix4x4 invInertia, Vector3 r, Vector3 d)
    {
        var rd = Vector3.Cross(r, d);
        return invMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(rd, invInertia), r), d);
    }

    private static float WrapAngle(float a)
    {
        const float Turn = 2 * MathF.PI;
        return a >= Turn || a < 0 ? a - Turn * MathF.Floor(a / Turn) : a;
    }

    private static Matrix4x4 ToMatrix(in JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13, 0,
        m.M12, m.M22, m.M23, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);
}
