/*
 * Checks that EngineRuntime.Reset starts a runtime with none of the static state the previous one
 * left behind. The test fills the canvas, widget, event-system, listener and screen-size statics,
 * resets, then runs one frame on the new runtime to see what draws and what navigation finds.
 */
using System.Numerics;

namespace Skid.Engine.Tests.UI;

public class RuntimeIsolationTests
{
    [Fact]
    public void Reset_LeavesNoWidgetListenerOrScreenSize_OfTheAbandonedRuntime()
    {
        using var old = new UiHarness();
        var button = old.ButtonAt("Old", new Vector2(640, 360), new Vector2(200, 60));
        button.Select();
        new SceneObject("Ear").AddComponent<AudioListener>();
        AudioListener.Volume = 0.3f;
        Canvas.ScreenSize = new Vector2(1920, 1080);
        old.Step();
        Assert.NotEmpty(Canvas.Active);

        // The harness is disposed only at the end of the test, so the empty lists below come from
        // Reset itself.
        var fresh = EngineRuntime.Reset();
        Assert.Empty(Canvas.Active);
        Assert.Empty(Selectable.AllActive);
        Assert.Null(EventSystem.Current);
        Assert.Null(AudioListener.Current);
        Assert.Equal(1, AudioListener.Volume);
        Assert.Equal(new Vector2(1280, 720), Canvas.ScreenSize);

        // The old canvas no longer draws, and a new canvas navigates only among its own widgets.
        var painter = new RecordingPainter();
        fresh.Phases.Draw = () => Overlay.DrawAll(painter);
        var device = new ScriptedInputDevice();
        fresh.Input.Device = device;
        var canvas = Ui.CreateCanvas("New");
        var only = Ui.CreateButton("New Button", canvas.Transform, "New");
        // Nothing is selected yet, so the new button can gain the selection only through
        // navigation.
        device.Press(Key.Down);
        fresh.RunFrame(1f / 60);
        Assert.Same(only.SceneObject, EventSystem.Current!.Selected);
        Assert.DoesNotContain(painter.Calls, c => c.Text == "Old");
        Assert.Contains(painter.Calls, c => c.Text == "New");
    }
}
