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
        var host = new HeadlessHost();
        Assert.True(host.Start(new HostOptions { Scene = WindowsLab.SceneName, Mobile = mobile }));
        host.Advance(120);

        var controller = WindowsController.Instance!;
        Assert.Equal(new[] { "Settings Window", "Details Window" }, controller.WindowsHistory.Select(w => w.Name));
        Assert.True(MessageBox.HasActiveMessageBox);
        var arrows = Scenes.FindObjectOfType<ArrowsControlUI>(includeInactive: true)!;
        Assert.Equal(mobile, arrows.SceneObject.ActiveSelf);
        Assert.Empty(fixture.Log.Messages(LogLevel.Error));

        MessageBox.ActiveMessageBox!.Cancel();
        host.Advance(1);
        host.Runtime.Input.Device = fixture.Device;
        fixture.Device.Press(Key.Escape);
        host.Advance(1);
        fixture.Device.Release(Key.Escape);
        host.Advance(30);
        Assert.Equal("Settings Window", controller.CurrentWindow!.Name);
    }
}
