/*
 * Runs a server with several clients through NetStack and checks how networked objects, the calls
 * made on them and their streamed state reach the players of one room. Each test puts its clients
 * in a room, sends through one of them, and pumps the stack until the receivers' recorded Views
 * show the result. A enters first in each test, so it is actor 1 and its view ids start at 1001.
 * Where something must not arrive, the test first waits for what must, then checks the record that
 * should have stayed empty.
 */
using System.Numerics;
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

public class ViewTests
{
    [Fact]
    public void Instantiate_AppearsOnOthersAndLateJoiners_AndGoesWhenTheOwnerLeaves()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var id = a.Client.AllocateViewId();
        Assert.Equal(1001, id);
        a.Client.SendInstantiate(id, "CarTemplate", new Vector3(1, 2, 3), Quaternion.Identity, 0, [5, "red"]);
        net.PumpUntil(() => b.Views.Created.Count == 1, "B sees the object");
        var created = b.Views.Created[0];
        Assert.Equal((1, 1001, "CarTemplate", new Vector3(1, 2, 3)), (created.Owner, created.ViewId, created.Template, created.Position));
        Assert.Equal([5, "red"], created.Data);
        Assert.Empty(a.Views.Created);

        // Joins after the create was sent, so it can learn of the object only from what the room
        // keeps for newcomers.
        var late = net.InRoom("Late", "room");
        net.PumpUntil(() => late.Views.Created.Count == 1, "late joiner sees the object");
        Assert.Equal(1001, late.Views.Created[0].ViewId);

        a.Client.LeaveRoom();
        // A's own "left" is part of the condition because the check on a.Views.Cleared below would
        // otherwise race with the end of its leaving.
        net.PumpUntil(() => b.Views.Destroyed.Contains(1001) && late.Views.Destroyed.Contains(1001) && a.Rec.Has("left"), "the owner's objects go");
        Assert.Equal(1, a.Views.Cleared);
    }

    [Fact]
    public void Destroy_ByTheOwner_GoesToTheOthers_NeverToLaterJoiners_AndFreesItsShareOfTheLimit()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        // Stays alive throughout: it is the extra one in the Created count below and the only
        // object the late joiner may see.
        var kept = a.Client.AllocateViewId();
        a.Client.SendInstantiate(kept, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        // Many races in one room: far more objects made and removed than one player may hold at once.
        var last = 0;
        // With the kept object, the owner holds at most two at a time. If a destroy did not give
        // its share back, the limit would be reached about halfway and the later creates would be
        // missing from B's count.
        for (var i = 0; i < Limits.MaxViewsPerPlayer * 2; i++)
        {
            last = a.Client.AllocateViewId();
            a.Client.SendInstantiate(last, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
            a.Client.SendDestroy(last);
        }
        // Waiting for the last destroy alone is enough for the exact counts below only because
        // creates and destroys arrive complete and in order.
        net.PumpUntil(() => b.Views.Destroyed.Contains(last), "B sees the last object go");
        Assert.Equal(Limits.MaxViewsPerPlayer * 2 + 1, b.Views.Created.Count);
        Assert.Equal(Limits.MaxViewsPerPlayer * 2, b.Views.Destroyed.Count);
        Assert.Empty(a.Rec.Failures);
        Assert.Empty(a.Views.Destroyed); // the owner removed its own already

        var late = net.InRoom("Late", "room");
        net.PumpUntil(() => late.Views.Created.Count >= 1, "the late joiner receives the room's objects");
        // The wait above ends at the first object; this gives any destroyed object that was
        // wrongly replayed time to show up.
        net.PumpFor(50);
        Assert.Equal([kept], late.Views.Created.Select(c => c.ViewId));
    }

    [Fact]
    public void ViewIds_WrapRoundThePlayersBlock_PastIdsStillInUse()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var first = a.Client.AllocateViewId();
        a.Client.SendInstantiate(first, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        // Ids that are only allocated do not count as in use, so 1002 comes round again. Index 0
        // gives 1002, index 997 gives 1999, the end of the block, and index 998 wraps.
        var ids = Enumerable.Range(0, Limits.ViewIdsPerActor).Select(_ => a.Client.AllocateViewId()).ToList();
        Assert.Equal(1002, ids[0]);
        Assert.Equal(1999, ids[997]);
        Assert.Equal(1002, ids[998]); // 1001 is still in use and is skipped
        Assert.DoesNotContain(first, ids);
    }

    [Fact]
    public void Rpc_ReachesTheOtherClients_NotTheSender()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var c = net.InRoom("C", "room");
        var id = a.Client.AllocateViewId();
        a.Client.SendInstantiate(id, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        a.Client.SendRpc(id, "UpdateTotalScore", ReceiverGroup.Others, [123.5f]);
        net.PumpUntil(() => b.Views.Rpcs.Count == 1 && c.Views.Rpcs.Count == 1, "the call arrives");
        Assert.Equal((id, "UpdateTotalScore", 1), (b.Views.Rpcs[0].ViewId, b.Views.Rpcs[0].Method, b.Views.Rpcs[0].Info.SenderActor));
        Assert.Equal([123.5f], c.Views.Rpcs[0].Args);
        // The others already have the call; a copy echoed to the sender gets extra time to arrive
        // before the check.
        net.PumpFor(50);
        Assert.Empty(a.Views.Rpcs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stream_IsReadOnOthers_InSequence_WithPlausibleSendTimes(bool transportsOnCallerThread)
    {
        using var net = new NetStack { ClientTransportsOnCallerThread = transportsOnCallerThread };
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var c = net.InRoom("C", "room");
        // Send times are compared on the server's time line, so a sender whose clock estimate has
        // not settled could stamp outside the bounds checked below.
        net.PumpUntil(() => new[] { a, b, c }.All(t => t.Client.Clock.SampleCount >= 8), "the clocks have their start-up samples");
        var id = a.Client.AllocateViewId();
        a.Client.SendInstantiate(id, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        // Taken before the first state is written, which makes it a lower bound for each stamp.
        var firstSend = net.EarliestStamp(a.Client);
        // Read off the server's own clock, the time of receipt bounds the stamp exactly: the server caps a claim at its clock.
        foreach (var receiver in new[] { b, c }) receiver.Views.ReceiverClock = () => net.Server.NowMs;
        var stream = new VelmarStream();
        // The value rises with each state, so the received values alone reveal the order of
        // sending.
        for (var i = 0; i < 30; i++)
        {
            stream.BeginWrite();
            stream.SendNext((float)i);
            a.Client.SendStream(id, stream);
            net.PumpFor(3);
        }
        // Asks for 25 of the 30, so a few lost states do not fail the test; the order check below
        // accepts gaps too.
        net.PumpUntil(() => b.Views.Streams.Count >= 25 && c.Views.Streams.Count >= 25, "states arrive");

        foreach (var who in new[] { b, c })
        {
            var values = who.Views.Streams.Select(s => s.Value).ToList();
            Assert.Equal(values.Order(), values); // never an older state after a newer one
            // Sent while the test was sending, and not after it was received.
            Assert.All(who.Views.Streams, s => Assert.InRange(s.SentMs, firstSend, s.ReceivedMs));
        }
        Assert.Empty(a.Views.Streams);
    }
}
