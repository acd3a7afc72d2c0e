/*
 * Checks that the clients in one room end up with the same state: player and room properties,
 * events, room flags, server times, the master role and removals. Clients enter "room" one after
 * another, so A is actor 1 and the first master, B is actor 2, and so on; many expected values
 * rest on that order. Requests travel through the server, so a test sends them, pumps until the
 * recorders or room copies show the result, and only then compares clients.
 */
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

public class RoomTests
{
    /// <summary>
    /// A null value is allowed and is how a test asks for a key to be removed; a key given twice
    /// makes ToDictionary throw.
    /// </summary>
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
        // Three changes merged in order: the first sets cn, cci and ir, the second turns ir to
        // true and adds pt, and the null in the third removes cci.
        Assert.Equal(Props(("cn", "Car"), ("ir", true), ("pt", 42)), seenByB.CustomProperties);
        // The callback carries just the keys of that one change, not the merged set.
        Assert.Equal(Props(("ir", true), ("pt", 42)), b.Rec.PlayerChanges[1].Changed);
        // The callback hands over the very Player object the room holds, not a copy.
        Assert.Same(seenByB, b.Rec.PlayerChanges[2].Player);
        Assert.Equal(a.Client.LocalPlayer!.CustomProperties, seenByB.CustomProperties);
    }

    [Fact]
    public void RoomProperties_OfEveryType_ReachLateJoiners()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        // One value of each kind, scalar and array. B joins only after the change is confirmed, so
        // it can learn the values only from the room state it gets on joining.
        var values = Props(("b", true), ("i", -7), ("f", 2.5f), ("t", "track"), ("ba", new[] { true, false }),
            ("ia", new[] { 1, 2 }), ("fa", new[] { 0.5f }), ("ta", new[] { "x", "y" }));
        a.Room.SetCustomProperties(values);
        net.PumpUntil(() => a.Rec.RoomChanges.Count == 1, "room change arrives");
        var b = net.InRoom("B", "room");
        // Comparing the keys first catches missing and extra ones, and lets the loop index B's
        // properties without a missing key. ValueEquals is used for the values because plain
        // object equality on arrays compares references.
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
        // Not code 0: only the master raises the start event.
        for (var i = 0; i < 40; i++) b.Client.RaiseEvent((byte)(1 + i % 2), i, i % 2 == 0 ? ReceiverGroup.All : ReceiverGroup.Others);
        // An event without data must arrive too, and as the last one.
        b.Client.RaiseEvent(1, null, ReceiverGroup.All);
        // A and C get all 40 events and the null one, 41 in total. B, the sender, gets only those
        // for All: the 20 with even i and the null one, so 21.
        net.PumpUntil(() => a.Rec.Events.Count == 41 && c.Rec.Events.Count == 41 && b.Rec.Events.Count == 21, "events arrive");

        Assert.Equal(Enumerable.Range(0, 40).Cast<object?>().Append(null), a.Rec.Events.Select(e => e.CustomData));
        Assert.All(a.Rec.Events, e => Assert.Equal(2, e.Sender));
        // Odd i gives code 2 and goes to Others, so a code other than 1 at B would mean that its
        // own event came back to it.
        Assert.All(b.Rec.Events, e => Assert.Equal(1, e.Code));
    }

    /// <summary>Rows: what the master asks within one frame, the flags every client and the lobby end with.</summary>
    public static TheoryData<string, bool, bool> FlagRequests => new()
    {
        { "open=false, visible=false", false, false },
        { "visible=false, open=false", false, false },
        { "both=false,false", false, false },
        { "open=false", false, true },
        { "visible=false", true, false },
        { "open=false, visible=false, open=true", true, false },
        { "both=false,false, visible=true", false, true },
    };

    [Theory]
    [MemberData(nameof(FlagRequests))]
    public void RoomFlags_AskedTogetherOrOneByOneInOneFrame_EndAsAsked(string requests, bool open, bool visible)
    {
        using var net = new NetStack();
        var watcher = net.Connect("Watcher");
        watcher.Client.JoinLobby();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        // Waiting for a count of 2 makes sure the report of B's join is not still on its way when
        // the flags change.
        net.PumpUntil(() => watcher.Rec.RoomLists.SelectMany(l => l).Any(e => e.Name == "room" && e.PlayerCount == 2), "the lobby lists the room");
        // The separator is a comma with a space, so "both=false,false" stays one request. Nothing
        // is pumped inside the loop, which keeps all requests within one frame.
        foreach (var request in requests.Split(", "))
        {
            var (what, value) = (request.Split('=')[0], request.Split('=')[1]);
            switch (what)
            {
                case "open": a.Room.IsOpen = bool.Parse(value); break;
                case "visible": a.Room.IsVisible = bool.Parse(value); break;
                default: a.Room.SetOpenAndVisible(bool.Parse(value.Split(',')[0]), bool.Parse(value.Split(',')[1])); break;
            }
        }
        net.PumpUntil(() => a.Room.FlagRequestsInFlight == 0, "the server confirms every request");
        Assert.Equal((open, visible), (a.Room.IsOpen, a.Room.IsVisible));
        net.PumpUntil(() => (b.Room.IsOpen, b.Room.IsVisible) == (open, visible), "the other player has the same flags");
        // Only visibility decides the listing: a closed but visible room, as in the row
        // "open=false", must still be listed.
        net.PumpUntil(() => watcher.Rec.RoomLists.SelectMany(l => l).Last(e => e.Name == "room").RemovedFromList == !visible, "the lobby follows");
        var late = net.Connect("Late");
        late.Client.JoinRoom("room");
        net.PumpUntil(() => late.Client.InRoom || late.Rec.Failures.Count > 0, "a late join is answered");
        // Joining by name depends on the open flag alone; a hidden room that is open still lets
        // the late client in.
        Assert.Equal(open, late.Client.InRoom);
    }

    /// <summary>Keeps the own player's ready flag as this client sees it at every confirmation.</summary>
    private sealed class ReadySeen : IInRoomCallbacks
    {
        public readonly List<object?> Values = new();
        public required VelmarClient Client;
        public void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProps)
        {
            // Reads the merged local value instead of changedProps, because the point is what this
            // client shows at that moment, not what the confirmation carried.
            if (targetPlayer.IsLocal) Values.Add(Client.LocalPlayer!.CustomProperties.GetValueOrDefault("ir"));
        }
        public void OnPlayerEnteredRoom(Player newPlayer) { }
        public void OnPlayerLeftRoom(Player otherPlayer) { }
        public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> propertiesThatChanged) { }
        public void OnMasterClientSwitched(Player newMasterClient) { }
    }

    /// <summary>
    /// The flag starts as false and each press inverts it, so an odd number of presses ends at true
    /// and an even number at false.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void ReadyToggledWithinOneRoundTrip_ReadsItsOwnLastChange_AndEndsRightOnEveryClient(int presses, bool ready)
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var seen = new ReadySeen { Client = a.Client };
        a.Client.AddCallbackTarget(seen);
        var me = a.Client.LocalPlayer!;
        me.SetCustomProperties(Props(("ir", false)));
        net.PumpUntil(() => seen.Values.Count == 1, "the start value is confirmed");
        // The confirmation of the start value is forgotten, so the count below stands for presses
        // only.
        seen.Values.Clear();
        for (var i = 0; i < presses; i++)
        {
            // A missing or non-boolean value counts as not ready. Each press builds on the local
            // value left by the one before, with no pumping between: three presses send true,
            // false, true.
            var now = me.CustomProperties.TryGetValue("ir", out var v) && v is true;
            me.SetCustomProperties(Props(("ir", !now)));
        }
        // Nothing has been pumped since the presses, so this is the client's own unconfirmed
        // value; the missing server time on the next line marks it as such.
        Assert.Equal(ready, me.CustomProperties["ir"]);
        Assert.Null(me.ServerTimeOfChange("ir"));
        // The other client has the last change once it has the same server time of change.
        net.PumpUntil(() => seen.Values.Count == presses && me.ServerTimeOfChange("ir") is { } last && b.Room.GetPlayer(1)!.ServerTimeOfChange("ir") == last,
            "every change is confirmed and reaches the other client");
        Assert.Equal(ready, b.Room.GetPlayer(1)!.CustomProperties["ir"]);
        // A confirmation of an earlier press never turns the later one back here.
        Assert.All(seen.Values, v => Assert.Equal(ready, v));
    }

    [Fact]
    public void EventsAndPropertyChanges_CarryTheServersTime_TheSameOnEveryClient()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        // The two readings of the server clock bracket everything sent in between, and the ranges
        // below include both ends because several steps can fall within one millisecond.
        var before = net.Server.NowMs;
        a.Client.RaiseEvent(1, null, ReceiverGroup.All);
        a.Client.LocalPlayer!.SetCustomProperties(Props(("il", true)));
        a.Room.SetCustomProperties(Props(("tn", "Track")));
        net.PumpUntil(() => a.Rec.Events.Count == 1 && b.Rec.Events.Count == 1 && b.Room.ServerTimeOfChange("tn") is not null
            && a.Room.ServerTimeOfChange("tn") is not null && a.Client.LocalPlayer!.ServerTimeOfChange("il") is not null, "everything arrives");
        var after = net.Server.NowMs;

        Assert.Equal(a.Rec.Events[0].ServerTimeMs, b.Rec.Events[0].ServerTimeMs);
        Assert.InRange(a.Rec.Events[0].ServerTimeMs, before, after);
        var il = b.Room.GetPlayer(1)!.ServerTimeOfChange("il")!.Value;
        Assert.Equal(il, a.Client.LocalPlayer!.ServerTimeOfChange("il"));
        // The property change was sent after the event, so its server time may equal the event's
        // but not precede it.
        Assert.InRange(il, a.Rec.Events[0].ServerTimeMs, after);
        Assert.Equal(a.Room.ServerTimeOfChange("tn"), b.Room.ServerTimeOfChange("tn"));
        // A key that was never set has no time of change.
        Assert.Null(b.Room.ServerTimeOfChange("rc"));
    }

    [Fact]
    public void MasterLeaving_HandsOverToLowestActor_AnnouncedToEveryone()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var c = net.InRoom("C", "room");
        var d = net.InRoom("D", "room");
        // C leaves first so that the numbers have a gap (1, 2, 4) when the master goes. Pumping
        // until A counts three players keeps the two departures apart.
        c.Client.LeaveRoom();
        net.PumpUntil(() => a.Room.PlayerCount == 3, "C is gone");
        a.Client.LeaveRoom();
        net.PumpUntil(() => b.Rec.Has("newMaster:2") && d.Rec.Has("newMaster:2"), "master switch announced");
        Assert.True(b.Client.IsMasterClient);
        // The departure has to be announced before the new master.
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
        // A may do this as master. The Player passed in comes from B's copy of the room, not from
        // A's.
        a.Client.CloseConnection(b.Room.GetPlayer(2)!);
        net.PumpUntil(() => b.Rec.Disconnected is not null && c.Rec.Has("playerLeft:2") && a.Rec.Has("playerLeft:2"), "B is removed");
        Assert.Equal(DisconnectCause.DisconnectByMaster, b.Rec.Disconnected);
        // The remaining players keep their actor numbers; C stays 3 and does not move up to 2.
        Assert.Equal([1, 3], a.Room.Players.Keys);
    }
}
