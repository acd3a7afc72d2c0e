/*
 * Places a LinkConditioner between two loopback UDP sockets and judges it by what arrives, when it
 * arrives and what the link counts as delivered or dropped. The link is built with the server
 * socket's port and the client sends to the link's own port, so traffic has to pass through it.
 * SendUp is the one-way batch run behind the loss and reordering checks; the delay and cut tests
 * build their own sockets because they need replies or a change in mid-run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skid.Velmar.Links;

namespace Skid.Velmar.Tests.Network;

/// <summary>The seeded relay that stands for a bad network: plain UDP sockets on both ends.</summary>
public class LinkConditionerTests
{
    /// <summary>Sends <paramref name="count"/> numbered datagrams up the link within a fraction of a second
    /// (in small bursts that the sockets' buffers hold); returns the numbers the server end received, in
    /// arrival order.</summary>
    private static List<int> SendUp(LinkSettings settings, int count)
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The server socket is not read until the link has dealt with the whole batch, so its
        // buffer must hold all delivered datagrams until then.
        server.Client.ReceiveBufferSize = 1 << 20;
        using var link = new LinkConditioner(((IPEndPoint)server.Client.LocalEndPoint!).Port, settings);
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, link.Port);
        for (var i = 0; i < count; i++)
        {
            client.Send(BitConverter.GetBytes(i), 4, to);
            if (i % 20 == 19) Thread.Sleep(1);
        }
        // Delayed datagrams are counted late, so the totals are final only once they add up to
        // count. The ten-second limit turns a stuck link into a failed assertion instead of a
        // hang.
        var clock = Stopwatch.StartNew();
        while (link.UpCounts.Delivered + link.UpCounts.Dropped < count && clock.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        var (delivered, dropped) = link.UpCounts;
        Assert.Equal(count, delivered + dropped);
        var received = new List<int>();
        // A datagram that was counted as delivered but never arrives makes Receive throw after
        // five seconds rather than block forever.
        server.Client.ReceiveTimeout = 5000;
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (received.Count < delivered) received.Add(BitConverter.ToInt32(server.Receive(ref from)));
        return received;
    }

    [Fact]
    public void Delay_HoldsEveryDatagramEachWay_AndRepliesFindTheClient()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var link = new LinkConditioner(((IPEndPoint)server.Client.LocalEndPoint!).Port,
            new LinkSettings { Up = new LinkDirection { DelayMs = 30 }, Down = new LinkDirection { DelayMs = 50 } });
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        client.Client.ReceiveTimeout = server.Client.ReceiveTimeout = 2000;
        var any = new IPEndPoint(IPAddress.Any, 0);
        for (var i = 0; i < 5; i++)
        {
            var clock = Stopwatch.StartNew();
            client.Send([(byte)i], 1, new IPEndPoint(IPAddress.Loopback, link.Port));
            var packet = server.Receive(ref any);
            var up = clock.Elapsed.TotalMilliseconds;
            // Receive has put the sender's address into any, and that is the link's side, not the
            // client's own port; replying there sends the packet back through the link.
            server.Send(packet, packet.Length, any);
            Assert.Equal([(byte)i], client.Receive(ref any));
            // Only lower bounds are checked, since scheduling can add time but must not take any
            // away: 30 ms up plus 50 ms down gives at least 80 ms.
            Assert.True(up >= 30, $"up {up} ms");
            Assert.True(clock.Elapsed.TotalMilliseconds >= 80, $"round trip {clock.Elapsed.TotalMilliseconds} ms");
        }
        Assert.Equal((5L, 0L), link.DownCounts);
    }

    [Fact]
    public void LossAndReordering_FollowTheSeed_AndOrderIsKeptWithoutReordering()
    {
        const int Count = 400;
        var lossy = LinkSettings.Symmetric(delayMs: 5, jitterMs: 20, loss: 0.2, reorder: 0.5, seed: 7);
        var first = SendUp(lossy, Count);
        var again = SendUp(lossy, Count);
        var other = SendUp(lossy with { Seed = 8 }, Count);
        // Sorting compares which numbers survived and leaves out arrival order, which also depends
        // on timing.
        Assert.Equal(first.Order(), again.Order()); // the same datagrams are lost with the same seed
        Assert.NotEqual(first.Order(), other.Order());
        // A loss of 0.2 on 400 datagrams should drop about 80; 40 to 120 is accepted.
        Assert.InRange(Count - first.Count, Count * 0.1, Count * 0.3);
        Assert.NotEqual(first.Order(), first); // some overtook others

        // With no loss or reordering requested, jitter of up to 20 ms may delay datagrams but must
        // neither lose nor swap them.
        var jitterInOrder = SendUp(LinkSettings.Symmetric(delayMs: 5, jitterMs: 20, seed: 7), Count);
        Assert.Equal(Enumerable.Range(0, Count), jitterInOrder);
    }

    [Fact]
    public void Cut_DropsEverything_UntilRestored()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var link = new LinkConditioner(((IPEndPoint)server.Client.LocalEndPoint!).Port);
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        server.Client.ReceiveTimeout = 2000;
        var to = new IPEndPoint(IPAddress.Loopback, link.Port);
        link.Cut = true;
        client.Send([1], 1, to);
        // Restored only once the link has read and dropped it: else the datagram sent while cut could still pass.
        RealTime.WaitUntil(() => link.UpCounts.Dropped == 1, "the cut link drops the datagram");
        link.Cut = false;
        client.Send([2], 1, to);
        var any = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal([(byte)2], server.Receive(ref any));
        // The pair is delivered, then dropped: the second datagram and the first.
        Assert.Equal((1L, 1L), link.UpCounts);
    }
}
