using System.Net;
using System.Net.Sockets;
using Skid.Engine;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

public class TransportLogTests
{
    [Fact]
    public void BadDatagrams_AreCountedIntoOneSummaryLine_NotPrintedOneByOne()
    {
        TransportLog.Instance.ReportNow(TimeSpan.FromHours(1));
        var console = new StringWriter();
        var original = Console.Out;
        Console.SetOut(console);
        try
        {
            using var net = new NetStack();
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var serverEp = new IPEndPoint(IPAddress.Loopback, net.Server.Port);
            // A header the transport does not know: it reports every such datagram.
            var bad = new byte[] { 0x1F, 1, 2, 3, 4, 5 };
            // In bursts the socket's queue holds, each read before the next is sent: a burst of all of them at once
            // would overflow the queue while the server's thread waits for a CPU, and the system drops the rest.
            const int datagrams = 3000, burst = 500;
            for (var sent = 0; sent < datagrams; sent += burst)
            {
                for (var i = 0; i < burst; i++) udp.Send(bad, bad.Length, serverEp);
                net.WaitUntilTheServerHasRead(IPAddress.Loopback);
            }

            TransportLog.Instance.ReportNow(TimeSpan.FromSeconds(10));

            Assert.Equal("", console.ToString());
            var transport = net.Log.Messages(LogLevel.Info).Where(l => l.StartsWith("transport: ")).ToList();
            Assert.Equal(2, transport.Count);
            Assert.Equal("transport: [NM] DataReceived: bad!", transport[0]);
            Assert.Matches($@"^transport: {datagrams - 1} more messages in the last \d+ s, the first of them: \[NM\] DataReceived: bad!$", transport[1]);
        }
        finally
        {
            Console.SetOut(original);
            TransportLog.Instance.ReportNow(TimeSpan.FromSeconds(10));
        }
    }
}
