using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using LiteNetLib;
using LiteNetLib.Utils;
using Skid.Velmar;
using Skid.Velmar.Protocol;

namespace Skid.Bench;

public sealed partial class ServerBench
{
    /// <summary>What every client of one scenario shares: the kind of server, the phase and the measured window.</summary>
    private sealed class Load(int clients, bool velmar, Stopwatch clock)
    {
        public readonly bool Velmar = velmar;
        public readonly LoadClient[] Clients = new LoadClient[clients];
        /// <summary>Each room's clients by actor number, filled in once everyone has joined.</summary>
        public readonly LoadClient?[][] Rooms = Enumerable.Range(0, clients / RoomSize).Select(_ => new LoadClient?[RoomSize * 2]).ToArray();
        public double NowMs => clock.Elapsed.TotalMilliseconds;
        /// <summary>States and remote calls go out only while this is set.</summary>
        public volatile bool Streaming;
        private long _windowStart = long.MaxValue, _windowEnd = long.MaxValue;

        public void OpenWindow() => Volatile.Write(ref _windowStart, Stopwatch.GetTimestamp());
        public void CloseWindow() => Volatile.Write(ref _windowEnd, Stopwatch.GetTimestamp());

        /// <summary>Whether a state sent at this moment belongs to the measured window.</summary>
        public bool InWindow(long sentAt) => sentAt >= Volatile.Read(ref _windowStart) && sentAt < Volatile.Read(ref _windowEnd);
    }

    /// <summary>
    /// One player's connection, as the game's client uses it in a race: a car state 30 times a second (the seven
    /// values of the car's stream, unreliable), a clock request and a drift score update (a remote call) once a
    /// second, both reliable. Its transport runs without threads of its own; one <see cref="ClientDriver"/>
    /// thread does all its work.
    /// </summary>
    private sealed class LoadClient : INetEventListener
    {
        public enum Step { None, Create, Join, Instantiate }

        private const int SentRing = 1024;
        private readonly Load _load;
        private readonly ClientNetManager _net;
        private readonly NetDataWriter _w = new(true, 256);
        private readonly long[] _sentAt = new long[SentRing];
        private readonly ushort[] _sentSeq = new ushort[SentRing];
        private readonly object?[] _scoreArgs = new object?[1];
        private NetPeer? _peer;
        private long _lastUpdate;
        private ushort _seq;
        private double _nextClockMs, _nextScoreMs, _serverOffsetMs;
        private volatile Step _requested;
        private volatile bool _connected, _joined;
        private volatile int _carsSeen;

        public readonly int Index;
        public int Actor;
        public TimeHistogram Latencies = null!;
        public double NextTickMs;
        public long StateBytesSent, StatesSentInWindow, StatesReceivedInWindow;
        public int ScoresSent, ScoresReceived;

        public LoadClient(Load load, int index)
        {
            _load = load;
            Index = index;
            // The bare relay knows nothing of rooms: its clients take their places by their index.
            if (!load.Velmar) Actor = index % RoomSize + 1;
            _net = new ClientNetManager(this) { AutoRecycle = true, EnableStatistics = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
            if (!_net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("server bench: no client socket");
        }

        public Socket Socket => _net.Socket ?? throw new InvalidOperationException("server bench: client socket closed");
        public bool Connected => _connected;
        public bool Joined => _joined;
        /// <summary>The other cars of the room this client has been told of.</summary>
        public int CarsSeen => _carsSeen;
        public int Room => Index / RoomSize;
        private int ViewId => Actor * Limits.ViewIdsPerActor + 1;
        public NetStatistics Traffic => _net.Statistics;

        public void Request(Step step) => _requested = step;

        public void Connect(int port)
        {
            var hello = new NetDataWriter();
            if (_load.Velmar) Handshake.Write(hello, NetworkVersion.Current, $"bench{Index}");
            else hello.Put(Room);
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
            _lastUpdate = Stopwatch.GetTimestamp();
        }

        /// <summary>Reads what arrived and answers at once (acknowledgements go out now, as from a client whose
        /// transport updates every few milliseconds).</summary>
        public void Receive()
        {
            _net.PollEvents();
            Update();
        }

        /// <summary>The client's regular turn: a requested step, the state and the once-a-second messages when due.</summary>
        public void Tick(double nowMs)
        {
            if (_requested is var step and not Step.None && _connected)
            {
                _requested = Step.None;
                Perform(step);
            }
            if (_connected && nowMs >= _nextClockMs)
            {
                _nextClockMs = nowMs + 1000;
                _w.Begin(MessageType.TimeRequest).Put(nowMs);
                _peer!.Send(_w, DeliveryMethod.ReliableOrdered);
            }
            if (_load.Streaming && _joined)
            {
                SendState(nowMs);
                if (nowMs >= _nextScoreMs)
                {
                    _nextScoreMs = nowMs + 1000;
                    _scoreArgs[0] = (float)ScoresSent++;
                    _w.Begin(MessageType.Rpc).Put(ViewId);
                    _w.Put((byte)ReceiverGroup.Others);
                    _w.PutString("UpdateTotalScore");
                    PropertyCodec.WriteList(_w, _scoreArgs);
                    _peer!.Send(_w, DeliveryMethod.ReliableOrdered);
                }
            }
            Update();
        }

        private void Update()
        {
            var now = Stopwatch.GetTimestamp();
            _net.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
            _lastUpdate = now;
        }

        private void Perform(Step step)
        {
            var room = $"bench-{Room}";
            switch (step)
            {
                case Step.Create:
                    _w.Begin(MessageType.CreateRoom).PutString(room);
                    _w.Put((byte)RoomSize); _w.Put(true); _w.Put(true);
                    PropertyCodec.Write(_w, new Dictionary<string, object?>());
                    _w.Put((byte)0);
                    break;
                case Step.Join:
                    _w.Begin(MessageType.JoinRoom).PutString(room);
                    break;
                case Step.Instantiate:
                    _w.Begin(MessageType.Instantiate).Put(ViewId);
                    _w.PutString("Car"); _w.Put(Vector3.Zero); _w.Put(Quaternion.Identity); _w.Put((byte)0);
                    PropertyCodec.WriteList(_w, null);
                    break;
            }
            _peer!.Send(_w, DeliveryMethod.ReliableOrdered);
        }

        /// <summary>The car's state as the game streams it: position, rotation, velocity, yaw rate, steering, throttle, brake.</summary>
        private void SendState(double nowMs)
        {
            var seq = ++_seq;
            _w.Begin(MessageType.Stream).Put(ViewId);
            _w.Put(seq);
            _w.Put(nowMs + _serverOffsetMs);
            var t = (float)(nowMs / 1000);
            _w.Put((byte)StreamTag.Vector3); _w.Put(new Vector3(Index, 0.5f, t));
            _w.Put((byte)StreamTag.Quaternion); _w.Put(Quaternion.CreateFromYawPitchRoll(t, 0, 0));
            _w.Put((byte)StreamTag.Vector3); _w.Put(new Vector3(10, 0, 3));
            _w.Put((byte)StreamTag.Float); _w.Put(0.2f);
            _w.Put((byte)StreamTag.Float); _w.Put(-0.3f);
            _w.Put((byte)StreamTag.Float); _w.Put(1f);
            _w.Put((byte)StreamTag.Bool); _w.Put(false);
            var sentAt = Stopwatch.GetTimestamp();
            var slot = seq % SentRing;
            Volatile.Write(ref _sentSeq[slot], seq);
            Volatile.Write(ref _sentAt[slot], sentAt);
            _peer!.Send(_w, DeliveryMethod.Unreliable);
            StateBytesSent = _w.Length;
            if (_load.InWindow(sentAt)) StatesSentInWindow++;
        }

        /// <summary>When this client sent the state with this sequence number (0 when it is no longer known).</summary>
        private long SentAt(ushort seq)
        {
            var slot = seq % SentRing;
            var at = Volatile.Read(ref _sentAt[slot]);
            return Volatile.Read(ref _sentSeq[slot]) == seq ? at : 0;
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var r = new WireReader(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            switch ((MessageType)r.ReadByte())
            {
                case MessageType.StreamReceived:
                    r.ReadInt();
                    ReceiveState(ref r);
                    break;
                case MessageType.Stream: // through the bare relay, as the sender wrote it
                    ReceiveState(ref r);
                    break;
                case MessageType.RpcReceived or MessageType.Rpc:
                    ScoresReceived++;
                    break;
                case MessageType.TimeResponse:
                    var sentMs = r.ReadDouble();
                    if (_load.Velmar) _serverOffsetMs = r.ReadDouble() - (sentMs + _load.NowMs) / 2;
                    break;
                case MessageType.RoomJoined:
                    r.ReadBool(); r.ReadString(Limits.MaxNameLength); r.ReadByte(); r.ReadBool(); r.ReadBool();
                    for (int i = 0, n = r.ReadByte(); i < n; i++) r.ReadString(Limits.MaxKeyLength);
                    PropertyCodec.Read(ref r);
                    Actor = r.ReadInt();
                    _joined = true;
                    break;
                case MessageType.Instantiated:
                    _carsSeen++;
                    break;
            }
        }

        private void ReceiveState(ref WireReader r)
        {
            var viewId = r.ReadInt();
            var seq = r.ReadUShort();
            var room = _load.Rooms[Room];
            var actor = viewId / Limits.ViewIdsPerActor;
            var sender = (uint)actor < (uint)room.Length ? room[actor] : null;
            var sentAt = sender?.SentAt(seq) ?? 0;
            if (sentAt == 0 || !_load.InWindow(sentAt)) return;
            StatesReceivedInWindow++;
            Latencies.Add((long)Stopwatch.GetElapsedTime(sentAt).TotalNanoseconds);
        }

        void INetEventListener.OnPeerConnected(NetPeer peer)
        {
            _connected = true;
            if (!_load.Velmar) _joined = true;
        }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            _connected = false;
            _joined = false;
        }

        public void Stop() => _net.Stop(false);

        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>Exposes the socket the transport keeps for subclasses, so a driver can sleep on it.</summary>
    private sealed class ClientNetManager(INetEventListener listener) : NetManager(listener)
    {
        public Socket? Socket => _udpSocketv4;
    }

    /// <summary>
    /// One of a few threads that run all clients. Every millisecond it reads what its clients' sockets hold and
    /// gives the clients whose turn is due their turn (every client's turn comes round 30 times a second, the
    /// clients' turns spread evenly); in between it sleeps. It never sleeps on the sockets themselves: on
    /// loopback the sender of a datagram pays for waking a receiver that waits on its socket, so clients waiting
    /// there would charge the server for wake-ups that clients across a network never cost it.
    /// </summary>
    private sealed class ClientDriver : IDisposable
    {
        private readonly LoadClient[] _clients;
        private readonly Epoll _epoll = new();
        private readonly Thread _thread;
        private readonly Stopwatch _clock;
        private volatile bool _stop;

        public readonly TimeHistogram Latencies = new(LatencyRangeMs);

        public ClientDriver(LoadClient[] clients, Stopwatch clock, int number)
        {
            _clients = clients;
            _clock = clock;
            for (var i = 0; i < clients.Length; i++)
            {
                clients[i].Latencies = Latencies;
                clients[i].NextTickMs = clock.Elapsed.TotalMilliseconds + i * TickMs / clients.Length;
                _epoll.Add(clients[i].Socket, i);
            }
            _thread = new Thread(Run) { IsBackground = true, Name = $"bench-clients-{number}" };
        }

        private int _port;

        public void Start(int port)
        {
            _port = port;
            _thread.Start();
        }

        private void Run()
        {
            foreach (var c in _clients) c.Connect(_port);
            var next = 0;
            var ready = new int[256];
            while (!_stop)
            {
                int n;
                do
                {
                    n = _epoll.Wait(ready, timeoutMs: 0);
                    for (var i = 0; i < n; i++) _clients[ready[i]].Receive();
                } while (n == ready.Length);
                var now = _clock.Elapsed.TotalMilliseconds;
                // Every client has the same period, so the order of their turns never changes.
                for (var turns = 0; turns < _clients.Length && _clients[next].NextTickMs <= now; turns++)
                {
                    var c = _clients[next];
                    c.NextTickMs = Math.Max(c.NextTickMs + TickMs, now - TickMs);
                    c.Tick(now);
                    next = (next + 1) % _clients.Length;
                }
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            if (_stop) return;
            _stop = true;
            if (_thread.IsAlive) _thread.Join();
            foreach (var c in _clients) c.Stop();
            _epoll.Dispose();
        }
    }

    /// <summary>Linux's readiness wait over many sockets (a select over hundreds of sockets would cost more than the clients).</summary>
    private sealed unsafe partial class Epoll : IDisposable
    {
        private const int ControlAdd = 1, Readable = 1;
        // The kernel packs its event record on x86-64 only.
        private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
        private static readonly int DataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;
        private readonly int _fd;
        private readonly byte[] _events = new byte[256 * 16];

        public Epoll()
        {
            _fd = epoll_create1(0);
            if (_fd < 0) throw new InvalidOperationException($"server bench: epoll_create1 failed ({Marshal.GetLastPInvokeError()})");
        }

        public void Add(Socket socket, int tag)
        {
            var ev = stackalloc byte[16];
            *(uint*)ev = Readable;
            *(long*)(ev + DataOffset) = tag;
            if (epoll_ctl(_fd, ControlAdd, (int)socket.Handle, ev) != 0) throw new InvalidOperationException($"server bench: epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
        }

        /// <summary>Waits up to <paramref name="timeoutMs"/> and fills <paramref name="tags"/> with the ready sockets' tags.</summary>
        public int Wait(int[] tags, int timeoutMs)
        {
            int n;
            fixed (byte* events = _events) n = epoll_wait(_fd, events, Math.Min(tags.Length, _events.Length / EventSize), timeoutMs);
            if (n < 0) return 0; // interrupted
            fixed (byte* events = _events)
                for (var i = 0; i < n; i++) tags[i] = (int)*(long*)(events + i * EventSize + DataOffset);
            return n;
        }

        public void Dispose() => close(_fd);

        [LibraryImport("libc", SetLastError = true)] private static partial int epoll_create1(int flags);
        [LibraryImport("libc", SetLastError = true)] private static partial int epoll_ctl(int epfd, int op, int fd, byte* ev);
        [LibraryImport("libc", SetLastError = true)] private static partial int epoll_wait(int epfd, byte* events, int maxEvents, int timeoutMs);
        [LibraryImport("libc")] private static partial int close(int fd);
    }
}
