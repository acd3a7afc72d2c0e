/*
 * Checks the shared player of UI sounds: its pool of sources, its creation on demand, its life
 * across scene loads and the rule that only one exists. Tests call the static PlayAudioClip, then
 * look at Instance, which stays null until a clip is played. Frames are stepped where a clip has
 * to end or a scene change or removal has to take effect.
 */
using Skid.Engine;

namespace Skid.Game.Tests.UI;

public sealed class UiSoundTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TwoSoundsTogether_UseTwoSources_AndAThirdAfterBothEnded_ReusesOne()
    {
        SoundControllerInUI.PlayAudioClip(UISounds.Show);
        SoundControllerInUI.PlayAudioClip(UISounds.Hide);
        var pool = SoundControllerInUI.Instance!.SourcePool;
        // The first source gets priority 0 and the second 8, listed in the order they were needed.
        Assert.Equal(new[] { 0, 8 }, pool.Select(s => s.Priority));
        Assert.All(pool, s => Assert.True(s.IsPlaying));

        _f.StepSeconds(0.3f);
        Assert.All(pool, s => Assert.False(s.IsPlaying));
        SoundControllerInUI.PlayAudioClip(UISounds.Click);

        // The third clip went to an idle source, so the pool did not grow.
        Assert.Equal(2, pool.Count);
        Assert.Single(pool, s => s.IsPlaying);
    }

    [Fact]
    public void EmptyClip_CreatesNoPlayer()
    {
        SoundControllerInUI.PlayAudioClip(null);
        Assert.Null(SoundControllerInUI.Instance);
    }

    [Fact]
    public void Player_IsCreatedOnce_AndSurvivesSceneLoads()
    {
        // The new scene builds only a plain object, so a player found after the load did not come
        // from it.
        SceneRegistry.Register("UiSoundTests.Next", _ => new SceneObject("Thing"));
        SoundControllerInUI.PlayAudioClip(UISounds.Click);
        var player = SoundControllerInUI.Instance!;

        Scenes.Load("UiSoundTests.Next");
        _f.Step();
        SoundControllerInUI.PlayAudioClip(UISounds.Click);

        Assert.Same(player, SoundControllerInUI.Instance);
        Assert.True(player.SceneObject.SurvivesSceneLoad);
        Assert.Single(Scenes.FindObjectsOfType<SoundControllerInUI>());
    }

    [Fact]
    public void SecondPlayerCopy_DestroysItself()
    {
        SoundControllerInUI.PlayAudioClip(UISounds.Click);
        // Instantiating the template directly goes round PlayAudioClip and makes a second player,
        // which must be gone after one frame while the first remains.
        var copy = Templates.Instantiate(B.ResourcesSettings.SoundControllerInUI!);
        _f.Step();

        Assert.False(EngineObject.Exists(copy));
        Assert.Single(Scenes.FindObjectsOfType<SoundControllerInUI>());
    }

    [Fact]
    public void PlayUISoundFromAnimator_HandsTheClipToThePlayer()
    {
        new SceneObject("Animated").AddComponent<PlayUISoundFromAnimator>().PlaySound(UISounds.Click);

        // Assert.Single returns the one source it finds, so this checks both the pool size and the
        // clip.
        Assert.Same(UISounds.Click, Assert.Single(SoundControllerInUI.Instance!.SourcePool).Clip);
    }
}
