/*
 * Bombards a running server with random bytes, mutated packets and stray datagrams while an owner
 * streams a view's state to a reader in the room "calm". Three connected clients send the bad
 * packets and a bare UDP socket sends the datagrams, in the same rounds as the stream. The view
 * has to exist at the reader before the rounds begin, because the final checks count the states
 * that arrive there.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

public class FuzzTests
{
    [Fact]
    public void RandomAndMutatedPackets_LeaveTheServerUp_AndAnotherRoomKeepsStreaming()
    {
        using var net = new NetStack(new Server.ServerSettings { DisconnectTimeoutMs = 3000, ClientTimeoutMs = 5000, LobbyUpdateIntervalMs = 20 });
        net.Log.ExpectAny(Skid.Engine.LogLevel.Warning); // fuzzers get disconnected, which the server logs
        var owner = net.InRoom("Owner", "calm");
        var reader = net.InRoom("Reader", "calm");
        var viewId = owner.Client.AllocateViewId();
        owner.Client.SendInstantiate(viewId, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        net.PumpUntil(() => reader.Views.Created.Count == 1, "object created");

        // A fixed seed repeats the same number sequence on each run, but a fuzzer that is
        // disconnected draws no numbers, so what later packets contain also depends on when the
        // server drops one.
        var rng = new Random(1234);
        // Valid packets of every kind, to be mutated.
        var seeds = new List<byte[]>
        {
            new byte[] { (byte)MessageType.CreateRoom, 3, 0, (byte)'f', (byte)'u', (byte)'z', 4, 1, 1, 0, 0, 0 },
            new byte[] { (byte)MessageType.SetPlayerProperties, 1, 0, 0, 0, 1, 0, 1, 0, (byte)'k', 2, 5, 0, 0, 0 },
            new byte[] { (byte)MessageType.RaiseEvent, 1, 1, 4, 2, 0, (byte)'h', (byte)'i' },
            new byte[] { (byte)MessageType.Stream, 0xE9, 3, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 128, 63 },
            new byte[] { (byte)MessageType.JoinRandomRoom, 0, 0, 0, 2 },
        };
        var fuzzers = Enumerable.Range(0, 3).Select(i => net.Connect($"Fuzz{i}")).ToList();
        var stream = new VelmarStream();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverEp = new IPEndPoint(IPAddress.Loopback, net.Server.Port);
        var streamed = 0;

        for (var round = 0; round < 300; round++)
        {
            foreach (var f in fuzzers)
            {
                // A dropped fuzzer is not reconnected; the raw datagrams below go on in every
                // round regardless.
                if (!f.Client.IsConnected) continue;
                byte[] packet;
                if (rng.Next(3) == 0)
                {
                    packet = new byte[rng.Next(1, 64)];
                    rng.NextBytes(packet);
                }
                else
                {
                    packet = (byte[])seeds[rng.Next(seeds.Count)].Clone();
                    // Overwrites one to three bytes of a clone, so the seed stays intact for later
                    // rounds. Index 0, the message type, can be hit too.
                    for (var m = rng.Next(1, 4); m > 0; m--) packet[rng.Next(packet.Length)] = (byte)rng.Next(256);
                }
                f.Client.SendRaw(packet, reliable: rng.Next(2) == 0);
            }
            // Raw datagrams straight at the socket, outside any connection.
            var junk = new byte[rng.Next(1, 200)];
            rng.NextBytes(junk);
            udp.Send(junk, junk.Length, serverEp);

            stream.BeginWrite();
            stream.SendNext((float)round);
            // Only accepted sends count, so the threshold below follows what really went out: with
            // all 300 accepted, at least 151 must arrive.
            if (owner.Client.SendStream(viewId, stream)) streamed++;
            net.PumpFor(2);
        }
        net.PumpUntil(() => reader.Views.Streams.Count > streamed / 2, $"more than half of the {streamed} states arrive");

        Assert.True(net.Server.IsRunning);
        Assert.True(owner.Client.InRoom && reader.Client.InRoom);
        // Without a malformed packet on record, the server's survival would prove nothing.
        Assert.True(net.Server.Stats.DroppedMalformed > 0);
        var late = net.Connect("AfterFuzz");
        late.Client.JoinRoom("calm");
        net.PumpUntil(() => late.Client.InRoom, "the server still serves new clients");
    }
}
