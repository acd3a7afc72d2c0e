using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

public class RoomTests
{
    private static Dictionary<string, object?> Props(params (string K, object? V)[] pairs) => pairs.ToDictionary(p => p.K, p => p.V);

    [Fact]
    public void PlayerProperties_MergeOnEveryClient_InOrder_WithTheChangedSet()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var me = a.Client.LocalPlayer!;
        me.SetCustomProperties(Props(("cn", "Car"), ("cci", 3), ("ir", false)));
        me.SetCustomProperties(Props(("ir", true), ("pt", 42)));
        me.SetCustomProperties(Props(("cci", null)));
        net.PumpUntil(() => a.Rec.PlayerChanges.Count == 3 && b.Rec.PlayerChanges.Count == 3, "all changes arrive");

        var seenByB = b.Room.GetPlayer(1)!;
        Assert.Equal(Props(("cn", "Car"), ("ir", true), ("pt", 42)), seenByB.CustomProperties);
        Assert.Equal(Props(("ir", true), ("pt", 42)), b.Rec.PlayerChanges[1].Changed);
        Assert.Same(seenByB, b.Rec.PlayerChanges[2].Player);
        Assert.Equal(a.Client.LocalPlayer!.CustomProperties, seenByB.CustomProperties);
    }

    [Fact]
    public void RoomProperties_OfEveryType_ReachLateJoiners()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var values = Props(("b", true), ("i", -7), ("f", 2.5f), ("t", "track"), ("ba", new[] { true, false }),
            ("ia", new[] { 1, 2 }), ("fa", new[] { 0.5f }), ("ta", new[] { "x", "y" }));
        a.Room.SetCustomProperties(values);
        net.PumpUntil(() => a.Rec.RoomChanges.Count == 1, "room change arrives");
        var b = net.InRoom("B", "room");
        Assert.Equal(values.Keys.Order(), b.Room.CustomProperties.Keys.Order());
        foreach (var (k, v) in values) Assert.True(PropertyCodec.ValueEquals(v, b.Room.CustomProperties[k]), k);
    }

    [Fact]
    public void Events_ReachOthersOrAll_InOrder_WithSender()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var c = net.InRoom("C", "room");
        for (var i = 0; i < 40; i++) b.Client.RaiseEvent((byte)(i % 2), i, i % 2 == 0 ? ReceiverGroup.All : ReceiverGroup.Others);
        b.Client.RaiseEvent(0, null, ReceiverGroup.All);
        net.PumpUntil(() => a.Rec.Events.Count == 41 && c.Rec.Events.Count == 41 && b.Rec.Events.Count == 21, "events arrive");

        Assert.Equal(Enumerable.Range(0, 40).Cast<object?>().Append(null), a.Rec.Events.Select(e => e.CustomData));
        Assert.All(a.Rec.Events, e => Assert.Equal(2, e.Sender));
        Assert.All(b.Rec.Events, e => Assert.Equal(0, e.Code));
    }

    [Fact]
    public void MasterLeaving_HandsOverToLowestActor_AnnouncedToEveryone()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var c = net.InRoom("C", "room");
        var d = net.InRoom("D", "room");
        c.Client.LeaveRoom();
        net.PumpUntil(() => a.Room.PlayerCount == 3, "C is gone");
        a.Client.LeaveRoom();
        net.PumpUntil(() => b.Rec.Has("newMaster:2") && d.Rec.Has("newMaster:2"), "master switch announced");
        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(["playerLeft:1", "newMaster:2"], d.Rec.Lines.TakeLast(2));
        // the new master holds the master's rights
        b.Room.SetCustomProperties(Props(("rc", "B")));
        net.PumpUntil(() => d.Room.CustomProperties.ContainsKey("rc"), "new master sets room property");
    }

    [Fact]
    public void Master_RemovesAnotherPlayer_WhoSeesDisconnectByMaster()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var c = net.InRoom("C", "room");
        a.Client.CloseConnection(b.Room.GetPlayer(2)!);
        net.PumpUntil(() => b.Rec.Disconnected is not null && c.Rec.Has("playerLeft:2") && a.Rec.Has("playerLeft:2"), "B is removed");
        Assert.Equal(DisconnectCause.DisconnectByMaster, b.Rec.Disconnected);
        Assert.Equal([1, 3], a.Room.Players.Keys);
    }
}
