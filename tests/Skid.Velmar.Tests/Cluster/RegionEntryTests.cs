/*
 * Tests how clients enter a region that lists several server addresses, and how such entries are
 * read from a region file. The first test puts a dead address ahead of two live ones and connects
 * twenty clients, which must all get in and reach both live servers. The second loads a file with
 * one good and two malformed entries.
 */
using Skid.Engine;
using Skid.Velmar.Server;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Cluster;

public class RegionEntryTests
{
    [Theory]
    [InlineData("eu")]
    [InlineData("")]
    public void ARegionOfSeveralAddresses_IsEnteredThroughThoseThatAnswer_SpreadOverThem(string fixedRegion)
    {
        using var net = new NetStack();
        // Started only to obtain a real port, then killed so that nothing answers there.
        var dead = new VelmarServer(new ServerSettings());
        dead.Start(ownThread: false);
        var deadPort = dead.Port;
        dead.Kill(); // a listed process that is down
        var second = net.StartServer(net.Settings);
        // The dead address is the region's main one, so a client that tried no other would not get
        // in.
        var region = new Region("eu", "127.0.0.1", deadPort) { OtherHosts = [new("127.0.0.1", net.Server.Port), new("127.0.0.1", second.Port)] };

        var clients = Enumerable.Range(0, 20).Select(i => net.NewClient($"P{i}")).ToArray();
        foreach (var c in clients)
            c.Client.ConnectUsingSettings(net.AppSettings() with { FixedRegion = fixedRegion, RegionProbeTimeoutMs = 300, Regions = [region] });
        net.PumpUntil(() => clients.All(c => c.Client.IsConnectedAndReady), "every client is in through a live address");

        Assert.All(clients, c => Assert.Equal("eu", c.Client.CurrentRegion));
        net.PumpUntil(() => net.Server.ClientCount + second.ClientCount == 20, "both live processes count their arrivals");
        // Asks for at least one arrival on each server, not for an even split.
        Assert.True(net.Server.ClientCount > 0 && second.ClientCount > 0, $"arrivals {net.Server.ClientCount} and {second.ClientCount}");
    }

    [Fact]
    public void TheRegionFile_ReadsAnEntryOfSeveralHosts_AndSkipsOneThatIsMalformed()
    {
        using var log = LogWatch.Attach();
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, """
                { "regions": [
                  { "token": "eu", "hosts": ["10.0.0.1:5056", "game.example:5058"] },
                  { "token": "us", "hosts": ["10.0.0.2"] },
                  { "token": "asia", "hosts": [] }
                ] }
                """);
            // Velmar's log has its own sink; passing its lines to Log lets the watcher see them.
            // Levels other than Error arrive as Info.
            VelmarLog.SetSink((level, line) => Log.Write(level == VelmarLogLevel.Error ? LogLevel.Error : LogLevel.Info, line));
            var regions = RegionList.Load(path).Dedicated;

            var eu = Assert.Single(regions);
            Assert.Equal([new RegionHost("10.0.0.1", 5056), new RegionHost("game.example", 5058)], eu.Hosts);
            // Two errors for two bad entries: the us host has no port, and the asia list is empty.
            Assert.Equal(2, log.Messages(LogLevel.Error).Count(e => e.Contains("skipped: hosts must be a list of \"HOST:PORT\" texts", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
