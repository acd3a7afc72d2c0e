using System.Diagnostics;
using System.Numerics;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

/// <summary>
/// The relay and the client's per-frame service in steady state allocate nothing. The server runs on
/// the test thread (driven by Poll), so the thread's allocation counter sees exactly its work.
/// </summary>
public class AllocationTests
{
    [Fact]
    public void RelayAndClientService_AllocateNothing_InSteadyState()
    {
        using var net = new NetStack();
        var server = net.StartServer(net.Settings, ownThread: false);
        var owner = Join(net, server, "Owner");
        var talker = Join(net, server, "Talker");
        var reader = Join(net, server, "Reader");
        var all = new[] { owner, talker, reader };
        var viewId = owner.Client.AllocateViewId();
        owner.Client.SendInstantiate(viewId, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        var talkerView = talker.Client.AllocateViewId();
        talker.Client.SendInstantiate(talkerView, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        Drive(server, all, () => reader.Views.Created.Count == 2, "objects created");
        // The recorder keeps every state in a growing list; a reading game object keeps none.
        var counting = new CountingViews();
        reader.Client.ViewHandler = counting;

        var stream = new VelmarStream();
        var step = 0;
        void Traffic(bool withEvents)
        {
            // A state every fourth turn of about a millisecond stays inside the server's message rate.
            if (step++ % 4 != 0) return;
            stream.BeginWrite();
            stream.SendNext(0.5f);
            stream.SendNext(new Vector3(step, 0, 1));
            stream.SendNext(Quaternion.Identity);
            owner.Client.SendStream(viewId, stream);
            if (withEvents && step % 40 == 1)
            {
                talker.Client.RaiseEvent(1, step, ReceiverGroup.All);
                talker.Client.SendRpc(talkerView, "UpdateTotalScore", ReceiverGroup.Others, [1.5f]);
            }
        }

        // Streams and clock only: the server and the reading client are measured.
        var (serverBytes, readerBytes, relayed) = Measure(server, all, reader, () => Traffic(withEvents: false), (relayed, _) => relayed > 200);
        Assert.True(counting.Streams > 200, $"reader saw {counting.Streams} states");
        AssertSteady(serverBytes, relayed, "server");
        AssertSteady(readerBytes, counting.Streams, "reader");

        // Events and remote calls on top: the relay still allocates nothing (their receivers do, by design).
        (serverBytes, _, relayed) = Measure(server, all, reader, () => Traffic(withEvents: true), (_, events) => events > 20);
        AssertSteady(serverBytes, relayed, "server with events");
    }

    /// <summary>
    /// Usually no turn allocates at all. The transport may still allocate a little (a fresh packet of about 150
    /// bytes, a few dozen bytes of its own) in a turn where a hiccup of the machine put more in flight than ever
    /// before, and a loaded machine has more hiccups; an allocation of ours would show in every turn that handles
    /// its kind of message: for hundreds of messages, dozens of turns or more.
    /// </summary>
    private static void AssertSteady((long Bytes, int Turns) allocated, long messages, string who) =>
        Assert.True(allocated.Turns <= Math.Max(3, messages / 25), $"{who}: {allocated.Turns} turns allocated {allocated.Bytes} bytes over {messages} messages");

    private sealed class CountingViews : IViewHandler
    {
        public int Streams;
        public void OnInstantiate(int ownerActor, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data) { }
        public void OnViewsDestroyed(ReadOnlySpan<int> viewIds) { }
        public void OnRpc(int viewId, string methodName, object?[] args, VelmarMessageInfo info) { }
        public void OnRoomCleared() { }

        public void OnStream(int viewId, VelmarStream stream, VelmarMessageInfo info)
        {
            stream.ReceiveNextFloat();
            stream.ReceiveNextVector3();
            stream.ReceiveNextQuaternion();
            Streams++;
        }
    }

    private static TestClient Join(NetStack net, VelmarServer server, string nick)
    {
        var c = net.NewClient(nick);
        c.Client.ConnectUsingSettings(net.AppSettings(server: server));
        Drive(server, [c], () => c.Client.IsConnectedAndReady, $"{nick} connects");
        c.Client.JoinRoom("steady");
        Drive(server, [c], () => c.Client.InRoom || c.Rec.Failures.Count > 0, $"{nick} gets a room answer");
        if (!c.Client.InRoom)
        {
            c.Client.CreateRoom("steady", new RoomOptions { MaxPlayers = 4 });
            Drive(server, [c], () => c.Client.InRoom, $"{nick} creates the room");
        }
        c.Rec.Failures.Clear();
        return c;
    }

    private static void Drive(VelmarServer server, TestClient[] clients, Func<bool> done, string what) =>
        RealTime.WaitUntil(done, what, () =>
        {
            server.Poll();
            foreach (var c in clients) c.Client.Service();
        });

    /// <summary>Warms up until the reader's clock has taken a fresh sample and some messages went through, then
    /// counts what the server's turns and the reader's services allocate until <paramref name="enough"/> holds for
    /// the messages and events relayed meanwhile and the clock has been asked again (its request and answer are
    /// part of the steady state). Fails after a bound meant for a loaded machine.</summary>
    private static ((long Bytes, int Turns) Server, (long Bytes, int Turns) Reader, long Relayed) Measure(VelmarServer server, TestClient[] clients, TestClient reader,
        Action traffic, Func<long, long, bool> enough)
    {
        (long Bytes, int Turns) serverBytes = default, readerBytes = default;
        long Relayed() => server.Stats.RelayedStreams + server.Stats.RelayedEvents;
        var clock = reader.Client.Clock;
        var warmUntilSample = clock.SampleCount + 1;
        var warmUntilRelayed = Relayed() + 50;
        long relayedStart = 0, eventsStart = 0;
        var measureUntilSample = int.MaxValue;
        var measuring = false;
        var sw = Stopwatch.StartNew();
        while (!measuring || !(enough(Relayed() - relayedStart, server.Stats.RelayedEvents - eventsStart) && clock.SampleCount >= measureUntilSample))
        {
            if (sw.ElapsedMilliseconds > 20000) Assert.Fail($"the traffic did not reach its measure: {Relayed() - relayedStart} messages relayed");
            if (!measuring && clock.SampleCount >= warmUntilSample && Relayed() >= warmUntilRelayed)
            {
                measuring = true;
                relayedStart = Relayed();
                eventsStart = server.Stats.RelayedEvents;
                measureUntilSample = clock.SampleCount + 1;
            }
            traffic();
            var before = GC.GetAllocatedBytesForCurrentThread();
            server.Poll();
            var afterServer = GC.GetAllocatedBytesForCurrentThread();
            reader.Client.Service();
            var afterReader = GC.GetAllocatedBytesForCurrentThread();
            if (measuring)
            {
                Count(ref serverBytes, afterServer - before);
                Count(ref readerBytes, afterReader - afterServer);
            }
            foreach (var c in clients) if (c != reader) c.Client.Service();
            Thread.Sleep(1);
        }
        return (serverBytes, readerBytes, Relayed() - relayedStart);

        static void Count(ref (long Bytes, int Turns) total, long bytes)
        {
            if (bytes == 0) return;
            total.Bytes += bytes;
            total.Turns++;
        }
    }
}
