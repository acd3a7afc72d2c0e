/*
 * Exercises the timed show and hide of an animated window against time that the fixture steps by
 * hand. The constructor builds the window on a canvas and deactivates it, so a test starts before
 * the first open. The tests then call Open and Close, step time between them, and read the
 * window's active and initialized flags and its animator's state.
 */
using Skid.Engine;

namespace Skid.Game.Tests.UI;

public sealed class WindowShowHideTests : IDisposable
{
    private sealed class TestWindow : WindowWithShowHideAnimators;

    private readonly UiFixture _f = new();
    private readonly TestWindow _window;
    private readonly Animator _animator;

    public WindowShowHideTests()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        _window = WindowKit.CreateWindow<TestWindow>("Window", canvas.Transform);
        _window.SceneObject.SetActive(false);
        _animator = _window.SceneObject.GetComponent<Animator>()!;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FirstOpen_WaitsTheFirstShowDelay_ALaterOpenShowsAtOnce()
    {
        _window.Open();
        // The first show delay ends between 0.25 s and about 0.35 s: here the object is already
        // active but the animator still hidden, and 0.1 s plus one frame later it is shown.
        _f.StepSeconds(0.25f);
        Assert.True(_window.SceneObject.ActiveSelf);
        Assert.False(_window.IsInitialized);
        Assert.True(_animator.IsInState(WindowKit.HiddenState));

        _f.StepSeconds(0.1f);
        _f.Step();
        Assert.True(_window.IsInitialized);
        Assert.True(_animator.IsInState(WindowKit.ShownState));
        Assert.True(_animator.GetBool(WindowKit.IsShownParameter));

        _window.Close();
        _f.StepSeconds(0.4f);
        Assert.False(_window.SceneObject.ActiveSelf);

        // The window is initialized by now, so a single frame is enough to reach the shown state.
        _window.Open();
        _f.Step();
        Assert.True(_animator.IsInState(WindowKit.ShownState));
    }

    [Fact]
    public void Close_DeactivatesAfterTheHideDelay_InRealTime_EvenWhilePaused()
    {
        _window.Open();
        _f.StepSeconds(0.5f);
        // With scaled time stopped, the hide below can finish only if its delay counts real time.
        Time.TimeScale = 0;

        _window.Close();
        _f.Step();
        Assert.True(_animator.IsInState(WindowKit.HidingState));
        Assert.False(_animator.GetBool(WindowKit.IsShownParameter));
        _f.StepSeconds(0.25f);
        Assert.True(_window.SceneObject.ActiveSelf);
        _f.StepSeconds(0.1f);
        Assert.False(_window.SceneObject.ActiveSelf);
        Assert.False(_window.IsAnimating);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CloseThenOpen_WithinTheHideDelay_LeavesTheWindowVisible(bool withAnimator)
    {
        if (!withAnimator) EngineObject.DestroyImmediate(_animator);
        _window.Open();
        _f.StepSeconds(0.5f);

        _window.Close();
        _f.StepSeconds(0.1f);
        _window.Open();
        // One second is well past the hide delay, so a hide left pending by Close would have
        // deactivated the window by now.
        _f.StepSeconds(1f);

        Assert.True(_window.SceneObject.ActiveSelf);
        if (withAnimator) Assert.True(_animator.IsInState(WindowKit.ShownState));
    }

    [Fact]
    public void Close_DuringTheFirstShowDelay_CancelsTheShow()
    {
        _window.Open();
        _f.StepSeconds(0.1f);
        _window.Close();
        _f.StepSeconds(1f);

        Assert.False(_window.SceneObject.ActiveSelf);
        // Still uninitialized, which shows that the delayed show did not run after Close.
        Assert.False(_window.IsInitialized);
    }

    [Fact]
    public void ShowAndHide_PlayTheirClipsThroughTheUiSoundPlayer()
    {
        _window.HideClip = null;
        _window.Open();
        _f.StepSeconds(0.5f);
        var player = SoundControllerInUI.Instance;
        Assert.NotNull(player);
        Assert.Same(_window.ShowClip, Assert.Single(player.SourcePool).Clip);

        _f.StepSeconds(0.5f);
        _window.Close(); // an empty clip is skipped: the idle source keeps its clip
        Assert.Same(_window.ShowClip, Assert.Single(player.SourcePool).Clip);
        Assert.False(player.SourcePool[0].IsPlaying);
    }
}
