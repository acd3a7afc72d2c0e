/*
 * Checks how grip settings turn into friction and suspension on a physics wheel, and how wheel
 * slip turns into smoke and skid trails. `Rig` builds a small scene with one wheel, and the tests
 * put a `VX_WheelCollider` or a `Wheel` record on top of it. Configuration flows from a
 * `VX_WheelColliderConfig` through `UpdateConfig` to the wheel, and the other way when
 * `CheckFirstEnable` seeds the config from the wheel. The effect tests also need `Effects()`,
 * called after `Rig` because `Rig` clears the static effects controller. A wheel has to be stepped
 * before its ground contact is read.
 */
using System.Numerics;
using Skid.Engine;
using VX_Physics.Wheel;

namespace Skid.Game.Tests.Car;

/// <summary>
/// Frames are fixed at 0.02 s, so `Step(20)` gives a body 0.4 s to drop from the default height and
/// settle on its wheel.
/// </summary>
public class WheelAndTyreTests() : SceneTest(new HostOptions { FrameTime = 0.02f })
{
    /// <summary>A body with one physics wheel over a ground box (or high in the air).</summary>
    private static (WheelCollider Wheel, Rigidbody Body) Rig(bool withBody = true, float height = 0.5f)
    {
        // The controller is reached through static state, so it is cleared here and again after
        // the tests that build one; otherwise a wheel could send smoke to another test's scene.
        FXController.Forget();
        // The box is 1 high and centred at -0.5, which puts the ground surface at y = 0.
        CarFixture.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 8);
        var root = new SceneObject("Rig");
        root.Transform.Position = new Vector3(0, height, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var body = withBody ? root.AddComponent<Rigidbody>() : null;
        if (body is not null) body.Mass = 200;
        var node = new SceneObject("Wheel", root.Transform);
        var wheel = node.AddComponent<WheelCollider>();
        wheel.Radius = 0.3f;
        // Without a body the second item is null in spite of its type; a caller that passes
        // `withBody: false` must not use it.
        return (wheel, body!);
    }

    // Grip runs linearly between the end rows: 0.5 gives 0.7 + 0.5 × 3.8 = 2.6 for the peak and
    // 0.65 + 0.5 × 3.35 = 2.325 for the settling value. Grips of 1.7 and -0.4 land on the values
    // for 1 and 0. The slips and the stiffness don't depend on grip.
    [Theory]
    [InlineData(0f, 0.7f, 0.65f)]
    [InlineData(1f, 4.5f, 4.0f)]
    [InlineData(0.5f, 2.6f, 2.325f)]
    [InlineData(1.7f, 4.5f, 4.0f)]
    [InlineData(-0.4f, 0.7f, 0.65f)]
    public void Curve_MapsGripOntoPeakAndSettlingValues_ClampedToTheTable(float grip, float extremum, float asymptote)
    {
        var curve = VX_WheelCollider.Curve(grip);
        Assert.Equal(extremum, curve.ExtremumValue, 4);
        Assert.Equal(asymptote, curve.AsymptoteValue, 4);
        Assert.Equal(0.4f, curve.ExtremumSlip);
        Assert.Equal(0.6f, curve.AsymptoteSlip);
        Assert.Equal(1f, curve.Stiffness);
    }

    [Fact]
    public void UpdateConfig_ChangesOnlyTheCurves_WhenNotFull()
    {
        var (wheel, _) = Rig();
        var tyre = wheel.SceneObject.AddComponent<VX_WheelCollider>();
        var spring = wheel.SuspensionSpring;
        // Mass, radius and spring differ from the wheel's own values on purpose, so a partial
        // config that leaked into the body or suspension would show. Only the grips may arrive: 1
        // becomes a peak of 4.5 and 0 a peak of 0.7.
        tyre.UpdateConfig(new VX_WheelColliderConfig { IsFullConfig = false, Mass = 99, Radius = 0.9f, Spring = 1, ForwardFriction = 1, SidewaysFriction = 0 });
        Assert.Equal(0.3f, wheel.Radius);
        Assert.Equal(20f, wheel.Mass);
        Assert.Equal(spring.Spring, wheel.SuspensionSpring.Spring);
        Assert.Equal(4.5f, wheel.ForwardFriction.ExtremumValue, 4);
        Assert.Equal(0.7f, wheel.SidewaysFriction.ExtremumValue, 4);
        // A partial config is still remembered as the current one, which a later `UpdateConfig()`
        // without arguments relies on.
        Assert.Equal(1f, tyre.WheelConfig.ForwardFriction);
    }

    [Fact]
    public void UpdateConfig_SetsBodyAndSuspension_WhenFull()
    {
        var (wheel, _) = Rig();
        var tyre = wheel.SceneObject.AddComponent<VX_WheelCollider>();
        tyre.UpdateConfig(new VX_WheelColliderConfig
        {
            IsFullConfig = true, Mass = 25, Radius = 0.36f, WheelDampingRate = 0.5f, SuspensionDistance = 0.25f,
            ForceAppPointDistance = 0.15f, Center = new Vector3(0, 0.1f, 0), Spring = 0.5f, Damper = 2f, TargetPoint = 0.4f,
        });
        Assert.Equal((25f, 0.36f, 0.5f, 0.25f, 0.15f), (wheel.Mass, wheel.Radius, wheel.WheelDampingRate, wheel.SuspensionDistance, wheel.ForceAppPointDistance));
        Assert.Equal(new Vector3(0, 0.1f, 0), wheel.Center);
        // Spring and damper are fractions of a full value: 0.5 of 60000 gives 30000. A damper of 2
        // is held at 1 and gives 10000, while the target point passes through unscaled.
        Assert.Equal(new JointSpring(30000, 10000, 0.4f), wheel.SuspensionSpring);
    }

    [Theory]
    [InlineData(true, 20f, 0.3f)]   // no rigid body
    [InlineData(false, 0f, 0.3f)]   // full config without a mass
    [InlineData(false, 20f, -1f)]   // full config with a negative radius
    public void UpdateConfig_LogsAndChangesNothing_OnBadInput(bool noBody, float mass, float radius)
    {
        // Registered before the rig exists, because the warning belongs to the wheel without a
        // body and not to the tyre component tested here.
        Log.Expect(LogLevel.Warning, "[Physics] wheel Wheel (WheelCollider) has no rigid body above it and does nothing");
        var (wheel, _) = Rig(withBody: !noBody);
        var tyre = wheel.SceneObject.AddComponent<VX_WheelCollider>();
        // The snapshot covers the wheel and the remembered config, so a rejected config may not be
        // half applied or stored. The forward grip of 1 below would raise the peak to 4.5 if the
        // curves were written before the check.
        var before = (wheel.Mass, wheel.Radius, wheel.ForwardFriction, tyre.WheelConfig);
        tyre.UpdateConfig(new VX_WheelColliderConfig { IsFullConfig = true, Mass = mass, Radius = radius, ForwardFriction = 1 });
        Assert.Single(Log.Messages(LogLevel.Error));
        Assert.StartsWith("[VX_WheelCollider] Wheel", Log.Messages(LogLevel.Error)[0]);
        Assert.Equal(before, (wheel.Mass, wheel.Radius, wheel.ForwardFriction, tyre.WheelConfig));
    }

    [Fact]
    public void UpdateConfig_RestoresStiffness_AfterUpdateStiffness()
    {
        var (wheel, _) = Rig();
        var tyre = wheel.SceneObject.AddComponent<VX_WheelCollider>();
        tyre.UpdateConfig(new VX_WheelColliderConfig { ForwardFriction = 0.5f, SidewaysFriction = 0.5f });
        // Stiffness scales the tyre separately from the curve, so the peak stays at 2.6 for grip
        // 0.5.
        tyre.UpdateStiffness(0.5f, 0.25f);
        Assert.Equal((0.5f, 0.25f), (wheel.ForwardFriction.Stiffness, wheel.SidewaysFriction.Stiffness));
        Assert.Equal(2.6f, wheel.ForwardFriction.ExtremumValue, 4);
        // Without an argument the remembered config is applied again; its curves are built anew
        // with stiffness 1, which undoes the temporary change.
        tyre.UpdateConfig();
        Assert.Equal((1f, 1f), (wheel.ForwardFriction.Stiffness, wheel.SidewaysFriction.Stiffness));
    }

    // Seeding inverts the grip mapping from the peak value alone: (2.6 - 0.7) / 3.8 = 0.5. The
    // settling value of 1 used here fits none of these grips and has no effect.
    [Theory]
    [InlineData(4.5f, 1f)]
    [InlineData(0.7f, 0f)]
    [InlineData(2.6f, 0.5f)]
    public void CheckFirstEnable_SeedsTheConfigFromThePhysicsWheel_OnlyOnce(float extremum, float grip)
    {
        var (wheel, _) = Rig();
        wheel.ForwardFriction = new WheelFrictionCurve(0.4f, extremum, 0.6f, 1f);
        wheel.SuspensionSpring = new JointSpring(30000, 2500, 0.3f);
        var tyre = wheel.SceneObject.AddComponent<VX_WheelCollider>();
        Assert.True(tyre.CheckFirstEnable());
        Assert.Equal(grip, tyre.WheelConfig.ForwardFriction, 4);
        // The suspension is scaled back too: 30000 / 60000 = 0.5 and 2500 / 10000 = 0.25. The
        // radius is the 0.3 set by `Rig`.
        Assert.Equal((0.5f, 0.25f, 0.3f, 0.3f), (tyre.WheelConfig.Spring, tyre.WheelConfig.Damper, tyre.WheelConfig.TargetPoint, tyre.WheelConfig.Radius));
        Assert.False(tyre.WheelConfig.IsFullConfig);
        // A second seeding would now read grip 0, so the first and third rows would notice if it
        // overwrote the config.
        wheel.ForwardFriction = new WheelFrictionCurve(0.4f, 0.7f, 0.6f, 1f);
        Assert.False(tyre.CheckFirstEnable());
        Assert.Equal(grip, tyre.WheelConfig.ForwardFriction, 4);
    }

    [Fact]
    public void VX_WheelCollider_IsAddedAndSeeded_OnFirstUseOfAWheel()
    {
        var (wheel, _) = Rig();
        wheel.ForwardFriction = new WheelFrictionCurve(0.4f, 4.5f, 0.6f, 4f);
        var record = new Wheel { PhysicsWheel = wheel };
        // Reading the property adds the component to the wheel's object and seeds it; the second
        // read below must return the same instance, not add another.
        var tyre = record.VX_WheelCollider;
        Assert.Same(tyre, wheel.GetComponent<VX_WheelCollider>());
        Assert.Equal(1f, tyre.WheelConfig.ForwardFriction, 4);
        Assert.Same(tyre, record.VX_WheelCollider);
    }

    // The result is the mean of the old value and the size of the new sample: (0.3 + 0.4) / 2 =
    // 0.35. A slip of 1 followed by none therefore fades to 0.5, then 0.25.
    [Theory]
    [InlineData(0f, 0.4f, 0.2f)]
    [InlineData(0.2f, 0.4f, 0.3f)]
    [InlineData(0.3f, -0.4f, 0.35f)]   // the sign of the slip is dropped
    [InlineData(1f, 0f, 0.5f)]
    public void SmoothSlip_HalvesTheWeightOfEarlierSamples(float smoothed, float sample, float expected) =>
        Assert.Equal(expected, Wheel.SmoothSlip(smoothed, sample), 5);

    [Fact]
    public void PhysicsUpdate_DropsBothSlipsAtOnce_InTheAir()
    {
        var (wheel, _) = Rig(height: 5f);
        // One step lets the wheel find that there is no ground within reach at height 5.
        Step();
        var record = new Wheel { PhysicsWheel = wheel, CurrentForwardSleep = 0.8f, CurrentSidewaysSleep = 0.6f };
        record.PhysicsUpdate();
        // Smoothing towards zero would leave 0.4 and 0.3, so exact zeros prove that the airborne
        // case bypasses it.
        Assert.Equal((0f, 0f), (record.CurrentForwardSleep, record.CurrentSidewaysSleep));
    }

    /// <summary>The scene's effects controller with a smoke system and a skid-trail template.</summary>
    private static FXController Effects()
    {
        var root = new SceneObject("Effects");
        var fx = root.AddComponent<FXController>();
        fx.AsphaltSmokeParticles = new SceneObject("Smoke", root.Transform).AddComponent<ParticleSystem>();
        fx.TrailsHolder = new SceneObject("Trails", root.Transform).Transform;
        fx.TrailRef = new SceneObject("Trail", root.Transform).AddComponent<TrailRenderer>();
        return fx;
    }

    [Theory]
    [InlineData(0.3f, 0.3f, false)]   // equal to the threshold: nothing
    [InlineData(0.31f, 0.3f, true)]
    public void UpdateVisual_EmitsOnlyStrictlyAboveTheThreshold(float slip, float threshold, bool emits)
    {
        var (wheel, _) = Rig();
        Step(20);
        // Guards the rows below: a wheel still in the air would emit nothing, and the first row
        // would pass for the wrong reason.
        Assert.True(wheel.IsGrounded);
        var fx = Effects();
        var record = new Wheel { PhysicsWheel = wheel, SlipForGenerateParticle = threshold, CurrentForwardSleep = slip };
        record.UpdateVisual(carIsVisible: true);
        Assert.Equal(emits ? 1 : 0, fx.AsphaltSmokeParticles!.ParticleCount);
        Assert.Equal(emits, record.CurrentTrail is not null);
        FXController.Forget();
    }

    [Fact]
    public void UpdateVisual_AttachesAndReleasesTheTrail_WithoutSmokeOrModelMoves_WhenUnseen()
    {
        var (wheel, _) = Rig();
        Step(20);
        var fx = Effects();
        var view = new SceneObject("View").Transform;
        view.Position = new Vector3(9, 9, 9);
        var record = new Wheel { PhysicsWheel = wheel, WheelView = view, SlipForGenerateParticle = 0.1f, CurrentSidewaysSleep = 0.5f, TrailOffset = new Vector3(0, 0.05f, 0) };

        // An unseen car skips smoke and wheel model placement but still lays its trail, so the
        // skid mark is there when the camera turns to it.
        record.UpdateVisual(carIsVisible: false);
        Assert.Equal(0, fx.AsphaltSmokeParticles!.ParticleCount);
        Assert.Equal(new Vector3(9, 9, 9), view.Position);
        var trail = Assert.IsType<TrailRenderer>(record.CurrentTrail);
        Assert.Same(wheel.Transform, trail.Transform.Parent);
        // NaN makes the comparison fail if the wheel has lost the ground, instead of comparing
        // against a stale hit.
        Assert.Equal(wheel.GetGroundHit(out var hit) ? hit.Point.Y + 0.05f : float.NaN, trail.Transform.Position.Y, 3);

        // While the slip goes on, the wheel keeps its trail; a new one per frame would break the
        // mark into pieces.
        record.UpdateVisual(carIsVisible: false);
        Assert.Same(trail, record.CurrentTrail);

        // The slip is still 0.5, above the threshold of 0.1, so only this flag can end the trail.
        // The trail then moves to the shared holder and no longer travels with the wheel.
        record.StopEmitFX = true;
        record.UpdateVisual(carIsVisible: true);
        Assert.Null(record.CurrentTrail);
        Assert.Same(fx.TrailsHolder, trail.Transform.Parent);
        Assert.NotEqual(new Vector3(9, 9, 9), view.Position);
        FXController.Forget();
    }
}
