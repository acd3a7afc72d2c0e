/*
 * Checks when LocalRegion.Ensure hosts a server in this process, joins one already on the port, or
 * returns null and logs why. It also covers the version probe and the loading of the region file.
 * LocalRegion's state belongs to the process, not to a test instance, so Dispose stops it after
 * each test. NetStack supplies the servers, the clients and the log that the tests read.
 */
using System.Net;
using System.Net.Sockets;
using Skid.Engine;
using Skid.Velmar.Engine;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Bridge;

/// <summary>The built-in local region: hosted by the first process that needs it, joined by the others. Another
/// process is played by a server the test starts itself; no test touches the shipped fixed port.</summary>
public sealed class LocalRegionTests : IDisposable
{
    private readonly NetStack _net = new();

    public void Dispose()
    {
        // Without this a hosted region would outlive its test, and the next one would find it
        // running.
        LocalRegion.Stop();
        _net.Dispose();
    }

    /// <summary>A loopback UDP port nobody listens on (bound for a moment to find it).</summary>
    private static int FreePort()
    {
        // Port 0 lets the system choose; closing the socket on return leaves that port free for
        // the caller to bind.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Connects with version 7 and offers only the given region, so it suits regions that serve
    /// version 7.
    /// </summary>
    private void Reaches(Region region)
    {
        var player = _net.NewClient("Local");
        player.Client.ConnectUsingSettings(new AppSettings { AppVersion = "7", FixedRegion = region.Token, Regions = [region] });
        _net.PumpUntil(() => player.Client.IsConnectedAndReady, "the client reaches the local region");
    }

    [Fact]
    public void NobodyOnThePort_ThisProcessHostsIt_OnceForEveryCaller()
    {
        var port = FreePort();
        var first = LocalRegion.Ensure("7", port);
        Assert.Equal(new Region(RegionList.LocalToken, "127.0.0.1", port), first);
        Assert.Equal(port, LocalRegion.HostedPort);
        // The port is now held by this process, yet a second call returns an equal region instead
        // of failing to bind.
        Assert.Equal(first, LocalRegion.Ensure("7", port));
        Reaches(first!);

        var eu = new Region("eu", "192.0.2.1", 5056);
        Assert.Equal([first!, eu], LocalRegion.SettingsWith("7", port, [eu], RegionList.LocalToken).Regions);
    }

    [Fact]
    public void AServerOfTheSameVersionOnThePort_IsJoined_NotHostedAgain()
    {
        var otherProcess = _net.StartServer(new ServerSettings { AppVersion = "7" });
        var region = LocalRegion.Ensure("7", otherProcess.Port);
        Assert.Equal(otherProcess.Port, region!.Port);
        // Shows that Ensure found the running server and started none of its own.
        Assert.False(LocalRegion.IsRunning);
        Reaches(region);
        _net.PumpUntil(() => otherProcess.ClientCount == 1, "the other process's server counts the player");
    }

    [Fact]
    public void APortHeldByAnotherVersionOrAnotherProgram_GivesNoLocalRegion_WithTheReason()
    {
        var otherVersion = _net.StartServer(new ServerSettings { AppVersion = "6" });
        Assert.Null(LocalRegion.Ensure("7", otherVersion.Port));
        // Can follow the call that logs the line, because announcements are matched only when the
        // log watch is disposed.
        _net.Log.Expect(LogLevel.Error, $"the local region's port {otherVersion.Port} is served by another version of the game (6, this is 7)");

        // A bare socket that holds the port but answers nothing, so no version can be learned and
        // binding fails.
        using var program = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var taken = ((IPEndPoint)program.Client.LocalEndPoint!).Port;
        Assert.Null(LocalRegion.Ensure("7", taken));
        // Messages marks the returned errors as read; the prefix match leaves the rest of the line
        // open.
        Assert.Single(_net.Log.Messages(LogLevel.Error), m => m.StartsWith($"the local region cannot start: could not bind 127.0.0.1:{taken}"));
        Assert.False(LocalRegion.IsRunning);

        var eu = new Region("eu", "192.0.2.1", 5056);
        Assert.Equal([eu], LocalRegion.SettingsWith("7", taken, [eu], "").Regions);
        // Covers errors logged after the read above, such as by the SettingsWith call.
        _net.Log.ExpectAny(LogLevel.Error);
    }

    [Fact]
    public void PortZero_HostsOnAFreePort_AndAnotherVersionIsRefusedWhileItRuns()
    {
        var region = LocalRegion.Ensure("7", 0)!;
        Assert.NotEqual(0, region.Port);
        // Asking for port 0 again returns the running region, not a second one on another free
        // port.
        Assert.Equal(region, LocalRegion.Ensure("7", 0));
        Assert.Null(LocalRegion.Ensure("8", 0));
        _net.Log.Expect(LogLevel.Error, "the local region runs here for version 7, not 8");
        // The refused version 8 has left the region for version 7 running unchanged.
        Assert.Equal(region, LocalRegion.Ensure("7", 0));
    }

    [Fact]
    public void VersionProbe_IsAnsweredWithTheServersVersion_AndNothingAnswersAnEmptyPort()
    {
        var server = _net.StartServer(new ServerSettings { AppVersion = "probe-me" });
        Assert.Equal("probe-me", ServerVersionProbe.AskVersion(new IPEndPoint(IPAddress.Loopback, server.Port), 5000));
        Assert.Null(ServerVersionProbe.AskVersion(new IPEndPoint(IPAddress.Loopback, FreePort()), 100));
    }

    /// <summary>
    /// A valid local entry only sets the local port (6001) and is not listed among the dedicated
    /// regions. In the fourth case entry 0 is dropped for its port, the next "eu" is kept and the
    /// repeated token adds no second one, giving "eu" once. Truncated JSON yields no regions and
    /// the default port, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "regions": [ { "token": "local", "host": "127.0.0.1", "port": 6001 }, { "token": "eu", "host": "h", "port": 5 } ] }""", 6001, "eu", null)]
    [InlineData("""{ "regions": [ { "token": "eu", "host": "h", "port": 5 } ] }""", RegionList.DefaultLocalPort, "eu", null)]
    [InlineData("""{ "regions": [ { "token": "local", "host": "10.0.0.1", "port": 6001 } ] }""", RegionList.DefaultLocalPort, "", "entry 0 skipped: the local region is on loopback (127.0.0.1)")]
    [InlineData("""{ "regions": [ { "token": "eu", "host": "h", "port": 0 }, { "token": "eu", "host": "h", "port": 5 }, { "token": "eu", "host": "g", "port": 6 } ] }""", RegionList.DefaultLocalPort, "eu", "entry 0 skipped: port must be 1 to 65535")]
    [InlineData("""{ "regions": """, RegionList.DefaultLocalPort, "", "is damaged")]
    public void RegionFile_GivesTheDedicatedRegionsAndTheLocalPort_SkippingBadEntries(string json, int localPort, string tokens, string? error)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, json);
            var file = RegionList.Load(path);
            Assert.Equal(localPort, file.LocalPort);
            Assert.Equal(tokens, string.Join(",", file.Dedicated.Select(r => r.Token)));
            // Reading the errors also keeps the log watch from failing the test over the expected
            // ones.
            var errors = _net.Log.Messages(LogLevel.Error);
            if (error is null) Assert.Empty(errors);
            else Assert.Contains(errors, e => e.Contains(error));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
