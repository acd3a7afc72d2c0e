using Skid.Velmar.Engine;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Bridge;

/// <summary>The in-process server behind the built-in local region.</summary>
public sealed class LocalRegionTests : IDisposable
{
    private readonly NetStack _net = new();

    public void Dispose()
    {
        LocalRegion.Stop();
        _net.Dispose();
    }

    [Fact]
    public void LocalRegion_StartsOnceAndServesClients_ThroughTheSettingsItBuilds()
    {
        var first = LocalRegion.EnsureStarted("7");
        var again = LocalRegion.EnsureStarted("7");
        Assert.Equal(first, again);
        Assert.Equal(RegionList.LocalToken, first.Token);

        var eu = new Region("eu", "192.0.2.1", 5056);
        var settings = LocalRegion.SettingsWith("7", [eu], RegionList.LocalToken);
        Assert.Equal([first, eu], settings.Regions);

        var player = _net.NewClient("Local");
        player.Client.ConnectUsingSettings(settings);
        _net.PumpUntil(() => player.Client.IsConnectedAndReady, "the client reaches the local region");
    }

    [Fact]
    public void LocalRegion_RefusesAnotherVersion_AndKeepsServing()
    {
        var region = LocalRegion.EnsureStarted("7");
        var e = Assert.Throws<InvalidOperationException>(() => LocalRegion.EnsureStarted("8"));
        Assert.Contains("already runs for another application version", e.Message);
        Assert.True(LocalRegion.IsRunning);
        Assert.Equal(region, LocalRegion.EnsureStarted("7"));
    }

    [Fact]
    public void LocalRegion_AfterStop_StartsAfresh_ForAnyVersion()
    {
        LocalRegion.EnsureStarted("7");
        LocalRegion.Stop();
        Assert.False(LocalRegion.IsRunning);
        LocalRegion.EnsureStarted("8");
        Assert.True(LocalRegion.IsRunning);
    }
}
