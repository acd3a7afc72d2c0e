using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server;

namespace Skid.Bench;

/// <summary>
/// Realtime server load: clients in rooms of 4 stream car states at 30 Hz (and one reliable event a
/// second) through the Velmar server, then the same streams through a bare LiteNetLib relay as the
/// baseline, in the same run and on loopback only. Server CPU is the CPU time of the server's own
/// threads (its loop and the transport's threads); clients run without threads of their own.
/// </summary>
public sealed class ServerBench : IBenchmark
{
    private const int RoomSize = 4, Rate = 30, DriverThreads = 8;
    private const double WarmupSeconds = 2, MeasureSeconds = 5;

    public string Name => "server";
    public string Description => "1,000 clients in rooms of 4 streaming car states at 30 Hz, against a bare LiteNetLib relay";

    public void Run(TextWriter output)
    {
        var clients = int.TryParse(Environment.GetEnvironmentVariable("SKID_BENCH_CLIENTS"), out var n) && n >= RoomSize ? n / RoomSize * RoomSize : 1000;
        var ours = Scenario.Run(clients, velmar: true);
        var bare = Scenario.Run(clients, velmar: false);
        output.WriteLine($"clients: {clients}");
        output.WriteLine($"latency_ms_p50: {ours.P50:F3}");
        output.WriteLine($"latency_ms_p99: {ours.P99:F3}");
        output.WriteLine($"cpu_ms_per_client_second: {ours.CpuMs / (clients * MeasureSeconds):F4}");
        output.WriteLine($"bytes_per_client_second: {ours.Bytes / (clients * MeasureSeconds):F0}");
        output.WriteLine($"reliable_lost: {ours.ReliableLost}");
        output.WriteLine($"baseline_cpu_ratio: {ours.CpuMs / Math.Max(1e-3, bare.CpuMs):F3}");
        output.WriteLine($"baseline_latency_ms_p50: {bare.P50:F3}");
        output.WriteLine($"baseline_latency_ms_p99: {bare.P99:F3}");
        output.WriteLine($"added_latency_ms_p99: {ours.P99 - bare.P99:F3}");
        output.WriteLine($"streams_received_ratio: {ours.StreamsReceived / Math.Max(1.0, ours.StreamsExpected):F4}");
        output.WriteLine($"alloc_bytes_per_relayed_message: {ours.LoopAllocatedBytes / (double)Math.Max(1, ours.Relayed):F3}");
        output.WriteLine($"relayed_messages: {ours.Relayed}");
        output.WriteLine($"client_alloc_bytes_per_service: {ClientService.AllocatedBytesPerService():F3}");
    }

    private sealed record Result(double P50, double P99, double CpuMs, double Bytes, long ReliableLost, long StreamsReceived, long StreamsExpected,
        long LoopAllocatedBytes = 0, long Relayed = 0);

    /// <summary>One run against one server kind: connect, settle rooms, warm up, measure, drain, stop.</summary>
    private sealed class Scenario
    {
        private readonly bool _velmar;
        private readonly BenchClient[] _clients;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private volatile bool _measuring, _streaming, _stop;
        private int _port;

        private Scenario(int count, bool velmar)
        {
            _velmar = velmar;
            _clients = new BenchClient[count];
        }

        public double NowMs => _clock.Elapsed.TotalMilliseconds;
        public bool Measuring => _measuring;

        public static Result Run(int count, bool velmar) => new Scenario(count, velmar).Execute();

        private Result Execute()
        {
            var before = ThreadCpu.ThreadIds();
            VelmarServer? server = null;
            BareRelay? relay = null;
            if (_velmar)
            {
                server = new VelmarServer(new ServerSettings
                {
                    MaxConcurrentUsers = _clients.Length + 8,
                    // Every benchmark client connects from loopback.
                    MaxConnectionsPerAddress = _clients.Length + 8,
                    MaxRooms = _clients.Length,
                    DisconnectTimeoutMs = 10000,
                    ClientTimeoutMs = 30000,
                });
                server.Start();
                _port = server.Port;
            }
            else
            {
                relay = new BareRelay();
                _port = relay.Start();
            }
            Thread.Sleep(100);
            var serverThreads = ThreadCpu.ThreadIds().Except(before).ToArray();

            for (var i = 0; i < _clients.Length; i++) _clients[i] = new BenchClient(this, i, _velmar);
            var drivers = new Thread[DriverThreads];
            for (var d = 0; d < DriverThreads; d++)
            {
                var slice = d;
                drivers[d] = new Thread(() => Drive(slice)) { IsBackground = true, Name = $"bench-driver-{d}" };
                drivers[d].Start();
            }

            foreach (var c in _clients) c.Connect(_port);
            WaitUntil(() => _clients.All(c => c.Connected), 20000, "clients connect");
            if (_velmar)
            {
                foreach (var c in _clients.Where(c => c.Index % RoomSize == 0)) c.Enqueue(BenchClient.Step.Create);
                WaitUntil(() => _clients.Where(c => c.Index % RoomSize == 0).All(c => c.Joined), 20000, "rooms are created");
                foreach (var c in _clients.Where(c => c.Index % RoomSize != 0)) c.Enqueue(BenchClient.Step.Join);
                WaitUntil(() => _clients.All(c => c.Joined), 20000, "rooms fill");
                foreach (var c in _clients) c.Enqueue(BenchClient.Step.Instantiate);
                Thread.Sleep(300);
            }

            _streaming = true;
            Thread.Sleep(TimeSpan.FromSeconds(WarmupSeconds));
            var cpuStart = ThreadCpu.Milliseconds(serverThreads);
            var bytesStart = _clients.Sum(c => c.Bytes);
            var (allocStart, relayedStart) = LoopFigures(server);
            _measuring = true;
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            _measuring = false;
            var (allocEnd, relayedEnd) = LoopFigures(server);
            var cpuMs = ThreadCpu.Milliseconds(serverThreads) - cpuStart;
            var bytes = _clients.Sum(c => c.Bytes) - bytesStart;
            _streaming = false;
            Thread.Sleep(1000); // reliable messages in flight arrive

            _stop = true;
            foreach (var t in drivers) t.Join();
            long sentEvents = _clients.Sum(c => (long)c.EventsSent), receivedEvents = _clients.Sum(c => (long)c.EventsReceived);
            var latencies = _clients.SelectMany(c => c.Latencies).ToArray();
            Array.Sort(latencies);
            var expectedStreams = _clients.Sum(c => (long)c.StreamsSentMeasured) * (RoomSize - 1);
            var receivedStreams = latencies.LongLength;
            foreach (var c in _clients) c.Stop();
            server?.Stop();
            relay?.Stop();
            return new Result(Percentile(latencies, 0.5), Percentile(latencies, 0.99), cpuMs, bytes,
                _velmar ? sentEvents * (RoomSize - 1) - receivedEvents : 0, receivedStreams, expectedStreams,
                allocEnd - allocStart, relayedEnd - relayedStart);
        }

        /// <summary>The server loop thread's allocated bytes and the messages it relayed so far.</summary>
        private static (long Allocated, long Relayed) LoopFigures(VelmarServer? server) =>
            server is null ? (0, 0) : (server.Stats.LoopAllocatedBytes, server.Stats.RelayedStreams + server.Stats.RelayedEvents);

        private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];

        private void WaitUntil(Func<bool> condition, int timeoutMs, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"server bench: timed out while {what}");
                Thread.Sleep(10);
            }
        }

        private void Drive(int slice)
        {
            var last = NowMs;
            var interval = 1000.0 / Rate;
            while (!_stop)
            {
                var now = NowMs;
                var elapsed = (float)(now - last);
                last = now;
                for (var i = slice; i < _clients.Length; i += DriverThreads)
                {
                    var c = _clients[i];
                    c.Pump(elapsed);
                    if (_streaming && c.Joined && now >= c.NextSendMs)
                    {
                        c.NextSendMs = Math.Max(c.NextSendMs + interval, now - interval);
                        c.SendState(now);
                    }
                }
                Thread.Sleep(0);
            }
        }
    }

    /// <summary>A client without threads: its transport is updated by a driver thread.</summary>
    private sealed class BenchClient : INetEventListener
    {
        public enum Step { Create, Join, Instantiate }

        private readonly Scenario _scenario;
        private readonly bool _velmar;
        private readonly NetManager _net;
        private readonly NetDataWriter _w = new(true, 256);
        private readonly Queue<Step> _steps = new();
        private NetPeer? _peer;
        private int _actor;
        private ushort _seq;
        private double _nextEventMs;
        public readonly List<double> Latencies = new(Rate * 8 * RoomSize);
        public readonly int Index;
        public volatile bool Connected, Joined;
        public double NextSendMs;
        public int EventsSent, EventsReceived, StreamsSentMeasured;

        public BenchClient(Scenario scenario, int index, bool velmar)
        {
            _scenario = scenario;
            Index = index;
            _velmar = velmar;
            _net = new NetManager(this) { AutoRecycle = true, EnableStatistics = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
            NextSendMs = index * 1000.0 / Rate / 1000 % (1000.0 / Rate);
        }

        public long Bytes => (long)_net.Statistics.BytesSent + (long)_net.Statistics.BytesReceived;

        public void Connect(int port)
        {
            if (!_net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("client socket");
            var hello = new NetDataWriter();
            if (_velmar) Handshake.Write(hello, NetworkVersion.Current, $"bench{Index}");
            else hello.Put("bare");
            lock (this) _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
        }

        public void Enqueue(Step step) { lock (_steps) _steps.Enqueue(step); }

        public void Pump(float elapsedMs)
        {
            lock (this)
            {
                _net.ManualUpdate(elapsedMs);
                _net.PollEvents();
                Step? step = null;
                lock (_steps) if (_steps.Count > 0) step = _steps.Dequeue();
                if (step is { } s) Perform(s);
            }
        }

        private string RoomName => $"bench-{Index / RoomSize}";

        private void Perform(Step step)
        {
            switch (step)
            {
                case Step.Create:
                    _w.Begin(MessageType.CreateRoom).PutString(RoomName);
                    _w.Put((byte)RoomSize); _w.Put(true); _w.Put(true);
                    PropertyCodec.Write(_w, new Dictionary<string, object?>());
                    _w.Put((byte)0);
                    break;
                case Step.Join:
                    _w.Begin(MessageType.JoinRoom).PutString(RoomName);
                    break;
                case Step.Instantiate:
                    _w.Begin(MessageType.Instantiate).Put(_actor * Limits.ViewIdsPerActor + 1);
                    _w.PutString("Car"); _w.Put(Vector3.Zero); _w.Put(Quaternion.Identity); _w.Put((byte)0);
                    PropertyCodec.WriteList(_w, null);
                    break;
            }
            _peer!.Send(_w, DeliveryMethod.ReliableOrdered);
        }

        /// <summary>One car state (position, rotation, velocity, yaw rate, steering, throttle, brake) led by its send time.</summary>
        public void SendState(double now)
        {
            lock (this)
            {
                if (_peer is null) return;
                if (_velmar)
                {
                    _w.Begin(MessageType.Stream).Put(_actor * Limits.ViewIdsPerActor + 1);
                    _w.Put(++_seq);
                    _w.Put(now);
                }
                else _w.Begin(MessageType.Stream);
                _w.Put((byte)StreamTag.Double); _w.Put(now);
                _w.Put((byte)StreamTag.Vector3); _w.Put(new Vector3(Index, 0.5f, 2));
                _w.Put((byte)StreamTag.Quaternion); _w.Put(Quaternion.Identity);
                _w.Put((byte)StreamTag.Vector3); _w.Put(new Vector3(10, 0, 3));
                _w.Put((byte)StreamTag.Float); _w.Put(0.1f);
                _w.Put((byte)StreamTag.Float); _w.Put(-0.3f);
                _w.Put((byte)StreamTag.Float); _w.Put(1f);
                _w.Put((byte)StreamTag.Bool); _w.Put(false);
                _peer.Send(_w, DeliveryMethod.Unreliable);
                if (_scenario.Measuring) StreamsSentMeasured++;

                if (_velmar && now >= _nextEventMs)
                {
                    _nextEventMs = now + 1000;
                    _w.Begin(MessageType.RaiseEvent).Put((byte)1);
                    _w.Put((byte)ReceiverGroup.Others);
                    PropertyCodec.WriteValue(_w, "n", EventsSent++);
                    _peer.Send(_w, DeliveryMethod.ReliableOrdered);
                }
            }
        }

        public void Stop() => _net.Stop(false);

        void INetEventListener.OnPeerConnected(NetPeer peer) { Connected = true; if (!_velmar) Joined = true; }
        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { Connected = false; Joined = false; }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var r = new WireReader(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            var type = (MessageType)r.ReadByte();
            if (!_velmar) { RecordLatency(ref r); return; }
            switch (type)
            {
                case MessageType.StreamReceived:
                    r.ReadInt(); r.ReadInt(); r.ReadUShort(); r.ReadDouble();
                    RecordLatency(ref r);
                    break;
                case MessageType.RoomJoined:
                    r.ReadBool(); r.ReadString(Limits.MaxNameLength); r.ReadByte(); r.ReadBool(); r.ReadBool();
                    for (int i = 0, n = r.ReadByte(); i < n; i++) r.ReadString(Limits.MaxKeyLength);
                    PropertyCodec.Read(ref r);
                    _actor = r.ReadInt();
                    Joined = true;
                    break;
                case MessageType.Event:
                    EventsReceived++;
                    break;
            }
        }

        private void RecordLatency(ref WireReader r)
        {
            if (r.ReadByte() != (byte)StreamTag.Double) return;
            var sent = r.ReadDouble();
            if (_scenario.Measuring) Latencies.Add(_scenario.NowMs - sent);
        }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>The baseline: LiteNetLib relaying each packet to the other three of its room, with no checks at all.</summary>
    private sealed class BareRelay : INetEventListener
    {
        private readonly NetManager _net;
        private readonly Dictionary<int, NetPeer[]> _rooms = new();
        private readonly Dictionary<int, int> _roomOf = new();
        private int _joined;
        private Thread? _loop;
        private volatile bool _running;

        public BareRelay() => _net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, UpdateTime = 5, DisconnectTimeout = 10000 };

        public int Start()
        {
            _net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            _running = true;
            _loop = new Thread(() => { while (_running) { _net.PollEvents(); Thread.Sleep(1); } }) { IsBackground = true };
            _loop.Start();
            return _net.LocalPort;
        }

        public void Stop() { _running = false; _loop?.Join(); _net.Stop(false); }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey("bare");

        void INetEventListener.OnPeerConnected(NetPeer peer)
        {
            var room = _joined++ / RoomSize;
            if (!_rooms.TryGetValue(room, out var members)) _rooms[room] = members = new NetPeer[RoomSize];
            members[Array.IndexOf(members, null)] = peer;
            _roomOf[peer.Id] = room;
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            if (!_roomOf.TryGetValue(peer.Id, out var room)) return;
            foreach (var other in _rooms[room])
                if (other is not null && other != peer) other.Send(reader.RawData, reader.Position, reader.AvailableBytes, DeliveryMethod.Unreliable);
        }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>
    /// The game client's per-frame service in steady state: one client receives a peer's car states at
    /// 30 Hz (and keeps its clock in step) while its Service calls are measured on the calling thread.
    /// </summary>
    private static class ClientService
    {
        public static double AllocatedBytesPerService()
        {
            using var server = new Skid.Velmar.Server.VelmarServer(new ServerSettings());
            server.Start();
            var settings = new Skid.Velmar.AppSettings { FixedRegion = "local", Regions = [new Skid.Velmar.Region("local", "127.0.0.1", server.Port)] };
            using var sender = new Skid.Velmar.VelmarClient { NickName = "sender" };
            using var receiver = new Skid.Velmar.VelmarClient { NickName = "receiver" };
            var views = new CountingViews();
            receiver.ViewHandler = views;
            sender.ViewHandler = new CountingViews();
            sender.ConnectUsingSettings(settings);
            receiver.ConnectUsingSettings(settings);
            Pump(sender, receiver, () => sender.IsConnectedAndReady && receiver.IsConnectedAndReady, "clients connect");
            sender.CreateRoom("alloc");
            Pump(sender, receiver, () => sender.InRoom, "room is created");
            receiver.JoinRoom("alloc");
            Pump(sender, receiver, () => receiver.InRoom, "room is joined");
            var viewId = sender.AllocateViewId();
            sender.SendInstantiate(viewId, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
            var stream = new Skid.Velmar.VelmarStream();
            var clock = Stopwatch.StartNew();
            var next = 0.0;
            long allocated = 0, services = 0;
            while (clock.Elapsed.TotalSeconds < WarmupSeconds + 2)
            {
                var now = clock.Elapsed.TotalMilliseconds;
                if (now >= next)
                {
                    next = now + 1000.0 / Rate;
                    stream.BeginWrite();
                    stream.SendNext(new Vector3(1, 2, 3));
                    stream.SendNext(Quaternion.Identity);
                    stream.SendNext(new Vector3(10, 0, 3));
                    stream.SendNext(0.1f);
                    stream.SendNext(-0.3f);
                    stream.SendNext(1f);
                    stream.SendNext(false);
                    sender.SendStream(viewId, stream);
                }
                sender.Service();
                var before = GC.GetAllocatedBytesForCurrentThread();
                receiver.Service();
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (clock.Elapsed.TotalSeconds >= WarmupSeconds) { allocated += spent; services++; }
                Thread.Sleep(1);
            }
            if (views.Streams == 0) throw new InvalidOperationException("server bench: the client received no states");
            return allocated / (double)Math.Max(1, services);
        }

        private static void Pump(Skid.Velmar.VelmarClient a, Skid.Velmar.VelmarClient b, Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.ElapsedMilliseconds > 5000) throw new TimeoutException($"server bench: timed out while {what}");
                a.Service();
                b.Service();
                Thread.Sleep(1);
            }
        }

        private sealed class CountingViews : Skid.Velmar.IViewHandler
        {
            public long Streams;
            public void OnInstantiate(int ownerActor, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data) { }
            public void OnViewsDestroyed(ReadOnlySpan<int> viewIds) { }
            public void OnRpc(int viewId, string methodName, object?[] args, Skid.Velmar.VelmarMessageInfo info) { }
            public void OnRoomCleared() { }

            public void OnStream(int viewId, Skid.Velmar.VelmarStream stream, Skid.Velmar.VelmarMessageInfo info)
            {
                stream.ReceiveNextVector3();
                stream.ReceiveNextQuaternion();
                stream.ReceiveNextVector3();
                stream.ReceiveNextFloat();
                stream.ReceiveNextFloat();
                stream.ReceiveNextFloat();
                stream.ReceiveNextBool();
                Streams++;
            }
        }
    }

    /// <summary>CPU time of chosen threads of this process, from /proc (Linux).</summary>
    private static class ThreadCpu
    {
        private static readonly double MsPerTick = 1000.0 / 100; // USER_HZ

        public static int[] ThreadIds() =>
            Directory.Exists("/proc/self/task") ? Directory.GetDirectories("/proc/self/task").Select(d => int.Parse(Path.GetFileName(d))).ToArray() : [];

        public static double Milliseconds(IEnumerable<int> threads)
        {
            double total = 0;
            foreach (var tid in threads)
            {
                string stat;
                try { stat = File.ReadAllText($"/proc/self/task/{tid}/stat"); }
                catch (IOException) { continue; }
                // Fields after the parenthesised name: state is field 3, utime 14, stime 15.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                total += (long.Parse(fields[11]) + long.Parse(fields[12])) * MsPerTick;
            }
            return total;
        }
    }
}
