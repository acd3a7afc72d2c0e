/*
 * Checks how a client's connection begins, moves between regions and ends, against real servers on
 * loopback. Most tests let a NetStack run the server and pump the clients until a condition holds,
 * then compare the recorded callbacks, whose order matters, and the reported DisconnectCause.
 * Where timing must be exact, the test drives the server itself with Poll, calls the transport's
 * callbacks by hand, or puts a LinkConditioner between the two ends. The rest covers traffic
 * counters, the choice of a region by probing, and the agreement of the clocks.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Skid.Velmar.Links;
using Skid.Velmar.Server;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

public class ConnectionTests
{
    [Fact]
    public void Connect_ReportsConnectedThenMaster_WithRegionNicknameAndRoundTrip()
    {
        using var net = new NetStack();
        var connecting = Stopwatch.StartNew();
        var a = net.Connect("Ann");
        // The whole list is compared, so an extra or repeated callback fails the test as well as a
        // wrong order.
        Assert.Equal(["connected", "master"], a.Rec.Lines);
        Assert.True(a.Client.IsConnectedAndReady);
        Assert.Equal("local", a.Client.CurrentRegion);
        // Being connected does not yet mean that a round trip was measured, so the test waits for
        // the first clock sample before it reads one.
        net.PumpUntil(() => a.Client.Clock.IsSynchronised, "the clock has a sample");
        // A round trip measured since the connection began: never negative, never longer than the test so far.
        Assert.InRange(a.Client.RoundTripTime, 0, connecting.ElapsedMilliseconds);
        a.Client.Disconnect();
        // Disconnect does not report at once; the callback arrives while the client is being
        // pumped.
        net.PumpUntil(() => a.Rec.Disconnected is not null, "disconnect is reported");
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, a.Rec.Disconnected);
        Assert.False(a.Client.IsConnected);
    }

    [Fact]
    public void Connect_IsRefused_WhenVersionDiffersOrUsersAreAtTheLimit()
    {
        using var net = new NetStack(new ServerSettings { MaxConcurrentUsers = 1, DisconnectTimeoutMs = 2000 });
        net.Connect("First");
        // A client counts only once the server has heard from it. Without this wait the second
        // client could arrive while the count is still 0 and be let in.
        net.PumpUntil(() => net.Server.ClientCount == 1, "the server counts the first client");

        // This client meets a server that is already full and yet must hear InvalidVersion, so the
        // version takes precedence over the user limit.
        var wrongVersion = net.NewClient("Old");
        wrongVersion.Client.ConnectUsingSettings(net.AppSettings(version: "0.9"));
        var overLimit = net.NewClient("Second");
        overLimit.Client.ConnectUsingSettings(net.AppSettings());
        net.PumpUntil(() => wrongVersion.Rec.Disconnected is not null && overLimit.Rec.Disconnected is not null, "both are refused");

        Assert.Equal(DisconnectCause.InvalidVersion, wrongVersion.Rec.Disconnected);
        Assert.Equal(DisconnectCause.MaxCcuReached, overLimit.Rec.Disconnected);
        // Only the "master" step is ruled out; a "connected" line before the refusal would pass.
        Assert.DoesNotContain("master", overLimit.Rec.Lines);
    }

    [Fact]
    public void Traffic_CountsPayloadBytesAndDatagramsEachWay_SinceTheConnectionBegan()
    {
        using var net = new NetStack();
        var idle = net.NewClient("Idle");
        // A client that never connected reports zero in each direction.
        Assert.Equal(default, idle.Client.Traffic);
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var id = a.Client.AllocateViewId();
        a.Client.SendInstantiate(id, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        net.PumpUntil(() => b.Views.Created.Count == 1, "B has the object");
        // Joining and creating the object have already cost traffic, so both baselines are taken
        // here and subtracted later. Upward traffic is read at A, the sender, and downward traffic
        // at B, the receiver.
        var (upBefore, downBefore) = (a.Client.Traffic, b.Client.Traffic);
        Assert.True(upBefore.BytesUp > 0 && upBefore.PacketsDown > 0 && downBefore.BytesDown > 0);

        var stream = new VelmarStream();
        stream.BeginWrite();
        for (var i = 0; i < 50; i++) stream.SendNext((float)i); // 250 bytes of values
        const int States = 40;
        for (var i = 0; i < States; i++)
        {
            // Sending does not use up the stream: the same 250 bytes go out 40 times, with a short
            // pump between sends to spread them out.
            a.Client.SendStream(id, stream);
            net.PumpFor(2);
        }
        // The transport's own thread sends them: once they have all left, most have arrived too.
        net.PumpUntil(() => (a.Client.Traffic - upBefore).BytesUp >= States * 250 && b.Views.Streams.Count >= States * 9 / 10,
            "every state is sent and most arrive");
        var up = a.Client.Traffic - upBefore;
        var down = b.Client.Traffic - downBefore;
        Assert.InRange(up.PacketsUp, 1, States * 3); // the transport may merge states sent close together
        // In numbers, from 40 × 250 = 10,000 to 40 × 400 + 4,000 = 20,000 bytes.
        Assert.InRange(up.BytesUp, States * 250, States * 400 + 4000); // with the clock requests and acknowledgements meanwhile
        // States may get lost on the way, so the lower bound follows what B really received: 36
        // states, the fewest the wait above accepts, require 9,000 bytes.
        Assert.InRange(down.BytesDown, b.Views.Streams.Count * 250, States * 400 + 4000);
        Assert.InRange(down.PacketsDown, 1, States * 3);
    }

    /// <summary>
    /// Covers the gap between the transport being up and the session having begun. A "peer not
    /// found" in that gap must lead to another attempt, not to a reported disconnection.
    /// </summary>
    [Fact]
    public void ServerNotKnowingANewConnectionYet_IsAFailedAttempt_ThatIsTriedAgain_BeforeTheSessionBegins()
    {
        using var net = new NetStack();
        // Driven by the test, so the server cannot answer before the test plays the transport's part.
        var server = net.StartServer(net.Settings, ownThread: false);
        var c = net.NewClient("Early");
        c.Client.ConnectUsingSettings(net.AppSettings(server: server));
        // Stops at the first moment the transport is connected. The server has no thread of its
        // own here, so it has to be polled in each turn or nothing would answer.
        RealTime.WaitUntil(() => c.Client.TransportPeer is { ConnectionState: ConnectionState.Connected }, "the transport is up", () =>
        {
            server.Poll();
            c.Client.Service();
        });
        Assert.Equal(ClientState.Connecting, c.Client.State);
        // What the transport reports when the server answers the first packets with "peer not found".
        ((INetEventListener)c.Client).OnPeerDisconnected(c.Client.TransportPeer!, new DisconnectInfo { Reason = DisconnectReason.PeerNotFound });
        RealTime.WaitUntil(() => c.Client.IsConnectedAndReady, "the second attempt's session begins", () =>
        {
            server.Poll();
            c.Client.Service();
        });
        // One "connected", one "master" and nothing else: the failed first attempt stays invisible
        // to the game.
        Assert.Equal(["connected", "master"], c.Rec.Lines);
        net.Log.Expect(Skid.Engine.LogLevel.Info, "region local did not know the new connection yet; connecting again");
    }

    /// <summary>
    /// Runs with the client transports on their own threads and on the caller's, since the silence
    /// must be noticed in both arrangements.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KilledServer_IsSeenByEveryClientAsServerTimeout_WithinTheTimeout(bool transportsOnCallerThread)
    {
        using var net = new NetStack(NetStack.QuickTimeouts) { ClientTransportsOnCallerThread = transportsOnCallerThread };
        // Two clients in a room and one outside it, so the time-out is seen in both states.
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        var c = net.Connect("C");
        // Read before the kill, because the tombstone has to bind the same port afterwards.
        var port = net.Server.Port;
        net.Server.Kill();
        // The dead server's port stays taken by a socket that never answers, so a server that another test
        // starts meanwhile cannot take it and turn the silence into a refusal.
        using var tombstone = TryBind(port);
        // A dead server sends nothing, so nothing ends the sessions but the silence outlasting the time-out.
        net.PumpUntil(() => a.Rec.Disconnected is not null && b.Rec.Disconnected is not null && c.Rec.Disconnected is not null,
            "every client notices");
        Assert.All(new[] { a, b, c }, t => Assert.Equal(DisconnectCause.ServerTimeout, t.Rec.Disconnected));
        Assert.Null(a.Client.CurrentRoom);
        // A client in a room is told that it left before it is told of the disconnection.
        Assert.Equal(["left", "disconnected:ServerTimeout"], a.Rec.Lines.TakeLast(2));
    }

    /// <summary>
    /// Returns null if the port cannot be bound, for example because another socket took it first.
    /// The using declaration accepts null, so the test then simply runs without the tombstone.
    /// </summary>
    private static UdpClient? TryBind(int port)
    {
        try { return new UdpClient(new IPEndPoint(IPAddress.Loopback, port)); }
        catch (SocketException) { return null; }
    }

    [Fact]
    public void UnreachableBlip_KeepsTheSessionUntilTheTimeout_AndRealSilenceEndsItAsServerTimeout()
    {
        using var net = new NetStack(NetStack.QuickTimeouts);
        // Stands between client and server: the client is given the link's port instead of the
        // server's, so setting Cut silences the route while the server keeps running.
        using var link = new LinkConditioner(net.Server.Port);
        var c = net.NewClient("Commuter");
        c.Client.ConnectUsingSettings(net.AppSettings() with { Regions = [new Region("local", "127.0.0.1", link.Port)] });
        net.PumpUntil(() => c.Client.IsConnectedAndReady, "connects through the link");

        // The route drops for 60% of the 2 s time-out and the socket reports the network unreachable, as the transport would.
        link.Cut = true;
        ((INetEventListener)c.Client).OnNetworkError(new IPEndPoint(IPAddress.Loopback, link.Port), SocketError.NetworkUnreachable);
        net.PumpFor(1200);
        // Neither the reported network error nor 1.2 s of silence may end the session; only the
        // full time-out does.
        Assert.Null(c.Rec.Disconnected);
        Assert.True(c.Client.IsConnectedAndReady);
        link.Cut = false;
        // Being in the same session is not enough; joining the lobby shows that messages pass
        // again after the cut.
        c.Client.JoinLobby();
        net.PumpUntil(() => c.Rec.Has("joinedLobby"), "the session carries on after the blip");

        // This time the link stays cut. The cause must be ServerTimeout, although a network error
        // was reported first.
        link.Cut = true;
        ((INetEventListener)c.Client).OnNetworkError(new IPEndPoint(IPAddress.Loopback, link.Port), SocketError.NetworkUnreachable);
        net.PumpUntil(() => c.Rec.Disconnected is not null, "the silence ends the session");
        Assert.Equal(DisconnectCause.ServerTimeout, c.Rec.Disconnected);
        Assert.False(c.Client.IsConnected);
    }

    /// <summary>
    /// The server's limit for a silent client, 3 s, is well below the 10 s disconnect time-out, so
    /// the former is what ends the session.
    /// </summary>
    [Fact]
    public void SilentClient_IsDroppedAsClientTimeout()
    {
        // Longer than the client's keep-alive of one message a second, with room for a loaded machine to begin the
        // session: the silence counts from the connection's acceptance until the first message arrives.
        using var net = new NetStack(new ServerSettings { DisconnectTimeoutMs = 10000, ClientTimeoutMs = 3000 });
        var a = net.NewClient("Sleeper");
        a.Client.ConnectUsingSettings(net.AppSettings());
        net.PumpUntil(() => a.Rec.Has("master"), "the session begins");
        // The game stops servicing the client (a frozen frame) until the server has given up on it.
        RealTime.WaitUntil(() => net.Server.ClientCount == 0, "the server drops the silent client");
        // Servicing starts again only here, and that is when the client reads the reason. It has
        // to report ClientTimeout, the server's verdict, and not a time-out of its own.
        net.PumpUntil(() => a.Rec.Disconnected is not null, "the client hears it was dropped");
        Assert.Equal(DisconnectCause.ClientTimeout, a.Rec.Disconnected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EmptyRegion_PicksARegionThatAnswers_AndSkipsOneThatDoesNot(bool transportsOnCallerThread)
    {
        using var net = new NetStack { ClientTransportsOnCallerThread = transportsOnCallerThread };
        // Started only to be given a real port and then killed, which leaves an address that is
        // well formed but silent.
        var dead = new VelmarServer(new ServerSettings());
        dead.Start(ownThread: false);
        var deadPort = dead.Port;
        dead.Kill(); // a port on loopback where nobody answers any more

        var c = net.NewClient("Auto");
        // The dead region comes first in the list, so a client that simply took the first entry
        // would fail. The probe time-out of 500 ms bounds the wait for it.
        c.Client.ConnectUsingSettings(net.AppSettings() with
        {
            FixedRegion = "",
            RegionProbeTimeoutMs = 500,
            Regions = [new Region("gone", "127.0.0.1", deadPort), new Region("local", "127.0.0.1", net.Server.Port)],
        });
        net.PumpUntil(() => c.Client.IsConnectedAndReady, "connects to the live region");
        Assert.Equal("local", c.Client.CurrentRegion);
    }

    [Fact]
    public void ConnectToRegion_SwitchesToTheNamedRegion_KeepingTheOtherSettings()
    {
        using var net = new NetStack();
        var other = net.StartServer(net.Settings with { Region = "far" });
        var c = net.NewClient("Traveller");
        c.Client.ConnectUsingSettings(net.AppSettings() with { Regions = [new Region("local", "127.0.0.1", net.Server.Port), new Region("far", "127.0.0.1", other.Port)] });
        net.PumpUntil(() => c.Client.IsConnectedAndReady, "connects to local");
        c.Client.Disconnect();
        net.PumpUntil(() => !c.Client.IsConnected, "disconnects");
        // Only the name is passed; the address comes from the Regions given to
        // ConnectUsingSettings earlier.
        Assert.True(c.Client.ConnectToRegion("far"));
        net.PumpUntil(() => c.Client.IsConnectedAndReady, "connects to far");
        // A client counts as a user once the server has heard from it.
        net.PumpUntil(() => other.ClientCount == 1 && net.Server.ClientCount == 0, "only the far server counts the traveller");
        Assert.Equal("far", c.Client.CurrentRegion);
        // The client is disconnected first, so the unknown name is the only thing left to object
        // to.
        Assert.Throws<ArgumentException>(() => { c.Client.Disconnect(); net.PumpUntil(() => !c.Client.IsConnected, "disconnects"); c.Client.ConnectToRegion("nowhere"); });
    }

    [Fact]
    public void Reconnect_FromTheLobbyOrARoom_LeavesAndReachesTheOtherRegionInOneStep()
    {
        using var net = new NetStack();
        var far = net.StartServer(net.Settings with { Region = "far" });
        var c = net.NewClient("Traveller");
        c.Client.ConnectUsingSettings(TwoRegions(net, far));
        net.PumpUntil(() => c.Client.IsConnectedAndReady, "connects to local");
        c.Client.JoinLobby();
        net.PumpUntil(() => c.Client.InLobby, "in the lobby");

        // Unlike ConnectToRegion above, Reconnect is called while still connected and does the
        // disconnecting itself.
        Assert.True(c.Client.Reconnect("far"));
        net.PumpUntil(() => c.Client.IsConnectedAndReady && c.Client.CurrentRegion == "far", "reaches far");
        Assert.Equal(["disconnected:DisconnectByClientLogic", "connected", "master"], c.Rec.Lines.TakeLast(3));

        c.Client.CreateRoom("r", new RoomOptions());
        net.PumpUntil(() => c.Client.InRoom, "in a room");
        Assert.True(c.Client.Reconnect("local"));
        net.PumpUntil(() => c.Client.IsConnectedAndReady && c.Client.CurrentRegion == "local", "back to local");
        // Leaving from a room puts "left" in front of the three lines seen when leaving from the
        // lobby.
        Assert.Equal(["left", "disconnected:DisconnectByClientLogic", "connected", "master"], c.Rec.Lines.TakeLast(4));
        Assert.False(c.Client.ReconnectPending);
    }

    /// <summary>Rows: the step under way when the player picks (connecting to local, joining a room on local), the
    /// picks in order, and the region the client ends in; each run must connect to that region exactly once more.</summary>
    [Theory]
    [InlineData("connecting", "far", "far")]
    [InlineData("connecting", "far,local", "local")]
    [InlineData("connecting", "local", "local")]
    [InlineData("joining", "far", "far")]
    [InlineData("joining", "far,far", "far")]
    public void Reconnect_PickedWhileConnectingOrJoining_WaitsForTheStep_AndOnlyTheLastPickHappensOnce(string step, string picks, string endsIn)
    {
        using var net = new NetStack();
        var far = net.StartServer(net.Settings with { Region = "far" });
        var c = net.NewClient("Picker");
        c.Client.ConnectUsingSettings(TwoRegions(net, far));
        // Nothing is pumped between the request and the picks: in the first case the connection is
        // still being made, in the second the room request is still unanswered.
        if (step == "joining")
        {
            net.PumpUntil(() => c.Client.IsConnectedAndReady, "connects to local");
            c.Client.CreateRoom("r", new RoomOptions());
        }
        foreach (var pick in picks.Split(',')) Assert.True(c.Client.Reconnect(pick));
        // Picking the region already being connected to may leave nothing pending, so the rows
        // that end in "local" are exempt.
        Assert.True(c.Client.ReconnectPending || endsIn == "local");
        net.PumpUntil(() => !c.Client.ReconnectPending && c.Client.IsConnectedAndReady && c.Client.CurrentRegion == endsIn, $"ends in {endsIn}");
        // Leaves time for a surplus reconnection to show up before the connections are counted.
        net.PumpFor(100);
        Assert.Equal(endsIn, c.Client.CurrentRegion);
        var connections = c.Rec.Lines.Count(l => l == "connected");
        // The first connection always goes to local. "far,local" therefore ends with 1, as the
        // last pick is already being reached, while "far" and "far,far" both end with 2: the
        // repeated pick adds no third.
        Assert.Equal(endsIn == "local" ? 1 : 2, connections);
        // The join was allowed to finish before the client left for the other region.
        if (step == "joining") Assert.Contains("joined", c.Rec.Lines);
    }

    [Fact]
    public void Reconnect_ToTheBestRegion_HearsTheProbesOfRegionsTheClientWasJustConnectedTo()
    {
        using var net = new NetStack();
        var far = net.StartServer(net.Settings with { Region = "far" });
        var c = net.NewClient("Chooser");
        c.Client.ConnectUsingSettings(TwoRegions(net, far));
        net.PumpUntil(() => c.Client.IsConnectedAndReady, "connects to local");
        c.Client.Reconnect("far");
        net.PumpUntil(() => c.Client.IsConnectedAndReady && c.Client.CurrentRegion == "far", "connects to far");
        c.Client.Reconnect("");
        // Either region may win, so none is asserted. The third "master", after local and far,
        // tells the new session from the one on far, which still looks connected at first.
        net.PumpUntil(() => c.Client.IsConnectedAndReady && c.Rec.Lines.Count(l => l == "master") == 3, "connects to the best region");
    }

    /// <summary>
    /// Both servers must be running already, because their ports are read here.
    /// </summary>
    private static AppSettings TwoRegions(NetStack net, VelmarServer far) =>
        net.AppSettings() with { Regions = [new Region("local", "127.0.0.1", net.Server.Port), new Region("far", "127.0.0.1", far.Port)] };

    /// <summary>
    /// Stop announces the shutdown, so the cause is DisconnectByServerLogic at once; a killed
    /// server says nothing and ends in ServerTimeout.
    /// </summary>
    [Fact]
    public void ServerShuttingDown_TellsEveryClient_WhoLeaveTheirRoomFirst()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "r");
        var b = net.Connect("B");
        net.Server.Stop();
        net.PumpUntil(() => a.Rec.Disconnected is not null && b.Rec.Disconnected is not null, "both hear of it");
        Assert.Equal(["left", "disconnected:DisconnectByServerLogic"], a.Rec.Lines.TakeLast(2));
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, b.Rec.Disconnected);
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, a.Client.LastDisconnectCause);
        Assert.Null(a.Client.CurrentRoom);
    }

    [Fact]
    public void ServerClock_OfTwoClients_AgreesWithin5Ms()
    {
        using var net = new NetStack();
        var a = net.Connect("A");
        var b = net.Connect("B");
        net.PumpUntil(() => a.Client.Clock.SampleCount >= 8 && b.Client.Clock.SampleCount >= 8, "the start-up burst of clock samples");
        // The two clocks are read one after the other, so the time between the reads is part of
        // the difference.
        var diff = Math.Abs(a.Client.ServerTimeMs - b.Client.ServerTimeMs);
        Assert.True(diff < 5, $"clocks differ by {diff:F2} ms");
        // Clients agreeing with each other could still share an error, so one is also held against
        // the server's own clock, readable here because the server runs in the same process.
        Assert.True(Math.Abs(a.Client.ServerTimeMs - net.Server.NowMs) < 5);
        Assert.InRange(a.Client.ServerTimeDeviationMs, 0, 5);
    }
}
