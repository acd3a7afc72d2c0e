using System.Net;
using System.Net.Sockets;

namespace Skid.Velmar.Tests.Support;

/// <summary>
/// A loopback UDP relay between one client and a server that can go silent in both directions, so a
/// test can cut the path for a while without stopping either end. Its threads end on dispose.
/// </summary>
public sealed class LossyLink : IDisposable
{
    private readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server;
    private readonly Thread[] _threads;
    private volatile IPEndPoint? _client;
    private volatile bool _running = true;

    /// <summary>While set, every packet either way is dropped.</summary>
    public volatile bool Silent;

    public LossyLink(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front.Client.ReceiveTimeout = 50;
        _back.Client.ReceiveTimeout = 50;
        _threads =
        [
            new Thread(() => Pump(_front, toServer: true)) { IsBackground = true, Name = "lossy-link-up" },
            new Thread(() => Pump(_back, toServer: false)) { IsBackground = true, Name = "lossy-link-down" },
        ];
        foreach (var t in _threads) t.Start();
    }

    /// <summary>The port a client connects to instead of the server's.</summary>
    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    private void Pump(UdpClient from, bool toServer)
    {
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            byte[] packet;
            try { packet = from.Receive(ref any); }
            catch (SocketException) { continue; } // receive time-out: look at _running again
            catch (ObjectDisposedException) { return; }
            if (toServer) _client = any;
            if (Silent) continue;
            try
            {
                if (toServer) _back.Send(packet, packet.Length, _server);
                else if (_client is { } client) _front.Send(packet, packet.Length, client);
            }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        _running = false;
        foreach (var t in _threads) t.Join(1000);
        _front.Dispose();
        _back.Dispose();
    }
}
