using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skid.Velmar.Links;

/// <summary>
/// A UDP relay on loopback between one client and a server that delays, jitters, drops and reorders the
/// datagrams of each direction from a seed, so tests, labs and benchmarks can play over a bad network on
/// one machine. The client connects to <see cref="Port"/> instead of the server; the address that last
/// sent there is the client. Two threads block on the sockets and one hands datagrams on when they are
/// due; all of them sleep while there is nothing to do, and nothing is allocated per datagram once the
/// buffers are warm. <see cref="Dispose"/> ends them.
/// </summary>
public sealed class LinkConditioner : IDisposable
{
    private const int MaxDatagram = 2048;

    private readonly Socket _front = Bind();
    private readonly Socket _back = Bind();
    private readonly SocketAddress _server;
    private readonly SocketAddress _client;
    private bool _hasClient;
    private readonly Direction _up, _down;
    private readonly PriorityQueue<Datagram, (double Due, long Order)> _queue = new();
    private readonly Stack<byte[]> _buffers = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread[] _threads;
    private volatile bool _running = true;
    private long _order;

    public LinkConditioner(IPEndPoint server, LinkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        _server = server.Serialize();
        _client = new IPEndPoint(IPAddress.Loopback, 0).Serialize();
        _up = new Direction(settings.Up, new Random(settings.Seed * 2 + 1));
        _down = new Direction(settings.Down, new Random(settings.Seed * 2 + 2));
        _threads =
        [
            new Thread(() => Receive(_front, _up)) { IsBackground = true, Name = "link-up" },
            new Thread(() => Receive(_back, _down)) { IsBackground = true, Name = "link-down" },
            new Thread(Deliver) { IsBackground = true, Name = "link-deliver" },
        ];
        foreach (var t in _threads) t.Start();
    }

    /// <summary>A relay to a server on loopback.</summary>
    public LinkConditioner(int serverPort, LinkSettings? settings = null)
        : this(new IPEndPoint(IPAddress.Loopback, serverPort), settings ?? new LinkSettings()) { }

    public LinkSettings Settings { get; }

    /// <summary>The loopback port a client connects to instead of the server's.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>While set, every datagram either way is dropped, as when the route is cut.</summary>
    public bool Cut { get => _cut; set => _cut = value; }
    private volatile bool _cut;

    /// <summary>Datagrams handed on and dropped, client to server.</summary>
    public (long Delivered, long Dropped) UpCounts => (Interlocked.Read(ref _up.Delivered), Interlocked.Read(ref _up.Dropped));
    /// <summary>Datagrams handed on and dropped, server to client.</summary>
    public (long Delivered, long Dropped) DownCounts => (Interlocked.Read(ref _down.Delivered), Interlocked.Read(ref _down.Dropped));

    private double NowMs => _clock.Elapsed.TotalMilliseconds;

    private static Socket Bind()
    {
        // Room for bursts: datagrams held back by a delay leave together when they fall due.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20, SendBufferSize = 1 << 20 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Receive(Socket socket, Direction direction)
    {
        var from = new IPEndPoint(IPAddress.Any, 0).Serialize();
        var buffer = new byte[MaxDatagram];
        var toServer = direction == _up;
        while (_running)
        {
            int length;
            try { length = socket.ReceiveFrom(buffer, SocketFlags.None, from); }
            catch (SocketException) { continue; } // an unreachable peer reported by the system: keep relaying
            catch (ObjectDisposedException) { return; }
            lock (_queue)
            {
                if (toServer && (!_hasClient || !from.Equals(_client)))
                {
                    from.Buffer.Span[..from.Size].CopyTo(_client.Buffer.Span);
                    _client.Size = from.Size;
                    _hasClient = true;
                }
                // The draws are made for every datagram, cut or not, so one seed gives one sequence.
                var lost = direction.Random.NextDouble() < direction.Conditions.Loss;
                var jitter = (direction.Random.NextDouble() * 2 - 1) * direction.Conditions.JitterMs;
                var mayPass = direction.Random.NextDouble() < direction.Conditions.Reorder;
                if (lost || _cut)
                {
                    direction.Dropped++;
                    continue;
                }
                var due = NowMs + Math.Max(0, direction.Conditions.DelayMs + jitter);
                if (!mayPass) due = Math.Max(due, direction.LastDue);
                direction.LastDue = Math.Max(direction.LastDue, due);
                _queue.Enqueue(new Datagram(buffer, length, toServer), (due, _order++));
                buffer = _buffers.Count > 0 ? _buffers.Pop() : new byte[MaxDatagram];
                Monitor.Pulse(_queue);
            }
        }
    }

    private void Deliver()
    {
        lock (_queue)
        {
            while (_running)
            {
                if (!_queue.TryPeek(out var datagram, out var key))
                {
                    Monitor.Wait(_queue);
                    continue;
                }
                var wait = key.Due - NowMs;
                if (wait > 0)
                {
                    Monitor.Wait(_queue, Math.Max(1, (int)Math.Ceiling(wait)));
                    continue;
                }
                _queue.Dequeue();
                Send(datagram);
                _buffers.Push(datagram.Data);
            }
        }
    }

    private void Send(in Datagram d)
    {
        var direction = d.ToServer ? _up : _down;
        // Counted before it goes, so whoever receives it already sees it counted.
        direction.Delivered++;
        try
        {
            if (d.ToServer) _back.SendTo(d.Data.AsSpan(0, d.Length), SocketFlags.None, _server);
            else _front.SendTo(d.Data.AsSpan(0, d.Length), SocketFlags.None, _client);
        }
        catch (SocketException)
        {
            direction.Delivered--;
            direction.Dropped++;
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (!_running) return;
        _running = false;
        lock (_queue) Monitor.PulseAll(_queue);
        _front.Dispose();
        _back.Dispose();
        foreach (var t in _threads) t.Join(1000);
    }

    private readonly record struct Datagram(byte[] Data, int Length, bool ToServer);

    private sealed class Direction(LinkDirection conditions, Random random)
    {
        public readonly LinkDirection Conditions = conditions;
        public readonly Random Random = random;
        public double LastDue;
        public long Delivered, Dropped;
    }
}
