/*
 * Loads the windows lab scene with a desktop and a mobile fixture, lets its script run for 120
 * frames, and checks the windows, message box and arrow controls it leaves behind.
 */
using Skid.Engine;

namespace Skid.Game.Tests.UI;

public sealed class WindowsLabTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lab_RunsHeadless_ThroughItsScript_WithoutErrors(bool mobile)
    {
        using var fixture = new UiFixture(mobile);
        WindowsLab.Register();
        Assert.True(Scenes.Load(WindowsLab.SceneName));
        fixture.Step(120);

        var controller = WindowsController.Instance!;
        Assert.Equal(new[] { "Settings Window", "Details Window" }, controller.WindowsHistory.Select(w => w.Name));
        Assert.True(MessageBox.HasActiveMessageBox);
        var arrows = Scenes.FindObjectOfType<ArrowsControlUI>(includeInactive: true)!;
        // The arrow controls are active on mobile alone; the search includes inactive objects so
        // that the desktop case finds them too.
        Assert.Equal(mobile, arrows.SceneObject.ActiveSelf);
        Assert.Empty(fixture.Log.Messages(LogLevel.Error));

        // The message box is dismissed first, then Escape takes the history from Settings, Details
        // back to Settings.
        MessageBox.ActiveMessageBox!.Cancel();
        fixture.Step();
        fixture.Tap(Key.Escape);
        fixture.Step(29);
        Assert.Equal("Settings Window", controller.CurrentWindow!.Name);
    }
}
