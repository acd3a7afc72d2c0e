/*
 * Drives a car into a wall and checks which collision sound the effects controller plays, how loud
 * it is and when it stays silent. The constructor records every collision that comes with contact
 * data, and DriveIntoTheWall steps the race until the first one arrives, which has by then been
 * answered with a sound. Several tests then detach the controller from the car's event and pass
 * the recorded collision in by hand, so that the pause between sounds and the pool of sources can
 * be tested without the car's further bumps interfering.
 */
using Skid.Engine;
using Skid.Game.Tests.AI;

namespace Skid.Game.Tests.Effects;

/// <summary>A real car driven into a wall on a straight road, seen by the race's follow camera, with the
/// scene's effects controller answering its collisions.</summary>
public sealed class CollisionSoundTests : IDisposable
{
    private readonly AiRaceFixture _race = new(wallAt: 60, effects: true);
    private readonly List<(Collision Collision, float Speed, System.Numerics.Vector3 Point)> _hits = new();
    private FXController Fx => FXController.Instance!;

    public CollisionSoundTests()
    {
        // Speed and point are noted while the event is raised, as the tests read them later, after
        // the car has moved on. A null collision is skipped, and one without contacts is stored
        // with a zero point.
        _race.Car.CollisionAction += (_, c) =>
        {
            if (c is not null) _hits.Add((c, c.RelativeVelocity.Length(), c.ContactCount > 0 ? c.GetContact(0).Point : default));
        };
    }

    public void Dispose() => _race.Dispose();

    private void DriveIntoTheWall() =>
        _race.StepUntil(() => _hits.Count > 0, 30, "the car never reached the wall");

    /// <summary>Sources taken from the pool and not yet given back: one more for each sound started.</summary>
    private int Busy() => Fx.SourceCount - Fx.FreeAudioSources.Count;

    /// <summary>
    /// Looks through the holder's children, so it finds sources whether they are playing or waiting
    /// in the pool.
    /// </summary>
    private AudioSource[] Sources() => Fx.SoundsHolder!.SceneObject.GetComponentsInChildren<AudioSource>();

    [Fact]
    public void PlayCollisionSound_PlaysOnePooledSound_AsLoudAsTheContact_WhenACarHitsAWall()
    {
        Assert.True(_race.Car.CarIsVisible);
        DriveIntoTheWall();
        var (_, speed, point) = _hits[0];
        Assert.Equal(1, Fx.SourceCount);
        var source = Assert.Single(Sources());
        Assert.True(source.IsPlaying);
        Assert.NotNull(source.Clip);
        Assert.Equal(point, source.Transform.Position);
        // The volume is the impact speed over the multiplier, clamped to 0 to 1, so impacts at or
        // above the multiplier are equally loud.
        Assert.Equal(Math.Clamp(speed / B.SoundSettings.CollisionSoundMultiplier, 0, 1), source.Volume, 4);
        Assert.True(source.Volume > 0.05f, $"a hit at {speed:0.0} m/s should be heard");
        // The clip depends on two things: the layer of the object that was hit selects the sound,
        // and the volume selects the impact clip within it.
        var layerSound = B.SoundSettings.GetAudioClipCollision(_hits[0].Collision.SceneObject.Layer);
        Assert.Same(CarSoundClips.FindImpact(layerSound, source.Volume), source.Clip);
        Assert.Contains(_race.Car, Fx.InPlayingCollissionCars);
    }

    /// <summary>
    /// The played column counts the sound of the real impact too, so 1 means the second call adds
    /// nothing and 2 means it starts one more.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]   // inside the one-second pause
    [InlineData(1.2f, 2)]
    public void PlayCollisionSound_KeepsTheCarsPause_BeforeASecondSound(float later, int played)
    {
        DriveIntoTheWall();
        var first = _hits[0].Collision;
        _race.Car.CollisionAction -= Fx.PlayCollisionSound; // only the hit placed below may play now
        _race.StepSeconds(later);
        // Counted after the wait, because the first sound may have ended in the meantime and given
        // its source back.
        var busy = Busy();
        Fx.PlayCollisionSound(_race.Car, first);
        Assert.Equal(played - 1, Busy() - busy);
    }

    [Fact]
    public void PlayCollisionSound_WarnsAndStaysSilent_WhenEverySourceIsBusy_ThenReusesAFreedOne()
    {
        // One source makes the pool easy to exhaust. The pause is cut to 0.05 s so that it is over
        // after the 0.1 s step below, leaving the busy source as the reason for the silence.
        Fx.MaxAudioSources = 1;
        Fx.MinTimeBetweenSounds = 0.05f;
        DriveIntoTheWall();
        var hit = _hits[0].Collision;
        _race.Car.CollisionAction -= Fx.PlayCollisionSound;
        var source = Assert.Single(Sources());
        var clipLength = source.Clip!.Length;
        _race.StepSeconds(0.1f);
        Assert.True(source.IsPlaying);

        Fx.PlayCollisionSound(_race.Car, hit);
        Assert.Contains(FXController.NoFreeSourcesWarning, _race.Log.Messages(LogLevel.Warning));
        Assert.Equal(1, Fx.SourceCount);
        // A call that found no source must not start the car's pause, or the next impact would be
        // silenced as well.
        Assert.DoesNotContain(_race.Car, Fx.InPlayingCollissionCars);

        // Together with the 0.1 s already stepped this passes the end of the clip, so the source
        // is back in the pool.
        _race.StepSeconds(clipLength);
        Assert.Same(source, Assert.Single(Fx.FreeAudioSources));
        Fx.PlayCollisionSound(_race.Car, hit);
        Assert.Equal(1, Fx.SourceCount);
        Assert.Empty(Fx.FreeAudioSources);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void PlayCollisionSound_AllocatesNothing_WithAPooledSource()
    {
        Fx.MinTimeBetweenSounds = 0.05f;
        DriveIntoTheWall();
        var hit = _hits[0].Collision;
        _race.Car.CollisionAction -= Fx.PlayCollisionSound;
        // The real impact has created the source; waiting out its clip returns it to the pool and
        // also outlasts the pause, so the measured call takes the reuse path.
        _race.StepSeconds(Assert.Single(Sources()).Clip!.Length + 0.1f);
        Assert.Single(Fx.FreeAudioSources);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Fx.PlayCollisionSound(_race.Car, hit);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(Fx.FreeAudioSources);
        Assert.Contains(_race.Car, Fx.InPlayingCollissionCars);
    }

    [Fact]
    public void PlayCollisionSound_IsSilent_ForAResetTriggerWithoutContact()
    {
        // No impact has happened yet, so a source count of zero also shows that sources are not
        // created ahead of the first sound.
        Fx.PlayCollisionSound(_race.Car, null);
        Assert.Equal(0, Fx.SourceCount);
        Assert.Empty(Fx.InPlayingCollissionCars);
    }
}
