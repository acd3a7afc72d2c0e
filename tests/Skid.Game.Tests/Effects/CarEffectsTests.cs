/*
 * Checks the car's sound, body tilt, trail, smoke and exhaust code against numbers worked out by
 * hand. The first tests call calculations directly with table rows. The trail and particle tests
 * get an effects controller from Effects, which builds one in the active scene, and then move time
 * on with StepSeconds so that released trails can fade and go back to their pool. The flame test
 * uses a complete car from its own fixture instead.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Effects;

public class CarEffectsTests() : SceneTest(new HostOptions { FrameTime = 0.02f })
{
    // The rows pin a volume of half the slip, held at 1: slip 0.9 gives 0.45 and slip 2 gives 1.
    // The pitch does not drop in step with it, since slip 0.5 still expects 0.75.
    [Theory]
    [InlineData(0.5f, 0.25f, 0.75f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0.9f, 0.45f, 0.9f)]
    public void SlipVolumeAndPitch_FollowTheShareOfFullSlip(float slip, float volume, float pitch)
    {
        var (v, p) = CarSoundController.SlipVolumeAndPitch(slip, 1f);
        Assert.Equal((volume, pitch), (MathF.Round(v, 4), MathF.Round(p, 4)));
    }

    // Expected values are rpm / 7000 + 0.5, so 700 rpm gives 0.1 + 0.5 = 0.6, and a stopped engine
    // keeps the bare offset.
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(700f, 0.6f)]
    [InlineData(7000f, 1.5f)]
    public void EnginePitch_IsTheShareOfTheLimitPlusTheOffset(float rpm, float expected) =>
        Assert.Equal(expected, CarSoundController.EnginePitch(rpm, 7000, 0.5f), 4);

    [Theory]
    [InlineData(30f, 20f, -2f)]      // forwards: −20 × 0.2 × 0.5
    [InlineData(100f, 80f, -10f)]    // capped
    [InlineData(30f, 170f, -2f)]     // backwards: measured from the tail, (170 + 180) wrapped = −10, × 0.4 × 0.5
    [InlineData(3f, 40f, 0f)]        // below 1 m/s
    public void Roll_LeansWithTheSlideAndSpeed(float kph, float velocityAngle, float expected)
    {
        // Roll takes the speed twice, in m/s and in km/h. The rows give km/h, so the first
        // argument is divided down: 3 km/h is about 0.83 m/s and falls under the 1 m/s threshold.
        var tilt = new SceneObject("Car").AddComponent<BodyTilt>();
        Assert.Equal(expected, tilt.Roll(kph / C.KPHMult, velocityAngle, kph), 3);
    }

    // Content has to be in use and the previous controller forgotten before a new one is built, so
    // this order must stay.
    private static FXController Effects(int maxSources = 10)
    {
        TestContent.UseShipped();
        FXController.Forget();
        var fx = CarEffectsKit.BuildEffects(Scenes.ActiveScene);
        fx.MaxAudioSources = maxSources;
        return fx;
    }

    [Fact]
    public void Trails_ComeFromAPoolFilledOnce_AndReturnToItAfterTheirDisplayTime()
    {
        var fx = Effects();
        // The trail that serves as the template stays inactive, and the pool is already full right
        // after building, with no frame stepped.
        Assert.False(fx.TrailRef!.SceneObject.ActiveSelf);
        Assert.Equal(fx.PooledTrails, fx.FreeTrails.Count);
        var taken = new List<TrailRenderer>();
        // Empties the pool without releasing anything; the distinct count then proves that no
        // trail was handed out twice.
        for (var i = 0; i < fx.PooledTrails; i++) taken.Add(fx.GetTrail(Vector3.Zero)!);
        Assert.Equal(fx.PooledTrails, taken.Distinct().Count());
        var first = taken[0];
        Assert.True(first.SceneObject.ActiveInHierarchy);

        // The pool is spent: a released trail that still fades is taken again, its mark cut short, rather
        // than the pool growing; with none fading a new copy joins it.
        fx.SetFreeTrail(first);
        Assert.Same(first, fx.GetTrail(Vector3.Zero));
        Assert.True(first.Emitting);
        Assert.Equal(fx.PooledTrails, fx.TrailsHolder!.ChildCount);
        // The first trail is in use again and nothing is fading, so this request can be met only
        // by a new copy, which raises the holder's child count by one.
        var copied = fx.GetTrail(Vector3.Zero)!;
        Assert.DoesNotContain(copied, taken);
        Assert.Equal(fx.PooledTrails + 1, fx.TrailsHolder!.ChildCount);

        fx.SetFreeTrail(first);
        // The extra 0.1 s takes the clock safely past the display time, after which the trail is
        // switched off and can be reused.
        StepSeconds(first.Time + 0.1f);
        Assert.False(first.SceneObject.ActiveSelf);
        var reused = fx.GetTrail(new Vector3(5, 0, 5))!;
        Assert.Same(first, reused);
        Assert.Equal(new Vector3(5, 0, 5), reused.Transform.Position);
        // A reused trail must start without points, or its old mark would be joined to the new
        // position.
        Assert.Equal(0, reused.PositionCount);
    }

    [Fact]
    public void Trails_TakenAndReleased_AllocateNothing_OncePooled()
    {
        var fx = Effects();
        // A trail released here is still fading when the next cycle runs, so with free trails left
        // each cycle takes another one. Half a pool of cycles therefore never reaches the point
        // where a copy is made.
        void Cycle()
        {
            var trail = fx.GetTrail(new Vector3(1, 0, 1))!;
            fx.SetFreeTrail(trail);
        }
        for (var i = 0; i < fx.PooledTrails / 2; i++) Cycle();   // as many at once as measured below
        // Lets the warm-up trails fade and return, so the measured loop starts from a full pool
        // and repeats work that has already run once.
        StepSeconds(fx.TrailRef!.Time + 0.1f);
        Assert.Equal(fx.PooledTrails, fx.FreeTrails.Count);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < fx.PooledTrails / 2; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void SmokeShading_FollowsTheLightsBrightness_NotItsHue()
    {
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        // The sun's channels differ on purpose: grey smoke must still come out with equal red,
        // green and blue, and with its alpha of 0.5 untouched.
        sun.Color = new Color(1f, 0.8f, 0.5f);
        sun.Intensity = 1f;
        var ambient = new Color(0.45f, 0.5f, 0.6f);
        var grey = new Color(0.8f, 0.8f, 0.8f, 0.5f);

        var lit = SmokeShading.Shade(grey, SmokeShading.Light(ambient, sun, 0.55f));
        Assert.Equal(lit.R, lit.G, 5);
        Assert.Equal(lit.R, lit.B, 5);
        Assert.Equal(0.5f, lit.A);
        var ambientOnly = SmokeShading.Shade(grey, SmokeShading.Light(ambient, null, 0.55f));
        Assert.True(lit.R > ambientOnly.R, "the sun should brighten the smoke");

        // Twice the sunlight drives the dust's red, 0.78, to the limit of 1 while its blue, 0.46,
        // stays below it.
        sun.Intensity = 2f;
        var glare = SmokeShading.Shade(new Color(0.78f, 0.66f, 0.46f, 0.6f), SmokeShading.Light(ambient, sun, 0.55f));
        Assert.Equal(1f, glare.R);
        Assert.True(glare.B < 1f, "dust keeps its sandy hue until each channel is full");
    }

    [Fact]
    public void Backfire_ShootsFlamesBackwardsOutOfTheExhaust()
    {
        using var f = new Skid.Game.Tests.Car.CarFixture();
        var flames = f.Car.BackFireParticles;
        Assert.NotEmpty(flames);
        // A dot product under -0.99 allows the flame's up axis about 8 degrees of deviation from
        // straight backwards.
        foreach (var flame in flames)
            Assert.True(Vector3.Dot(flame.Transform.Up, f.Car.Transform.Forward) < -0.99f, $"{flame.SceneObject.Name} points {flame.Transform.Up}");
        // A probability of 1 takes chance out of the test, and the particles must exist at once
        // because no frame is stepped before the check.
        f.Car.PlayBackfireWithProbability(1f);
        Assert.All(flames, flame => Assert.True(flame.ParticleCount > 0));
    }

    [Fact]
    public void GetParticles_GivesDustOnTheGroundLayers_SmokeElsewhere()
    {
        var fx = Effects();
        Assert.Same(fx.GroundSmokeParticles, fx.GetParticles(9));
        Assert.Same(fx.AsphaltSmokeParticles, fx.GetParticles(8));
    }
}
