using System.Net;
using System.Net.Sockets;
using Skid.Velmar.Server;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

/// <summary>When a connection counts as a user: a host replaying a real client's handshake from ever new
/// ports must not crowd out fresh players, and a real player whose game is busy must not be dropped.</summary>
public class HandshakeTests
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    [Fact]
    public void HandshakeFloodFromOneAddress_LeavesRoomForAFreshPlayer()
    {
        var settings = new ServerSettings { MaxConcurrentUsers = 50, DisconnectTimeoutMs = 30000, ClientTimeoutMs = 30000, LobbyUpdateIntervalMs = 20 };
        using var net = new NetStack(settings);
        var serverEp = new IPEndPoint(IPAddress.Loopback, net.Server.Port);
        var handshake = CaptureHandshake(net);

        for (var i = 0; i < 4 * settings.MaxConcurrentUsers; i++)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(Flooder, 0));
            socket.SendTo(handshake, serverEp);
        }
        net.WaitUntilTheServerHasRead(Flooder);

        var fresh = net.NewClient("Fresh");
        fresh.Client.ConnectUsingSettings(net.AppSettings());
        net.PumpUntil(() => fresh.Client.IsConnectedAndReady || fresh.Rec.Disconnected is not null, "the fresh player gets an answer");
        Assert.Null(fresh.Rec.Disconnected);
        net.PumpUntil(() => net.Server.ClientCount == 1, "the fresh player counts as a user");

        // The flooder holds no more than its address's share, and only until its handshakes expire.
        Assert.InRange(net.Server.PendingCount, 0, settings.MaxConnectionsPerAddress);
        Assert.True(net.Server.Stats.RefusedHandshakes > 0);
        net.PumpUntil(() => net.Server.PendingCount == 0, "unanswered handshakes expire", timeoutMs: 4 * settings.HandshakeTimeoutMs);
        Assert.True(net.Server.Stats.ExpiredHandshakes > 0);
        Assert.Equal(1, net.Server.ClientCount);
        Assert.True(fresh.Client.IsConnectedAndReady);
    }

    [Fact]
    public void ClientWhoseGameIsBusy_CompletesItsHandshakeByAnsweringTheTransport()
    {
        using var net = new NetStack(new ServerSettings { HandshakeTimeoutMs = 30000, DisconnectTimeoutMs = 30000, ClientTimeoutMs = 30000 });
        var busy = net.NewClient("Loading");
        busy.Client.ConnectUsingSettings(net.AppSettings());

        // Nothing services the client: its game sends nothing, only its transport answers.
        RealTime.WaitUntil(() => net.Server.ClientCount > 0, "the server counts the busy client");
        Assert.Equal(0, net.Server.PendingCount);
    }

    [Fact]
    public void UnansweredHandshake_HasTheHandshakeTimeout_EvenWhenTheClientTimeoutIsShorter()
    {
        using var net = new NetStack(new ServerSettings { HandshakeTimeoutMs = 1000, ClientTimeoutMs = 100, DisconnectTimeoutMs = 30000, LobbyUpdateIntervalMs = 20 });
        using var replayer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        replayer.Send(CaptureHandshake(net), new IPEndPoint(IPAddress.Loopback, net.Server.Port));

        // Closed as a silent client instead, it would get a goodbye its claimed address may never have asked for.
        net.PumpUntil(() => net.Server.Stats.ExpiredHandshakes == 1, "the handshake expires");
        Assert.Equal(0, net.Server.PendingCount);
    }

    /// <summary>The connection request a real client sends, caught on its way.</summary>
    private static byte[] CaptureHandshake(NetStack net)
    {
        using var trap = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)trap.Client.LocalEndPoint!).Port;
        var victim = net.NewClient("Replayed");
        victim.Client.ConnectUsingSettings(net.AppSettings() with { Regions = [new Region("local", "127.0.0.1", port)] });
        var received = trap.ReceiveAsync();
        net.PumpUntil(() => received.IsCompleted, "the client sends its handshake");
        victim.Client.Disconnect();
        return received.GetAwaiter().GetResult().Buffer;
    }
}
