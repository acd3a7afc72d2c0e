using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar.Server;

namespace Skid.Velmar.Tests.Network;

/// <summary>
/// The server's transport: what a turn relays is on the wire when the turn ends, not at the next timer, a relay
/// time starts when the datagram reached the socket, not when the loop got round to reading it, and a transport
/// without peers sleeps until something arrives.
/// </summary>
public class ServerTransportTests
{
    /// <summary>Its timers never run within a test, so only a turn's own sending can deliver anything.</summary>
    private const int TimersNeverDueMs = 600_000;

    [Fact]
    public void Turn_SendsWhatItRelayed_BeforeItEnds()
    {
        using var relay = new Relay();
        using var a = new RawClient(relay.Port);
        using var b = new RawClient(relay.Port);
        relay.TurnUntil(() => relay.Peers == 2 && a.Connected && b.Connected, "both clients connect", a, b);

        a.Send([1, 2, 3], DeliveryMethod.Unreliable);
        a.Send([4, 5], DeliveryMethod.ReliableOrdered);
        relay.TurnUntil(() => relay.Transport.RelayTimes.Snapshot().Count == 2, "the relay reads both messages", a);

        // No more turns: the copies left with the turn that read them.
        b.ReceiveUntil(() => b.Received.Count == 2, "the other client receives both copies");
        Assert.Contains(b.Received, m => m.SequenceEqual(new byte[] { 1, 2, 3 }));
        Assert.Contains(b.Received, m => m.SequenceEqual(new byte[] { 4, 5 }));
        Assert.Empty(a.Received);
    }

    [Fact]
    public void RelayTime_CountsTheWaitOnTheSocket_HandlingTimeOnlyTheTurn()
    {
        using var relay = new Relay();
        using var a = new RawClient(relay.Port);
        using var b = new RawClient(relay.Port);
        relay.TurnUntil(() => relay.Peers == 2 && a.Connected && b.Connected, "both clients connect", a, b);

        // On loopback the datagram is in the relay's socket queue once the send returns; the loop is busy
        // elsewhere meanwhile.
        a.Send([7], DeliveryMethod.Unreliable);
        const int waitMs = 60;
        Thread.Sleep(waitMs);
        relay.TurnUntil(() => relay.Transport.RelayTimes.Snapshot().Count == 1, "the relay reads the message");

        var relayMs = relay.Transport.RelayTimes.Snapshot().PercentileMs(1);
        var handlingMs = relay.Transport.HandlingTimes.Snapshot().PercentileMs(1);
        // A loaded machine may stretch the wait past the histograms' range, which then reads as infinite: still longer.
        Assert.True(relayMs >= waitMs - 5, $"a relay of {relayMs} ms after a wait of {waitMs} ms on the socket");
        // Whatever else delays the turn delays both alike; the queue's wait is the relay time's alone.
        Assert.True(relayMs - handlingMs >= waitMs - 5, $"handling {handlingMs} ms of a relay of {relayMs} ms");
    }

    [Fact]
    public void Wait_WithoutPeers_SleepsUntilADatagramOrAWakeUp_AndNeverLessThanAsked()
    {
        using var relay = new Relay();
        // The system's waits are whole milliseconds: a fraction cut down to none would make the loop spin.
        var clock = Stopwatch.StartNew();
        relay.Transport.Wait(0.5);
        Assert.True(clock.Elapsed.TotalMilliseconds >= 0.5, $"a wait of 0.5 ms returned after {clock.Elapsed.TotalMilliseconds} ms");

        var sleeper = new Thread(() => relay.Transport.Wait(TimersNeverDueMs));
        sleeper.Start();
        relay.Transport.WakeUp();
        Assert.True(sleeper.Join(TimeSpan.FromSeconds(30)), "a wake-up did not end the wait");
        // The wake-up's empty datagram is read and dropped like any other.
        relay.Transport.Turn();
        Assert.Equal(0, relay.Peers);
    }

    [Fact]
    public void FirstPeerAfterAQuiet_DoesNotCountTheQuietAsItsSilence()
    {
        using var relay = new Relay(updateIntervalMs: 5);
        const double quietMs = 300;
        relay.Transport.Turn();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMilliseconds < quietMs) relay.Transport.Wait(quietMs - clock.Elapsed.TotalMilliseconds);

        using var a = new RawClient(relay.Port);
        relay.TurnUntil(() => relay.Peers == 1, "the client is taken in", a);
        // Timed from the last update before the quiet, the peer would have been silent for all of it at once, and
        // a quiet longer than the disconnect time-out would drop every server's first player of the day.
        var silentMs = relay.Transport.Net.FirstPeer!.TimeSinceLastPacket;
        Assert.True(silentMs < quietMs, $"the new peer was silent for {silentMs} ms on its first turn");
    }

    [Fact]
    public void ALoopKeptFromTheCpu_PastTheTimeOut_KeepsPeersThatSentMeanwhile_AndSilenceStillEndsThem()
    {
        const int timeoutMs = 1000;
        using var relay = new Relay(disconnectTimeoutMs: timeoutMs, updateIntervalMs: ServerTransport.DefaultUpdateIntervalMs);
        using var a = new RawClient(relay.Port);
        using var b = new RawClient(relay.Port);
        relay.TurnUntil(() => relay.Peers == 2 && a.Connected && b.Connected, "both clients connect", a, b);

        a.Send([1], DeliveryMethod.Unreliable);
        b.Send([2], DeliveryMethod.Unreliable);
        // The loop does not run for longer than the time-out (what a starved thread looks like to the transport).
        Thread.Sleep(timeoutMs * 3 / 2);
        relay.TurnUntil(() => relay.Transport.RelayTimes.Snapshot().Count == 2, "the relay reads both messages");
        Assert.Equal(2, relay.Peers);

        // Nothing services the clients any more: they fall silent, and the turns time them out.
        relay.TurnUntil(() => relay.Peers == 0, "the silent clients time out");
    }

    /// <summary>A relay on the transport, driven by the test's thread: each message goes to every other peer.</summary>
    private sealed class Relay : INetEventListener, IDisposable
    {
        private readonly List<NetPeer> _peers = new();

        public Relay(int disconnectTimeoutMs = 10000, int updateIntervalMs = TimersNeverDueMs)
        {
            Transport = new ServerTransport(this, disconnectTimeoutMs, users: 2, updateIntervalMs);
            Assert.True(Transport.Start(IPAddress.Loopback, 0));
        }

        public ServerTransport Transport { get; }
        public int Port => Transport.LocalPort;
        public int Peers => _peers.Count;

        /// <summary>Turns, and services <paramref name="clients"/> between turns, until done.</summary>
        public void TurnUntil(Func<bool> done, string what, params RawClient[] clients)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.ElapsedMilliseconds > 10000) Assert.Fail($"timed out waiting until {what}");
                Transport.Wait(1);
                Transport.Turn();
                foreach (var c in clients) c.Service();
            }
        }

        public void OnConnectionRequest(ConnectionRequest request) => _peers.Add(request.Accept());

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            foreach (var other in _peers)
                if (other != peer) Transport.Send(other, data, deliveryMethod);
            Transport.Relayed();
        }

        public void Dispose() => Transport.Stop(tellPeers: false);

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => _peers.Remove(peer);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>A plain transport client run by the test's thread alone: a send is on its way when it returns.</summary>
    private sealed class RawClient : IDisposable
    {
        private readonly NetManager _net;
        private readonly NetPeer _peer;

        public RawClient(int port)
        {
            var listener = new EventBasedNetListener();
            listener.PeerConnectedEvent += _ => Connected = true;
            listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Add(reader.GetRemainingBytes());
            _net = new NetManager(listener) { IPv6Enabled = false };
            Assert.True(_net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), new NetDataWriter());
        }

        public bool Connected { get; private set; }
        public List<byte[]> Received { get; } = new();

        public void Send(byte[] data, DeliveryMethod delivery)
        {
            _peer.Send(data, delivery);
            _net.ManualUpdate(0);
        }

        /// <summary>Reads what arrived and runs the transport's timers (connecting, acknowledging).</summary>
        public void Service()
        {
            _net.PollEvents();
            _net.ManualUpdate(1);
        }

        public void ReceiveUntil(Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.ElapsedMilliseconds > 10000) Assert.Fail($"timed out waiting until {what}");
                _net.PollEvents();
                Thread.Sleep(1);
            }
        }

        public void Dispose() => _net.Stop(false);
    }
}
