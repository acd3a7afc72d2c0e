/*
 * Checks the choice of impact clip in CarSoundClips, which needs no scene, and the cross-fade of
 * MusicPlayer, which runs in the menu scene of a MenuFixture. The music test steps time by
 * fractions of FadeSeconds and follows each bed through the audio source whose object bears the
 * bed's name.
 */
using Skid.Engine;
using Skid.Game.Tests.Menus;

namespace Skid.Game.Tests.Sound;

/// <summary>Which collision sound an impact makes, and the music beds of the menus and the races.</summary>
public class GameSoundTests
{
    /// <summary>
    /// The limit itself counts as heavy: 0.5 gives the crash and 0.49 the knock. A light ground hit
    /// plays a clip with another name than its layer sound, a light barrier hit keeps its own.
    /// </summary>
    [Theory]
    [InlineData("hit_barrier", 0.2f, "hit_barrier")]
    [InlineData("hit_barrier", 0.8f, "MetalCrash")]
    [InlineData("hit_car", 0.5f, "MetalCrash")]
    [InlineData("hit_ground", 0.9f, "Crash")]
    [InlineData("hit_ground", 0.49f, "CollisionThump")]
    public void Impacts_SoundHeavier_FromHalfTheFullVolume(string layerSound, float strength, string clip)
    {
        var sound = CarSoundClips.FindImpact(layerSound, strength)!;
        Assert.Equal(clip, sound.Name);
        if (strength >= CarSoundClips.HeavyImpact) Assert.True(sound.Length > CarSoundClips.Find(layerSound)!.Length, "a crash rings on longer than a knock");
        // Every hit in a race looks its sound up again: the lookup builds nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The call above has already built whatever is built on first use. Only this thread's
        // allocations are counted, so work on other threads cannot disturb the zero.
        Assert.Same(sound, CarSoundClips.FindImpact(layerSound, strength));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Music_TheMenusBedFadesIn_ThenGivesWayToTheRacesBed_OnTheMusicGroup()
    {
        using var menu = new MenuFixture();
        menu.OpenMenu();
        var player = MusicPlayer.Instance!;
        Assert.Same(MusicPlayer.Bed(MusicSynth.Menu), player.Current);
        var menuSource = BedSource(MusicSynth.Menu.Name);
        Assert.Equal(EngineOptionsBackend.MusicGroup, menuSource.OutputGroup);
        Assert.True(menuSource.IsPlaying);
        menu.StepSeconds(MusicPlayer.FadeSeconds);
        Assert.Equal(MusicPlayer.Volume, menuSource.Volume, 3);

        MusicPlayer.Play(MusicSynth.Race);
        // Halfway through the fade both beds sound at about half volume; the wide range leaves
        // room for frame steps.
        menu.StepSeconds(MusicPlayer.FadeSeconds / 2);
        var raceSource = BedSource(MusicSynth.Race.Name);
        Assert.InRange(raceSource.Volume, 0.3f * MusicPlayer.Volume, 0.7f * MusicPlayer.Volume);
        Assert.InRange(menuSource.Volume, 0.3f * MusicPlayer.Volume, 0.7f * MusicPlayer.Volume);
        menu.StepSeconds(MusicPlayer.FadeSeconds);
        Assert.False(EngineObject.Exists(menuSource), "the old bed is removed once faded out");
        Assert.Equal(MusicPlayer.Volume, raceSource.Volume, 3);

        MusicPlayer.Play(MusicSynth.Race); // the same bed again changes nothing
        Assert.Equal(MusicPlayer.Volume, raceSource.Volume, 3);
        MusicPlayer.Play(null);
        // Playing null fades out to silence. The extra 0.1 s carries the clock past the end of the
        // fade, so that the source is gone.
        menu.StepSeconds(MusicPlayer.FadeSeconds + 0.1f);
        Assert.Null(player.Current);
        Assert.False(EngineObject.Exists(raceSource));
    }

    /// <summary>
    /// Single throws when no source or more than one has the name, so each lookup also proves that
    /// the bed exists just once.
    /// </summary>
    private static AudioSource BedSource(string name) =>
        Scenes.FindObjectsOfType<AudioSource>().Single(s => s.SceneObject.Name == name);
}
