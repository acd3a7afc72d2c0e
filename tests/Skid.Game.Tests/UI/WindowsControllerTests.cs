/*
 * Checks how a windows controller moves between a main window and two others, and how it keeps the
 * history that going back relies on. The constructor assembles the controller on an inactive
 * object, assigns its main window and back button, and only then activates it, so a test begins
 * with the main window open and an empty history. Tests open windows directly and go back through
 * Escape, the gamepad's East button or OnBack, stepping time so that the delayed shows and hides
 * can finish before visibility is read.
 */
using Skid.Engine;

namespace Skid.Game.Tests.UI;

public sealed class WindowsControllerTests : IDisposable
{
    private sealed class TestWindow : WindowWithShowHideAnimators;

    private readonly UiFixture _f = new();
    private readonly Canvas _canvas;
    private readonly TestWindow _main, _a, _b;
    private readonly SceneObject _back;
    private readonly WindowsController _controller;

    public WindowsControllerTests()
    {
        _canvas = Ui.CreateCanvas("Canvas");
        // The controller comes first on purpose: windows created after it must start hidden as well.
        var controllerObject = new SceneObject("Controller", active: false);
        _controller = controllerObject.AddComponent<WindowsController>();
        _main = WindowKit.CreateWindow<TestWindow>("Main", _canvas.Transform);
        _a = WindowKit.CreateWindow<TestWindow>("A", _canvas.Transform);
        _b = WindowKit.CreateWindow<TestWindow>("B", _canvas.Transform);
        _back = new SceneObject("Back", _canvas.Transform);
        _controller.MainWindow = _main;
        _controller.BackButton = _back;
        // Activation comes last because the controller needs its main window and back button
        // assigned by the time it starts.
        controllerObject.SetActive(true);
        // Half a second outlasts the first show delay, so the main window is fully shown before a
        // test acts.
        _f.StepSeconds(0.5f);
    }

    public void Dispose() => _f.Dispose();

    private static bool Visible(Window w) => w.SceneObject.ActiveSelf;

    [Fact]
    public void Creation_HidesEveryWindow_AndTheMainWindowOpensBeforeTheFirstFrame()
    {
        Assert.Same(_main, _controller.CurrentWindow);
        Assert.True(Visible(_main));
        Assert.False(Visible(_a) || Visible(_b));
        Assert.False(_controller.HasWindowsHistory);
        Assert.False(_back.ActiveSelf);
    }

    [Fact]
    public void BackKey_TwiceFromB_ReopensAThenTheMainWindow_AndTheBackButtonFollowsTheHistory()
    {
        _controller.OpenWindow(_a);
        _f.StepSeconds(0.5f);
        _controller.OpenWindow(_b);
        _f.StepSeconds(0.5f);
        // The history holds the opened windows, oldest first and the current one last; the main
        // window is not in it.
        Assert.Equal(new Window[] { _a, _b }, _controller.WindowsHistory);
        Assert.True(_back.ActiveSelf);
        Assert.False(Visible(_a) || Visible(_main));

        _f.Tap(Key.Escape);
        _f.StepSeconds(0.5f);
        Assert.Same(_a, _controller.CurrentWindow);
        Assert.True(Visible(_a));
        Assert.False(Visible(_b));
        Assert.True(_back.ActiveSelf);

        // The second step back uses the gamepad, so both inputs are covered: history A, B becomes
        // A after Escape and empty after East, which brings back the main window and hides the
        // back button.
        _f.Input.Press(0, GamepadButton.East);
        _f.Input.GamepadCount = 1;
        _f.Step();
        _f.Input.Release(0, GamepadButton.East);
        _f.StepSeconds(0.5f);
        Assert.Same(_main, _controller.CurrentWindow);
        Assert.True(Visible(_main));
        Assert.False(Visible(_a));
        Assert.False(_back.ActiveSelf);
    }

    [Fact]
    public void BackKey_InTheFrameAWindowOpened_IsIgnored()
    {
        // The key goes down before the window opens and no frame is stepped in between, so the
        // press and the opening fall into the same frame. Going back at that moment would close
        // the window that has just opened.
        _f.Input.Press(Key.Escape);
        _controller.OpenWindow(_a);
        _f.Step();
        _f.Input.Release(Key.Escape);
        _f.StepSeconds(0.5f);

        Assert.Same(_a, _controller.CurrentWindow);
        Assert.True(Visible(_a));
    }

    [Fact]
    public void BackKey_OnTheMainWindow_DoesNothing()
    {
        _f.Tap(Key.Escape);
        _f.StepSeconds(0.5f);

        Assert.Same(_main, _controller.CurrentWindow);
        Assert.True(Visible(_main));
        Assert.Empty(_controller.WindowsHistory);
    }

    [Fact]
    public void CustomBackAction_RunsInsteadOfTheBackKey_ButOnBackTrueGoesBackRegardless()
    {
        var custom = 0;
        _a.CustomBackAction = () => custom++;
        _controller.OpenWindow(_a);
        // Steps past the frame in which the window opened, since a back key in that frame is
        // ignored and the custom action would not run.
        _f.Step();

        _f.Tap(Key.Escape);
        Assert.Equal(1, custom);
        Assert.Same(_a, _controller.CurrentWindow);

        // Passing true bypasses the custom action: the count stays at 1 and the main window
        // returns.
        _controller.OnBack(true);
        Assert.Equal(1, custom);
        Assert.Same(_main, _controller.CurrentWindow);
    }

    [Fact]
    public void OpenWindow_TheCurrentWindow_DoesNothing_AndTheSameWindowMayRecurInTheHistory()
    {
        _controller.OpenWindow(_a);
        _controller.OpenWindow(_a);
        Assert.Single(_controller.WindowsHistory);

        _controller.OpenWindow(_b);
        _controller.OpenWindow(_a);
        // Only a repeat of the current window is dropped, so A may stand on both sides of B. Going
        // back removes the last entry alone and leaves B current.
        Assert.Equal(new Window[] { _a, _b, _a }, _controller.WindowsHistory);
        _controller.OnBack(false);
        Assert.Same(_b, _controller.CurrentWindow);
    }

    [Fact]
    public void OnBack_OnTheMainWindowWithoutHistory_ClosesAndReopensIt()
    {
        // Without history there is nothing to go back to, so the main window has to end up shown
        // again, with its animator in the shown state rather than stuck while hiding.
        _controller.OnBack(false);
        _f.StepSeconds(0.5f);

        Assert.Same(_main, _controller.CurrentWindow);
        Assert.True(Visible(_main));
        Assert.True(_main.SceneObject.GetComponent<Animator>()!.IsInState(WindowKit.ShownState));
    }

    [Fact]
    public void WindowCallbacks_AreRaisedOnEnableAndDisable()
    {
        var calls = new List<string>();
        _a.OnEnableAction = () => calls.Add("enable");
        _a.OnDisableAction = () => calls.Add("disable");

        _controller.OpenWindow(_a);
        _controller.OnBack(false);
        // The disable callback waits for the hide delay, so time must pass before the calls are
        // compared.
        _f.StepSeconds(0.5f);

        Assert.Equal(new[] { "enable", "disable" }, calls);
    }
}
