/*
 * Runs the server side of the benchmark in its own process, driven line by line through standard
 * input and output. Host starts either the Velmar server or the BareRelay baseline, prints the
 * port, then reads commands while the chosen server works on a thread of its own. All counters are
 * cumulative, so "begin" stores a starting value of each and "end" prints the differences as "key:
 * value" lines. ReadCounts runs at the other end of the pipe and rebuilds the histograms that
 * WriteCounts printed.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server;

namespace Skid.Bench;

public sealed partial class ServerBench
{
    /// <summary>Set only on the server's process: <see cref="VelmarKind"/> or <see cref="BareKind"/>.</summary>
    private const string RoleVariable = "SKID_BENCH_SERVER_ROLE", ClientsVariable = "SKID_BENCH_SERVER_HOST_CLIENTS";
    private const string VelmarKind = "velmar", BareKind = "bare";

    /// <summary>Both servers are set up for the same number of clients from one address.</summary>
    private static ServerSettings HostSettings(int clients) => new()
    {
        MaxConcurrentUsers = clients + 8,
        MaxConnectionsPerAddress = clients + 8,
        MaxRooms = clients,
        DisconnectTimeoutMs = 10000,
        ClientTimeoutMs = 30000,
    };

    /// <summary>
    /// The server's process: starts one server kind, prints its port, then answers the benchmark on standard
    /// input: "begin" and "end" bracket the measured window ("end" prints the figures of the window), and
    /// "stop" or the end of input stops the server.
    /// </summary>
    private static void Host(string kind, TextWriter output)
    {
        var settings = HostSettings(int.Parse(Environment.GetEnvironmentVariable(ClientsVariable) ?? "1000", CultureInfo.InvariantCulture));
        // Logs go to standard error because the benchmark parses standard output as numbers. The
        // level must come first on the line: the benchmark counts the lines that start with
        // "Warning" or "Error".
        VelmarLog.SetSink((level, line) => Console.Error.WriteLine($"{level}: {line}"));
        VelmarServer? server = null;
        BareRelay? relay = null;
        TimeHistogram relayTimes, handlingTimes;
        // Reading through delegates lets the command loop below treat both server kinds alike.
        Func<long> relayed, loopAllocated;
        if (kind == VelmarKind)
        {
            server = new VelmarServer(settings);
            server.Start();
            (relayTimes, handlingTimes) = (server.Stats.RelayTimes, server.Stats.HandlingTimes);
            relayed = () => server.Stats.RelayedStreams + server.Stats.RelayedEvents;
            loopAllocated = () => server.Stats.LoopAllocatedBytes;
        }
        else
        {
            // Any kind other than "velmar" ends up here.
            relay = new BareRelay(settings);
            relay.Start();
            (relayTimes, handlingTimes) = (relay.Transport.RelayTimes, relay.Transport.HandlingTimes);
            relayed = () => relay.Relayed;
            loopAllocated = () => relay.LoopAllocatedBytes;
        }
        // Printed only after the start, when the port is known; the benchmark waits for this line
        // before it connects clients.
        output.WriteLine($"port: {server?.Port ?? relay!.Port}");

        // Starting values for an "end" that comes without a "begin": the histograms then count
        // from here and the other figures from zero.
        TimeHistogramSnapshot relayAtBegin = relayTimes.Snapshot(), handlingAtBegin = handlingTimes.Snapshot();
        long relayedAtBegin = 0, allocatedAtBegin = 0, loopAllocatedAtBegin = 0;
        var collectionsAtBegin = 0;
        // ReadLine gives null once the benchmark's end of the pipe closes, so the server also
        // stops when no "stop" arrives. Unknown commands are ignored without a reply.
        while (Console.In.ReadLine() is { } command && command != "stop")
        {
            if (command == "begin")
            {
                relayAtBegin = relayTimes.Snapshot();
                handlingAtBegin = handlingTimes.Snapshot();
                relayedAtBegin = relayed();
                loopAllocatedAtBegin = loopAllocated();
                collectionsAtBegin = GC.CollectionCount(0);
                // Last, so that this bookkeeping is not counted.
                allocatedAtBegin = GC.GetTotalAllocatedBytes(precise: true);
                // The benchmark takes its first CPU reading only after this reply. The value has
                // to be a number, since every value is parsed as one.
                output.WriteLine("begun: 1");
            }
            else if (command == "end")
            {
                // Read first, before the snapshots and the formatted lines below allocate memory
                // of their own.
                var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedAtBegin;
                var collections = GC.CollectionCount(0) - collectionsAtBegin;
                var count = relayed() - relayedAtBegin;
                WriteCounts(output, "relay", relayTimes.Snapshot().Since(relayAtBegin));
                WriteCounts(output, "handling", handlingTimes.Snapshot().Since(handlingAtBegin));
                output.WriteLine(FormattableString.Invariant($"relayed: {count}"));
                output.WriteLine(FormattableString.Invariant($"alloc_bytes: {allocated}"));
                output.WriteLine(FormattableString.Invariant($"loop_alloc_bytes: {loopAllocated() - loopAllocatedAtBegin}"));
                output.WriteLine(FormattableString.Invariant($"gen0_collections: {collections}"));
                // Must stay last: the reader returns at this key, and a line after it would be
                // left for the next read.
                output.WriteLine("ended: 1");
            }
        }
        server?.Stop();
        relay?.Stop();
    }

    /// <summary>A histogram as "name_steps: n" and one "name_step_i: count" line for each step that holds any.</summary>
    private static void WriteCounts(TextWriter output, string name, TimeHistogramSnapshot counts)
    {
        var steps = counts.Counts;
        // The length is written even though empty steps are skipped, so the reader can size its
        // array. Counts of 0, 5, 0, 2 give "relay_steps: 4", "relay_step_1: 5" and "relay_step_3:
        // 2".
        output.WriteLine(FormattableString.Invariant($"{name}_steps: {steps.Length}"));
        for (var i = 0; i < steps.Length; i++)
            if (steps[i] != 0) output.WriteLine(FormattableString.Invariant($"{name}_step_{i}: {steps[i]}"));
    }

    private static TimeHistogramSnapshot ReadCounts(Dictionary<string, double> figures, string name)
    {
        // Steps that were not printed keep the array's zero.
        var counts = new long[(int)figures[$"{name}_steps"]];
        // The closing underscore keeps the "_steps" line itself from matching.
        var prefix = $"{name}_step_";
        foreach (var (key, value) in figures)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) counts[int.Parse(key[prefix.Length..], CultureInfo.InvariantCulture)] = (long)value;
        return new TimeHistogramSnapshot(counts);
    }

    /// <summary>
    /// The baseline: the server's own transport (same settings, packet pool, loop and relay timing) relaying every
    /// message unread to the other players of its room, on the channel it came in on. It looks at the first byte
    /// only, to send a clock request back to its sender as the server answers it; it knows a client's room from
    /// its connection request. No checks, no rooms to join, no lobby.
    /// </summary>
    private sealed class BareRelay : INetEventListener
    {
        private readonly ServerTransport _transport;

        public ServerTransport Transport => _transport;
        /// <summary>
        /// Room number to its member slots, where null is a free slot. Both maps hold the same
        /// array, so a slot cleared through _roomOfPeer is free here too. Neither is locked, so the
        /// callbacks must not run at the same time.
        /// </summary>
        private readonly Dictionary<int, NetPeer?[]> _rooms = new();
        private readonly Dictionary<int, NetPeer?[]> _roomOfPeer = new();
        private Thread? _loop;
        private volatile bool _running;
        /// <summary>
        /// Written while relaying and read by the command thread, hence the Interlocked access.
        /// </summary>
        private long _relayed, _loopAllocated;

        public BareRelay(ServerSettings settings) => _transport = new ServerTransport(this, settings.DisconnectTimeoutMs, settings.MaxConcurrentUsers);

        public int Port => _transport.LocalPort;
        public long Relayed => Interlocked.Read(ref _relayed);
        public long LoopAllocatedBytes => Interlocked.Read(ref _loopAllocated);

        public void Start()
        {
            // Port 0 lets the system pick a free port, which Port reports afterwards.
            if (!_transport.Start(IPAddress.Loopback, 0)) throw new InvalidOperationException("bare relay: no socket");
            // Set before the thread starts, or the loop could see false and end at once.
            _running = true;
            // The server's loop, without the server.
            _loop = new Thread(() =>
            {
                while (_running)
                {
                    _transport.Wait(ServerTransport.DefaultUpdateIntervalMs);
                    _transport.Turn();
                    // The runtime counts these bytes per thread, so only the loop itself can read
                    // its figure. It is already a running total, so it replaces the old value.
                    Interlocked.Exchange(ref _loopAllocated, GC.GetAllocatedBytesForCurrentThread());
                }
            }) { IsBackground = true, Name = "bare-relay" };
            _loop.Start();
        }

        public void Stop()
        {
            _running = false;
            // The loop sees the flag only between turns. Waiting for it here keeps it from using
            // the transport while that is being stopped.
            _loop?.Join();
            _transport.Stop(tellPeers: true);
        }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request)
        {
            // A request must hold exactly one int, the room number.
            if (request.Data.AvailableBytes != 4) { request.Reject(); return; }
            var room = request.Data.GetInt();
            if (!_rooms.TryGetValue(room, out var members)) _rooms[room] = members = new NetPeer?[RoomSize];
            // The first free slot, or -1 when all are taken: with RoomSize 4, a fifth client is
            // rejected.
            var free = Array.IndexOf(members, null);
            if (free < 0) { request.Reject(); return; }
            var peer = request.Accept();
            // The slot is taken on acceptance, so the next request already finds it occupied.
            members[free] = peer;
            _roomOfPeer[peer.Id] = members;
        }

        void INetEventListener.OnPeerConnected(NetPeer peer) { }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
        {
            if (!_roomOfPeer.TryGetValue(peer.Id, out var members)) return;
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            if (data.Length > 0 && data[0] == (byte)MessageType.TimeRequest)
            {
                // Returns before the counting below, so clock replies are not in the relayed
                // figure.
                _transport.Send(peer, data, DeliveryMethod.Unreliable);
                return;
            }
            foreach (var other in members)
                if (other is not null && other != peer) _transport.Send(other, data, delivery);
            _transport.Relayed();
            // Counts messages, not copies: one state in a full room of 4 makes three sends and
            // adds 1.
            Interlocked.Increment(ref _relayed);
        }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            // Removing the entry also keeps a later peer with the same id from inheriting this
            // room.
            if (!_roomOfPeer.Remove(peer.Id, out var members)) return;
            var at = Array.IndexOf(members, peer);
            // Frees the slot for a later client and ends sends to this peer; the others keep their
            // places.
            if (at >= 0) members[at] = null;
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
