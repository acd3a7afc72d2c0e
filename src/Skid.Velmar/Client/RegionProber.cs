using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Skid.Velmar.Protocol;

namespace Skid.Velmar;

/// <summary>
/// Measures the round trip to each region with an unconnected probe that its server echoes. It has a socket of its
/// own: the client's transport routes whatever comes from a server it was connected to a moment ago to that old
/// connection, so an echo sent there would never be read as one.
/// </summary>
internal sealed class RegionProber : IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<IPEndPoint, (Region Region, double Rtt)> _probes = new();
    private readonly NetManager _net;
    private double _deadlineMs;
    private readonly bool _readOnCallerThread;

    /// <param name="readOnCallerThread">The socket is read only within <see cref="TryFinish"/>, with no threads of its own.</param>
    public RegionProber(bool readOnCallerThread = false)
    {
        _readOnCallerThread = readOnCallerThread;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += OnEcho;
        _net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
    }

    /// <summary>Sends one probe to each endpoint; answers are awaited until <paramref name="timeoutMs"/>.</summary>
    public void Start(IEnumerable<(Region Region, IPEndPoint Endpoint)> regions, int timeoutMs)
    {
        if (!_net.IsRunning && !(_readOnCallerThread ? _net.StartInManualMode(0) : _net.Start())) throw new InvalidOperationException("could not open a socket for region probes");
        _probes.Clear();
        Span<byte> probe = stackalloc byte[RegionProbe.Length];
        RegionProbe.Write(probe, _clock.Elapsed.TotalMilliseconds);
        foreach (var (region, ep) in regions)
        {
            _probes[ep] = (region, double.PositiveInfinity);
            _net.SendUnconnectedMessage(probe, ep);
        }
        _deadlineMs = _clock.Elapsed.TotalMilliseconds + timeoutMs;
    }

    /// <summary>Reads the answers so far; true once every address answered or the time is up, with the region of the
    /// quickest answer (null when none came) and the addresses of that region that answered.</summary>
    public bool TryFinish(out Region? best, out List<IPEndPoint> answered)
    {
        _net.PollEvents();
        best = null;
        answered = [];
        var all = true;
        var bestRtt = double.PositiveInfinity;
        foreach (var p in _probes.Values)
        {
            all &= !double.IsPositiveInfinity(p.Rtt);
            if (p.Rtt < bestRtt) (best, bestRtt) = (p.Region, p.Rtt);
        }
        if (!all && _clock.Elapsed.TotalMilliseconds < _deadlineMs) return false;
        foreach (var (ep, p) in _probes)
            if (p.Region == best && !double.IsPositiveInfinity(p.Rtt)) answered.Add(ep);
        _net.Stop();
        return true;
    }

    private void OnEcho(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!RegionProbe.TryRead(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), out var sent)) return;
        if (_probes.TryGetValue(from, out var p) && double.IsPositiveInfinity(p.Rtt))
            _probes[from] = (p.Region, _clock.Elapsed.TotalMilliseconds - sent);
    }

    public void Dispose() => _net.Stop();
}
