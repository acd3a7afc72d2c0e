/*
 * Checks what lobby watchers are told about rooms, and how creating, joining by name, random
 * joining and leaving end for a client. Each test builds its own NetStack, brings clients into
 * position with Connect or InRoom, and pumps until a recorder or client shows the answer before
 * asserting. InRoom creates the room for the first client that names it and joins it for later
 * ones. Recorders keep everything since the start, so a test that cares about one change clears
 * the room lists first.
 */
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Network;

public class LobbyAndMatchmakingTests
{
    /// <summary>
    /// Three properties are set but only two are named for the lobby; "secret" is there to show
    /// that an unnamed one stays out of the room list.
    /// </summary>
    private static readonly RoomOptions Listed = new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new Dictionary<string, object?> { ["rc"] = "Host", ["tn"] = "Track1", ["secret"] = 7 },
        CustomRoomPropertiesForLobby = ["rc", "tn"],
    };

    [Fact]
    public void RoomList_ReportsEachChangedRoomOnce_WithListedPropertiesOnly()
    {
        using var net = new NetStack();
        var watcher = net.Connect("Watcher");
        watcher.Client.JoinLobby();
        net.PumpUntil(() => watcher.Client.InLobby, "lobby joined");
        Assert.Contains("joinedLobby", watcher.Rec.Lines);

        net.InRoom("Host", "alpha", Listed);
        net.InRoom("Other", "beta", Listed);
        // The rooms may come in one report or in several, so all rows received so far are
        // flattened and distinct names counted.
        net.PumpUntil(() => watcher.Rec.RoomLists.SelectMany(l => l).Select(e => e.Name).Distinct().Count() == 2, "both rooms listed");
        // A room can have been reported more than once; its last row is the current state.
        var alpha = watcher.Rec.RoomLists.SelectMany(l => l).Last(e => e.Name == "alpha");
        Assert.Equal((1, 4, true, false), (alpha.PlayerCount, alpha.MaxPlayers, alpha.IsOpen, alpha.RemovedFromList));
        Assert.Equal(new Dictionary<string, object?> { ["rc"] = "Host", ["tn"] = "Track1" }, alpha.CustomProperties);

        // From here only the report caused by the second player's join may appear, and it must
        // hold alpha alone, because beta did not change.
        watcher.Rec.RoomLists.Clear();
        net.InRoom("Second", "alpha");
        net.PumpUntil(() => watcher.Rec.RoomLists.Count > 0, "a change report");
        var report = Assert.Single(watcher.Rec.RoomLists);
        var row = Assert.Single(report);
        Assert.Equal(("alpha", 2), (row.Name, row.PlayerCount));
    }

    [Fact]
    public void RoomList_ReportsHiddenAndEmptiedRoomsAsRemoved()
    {
        using var net = new NetStack();
        var watcher = net.Connect("Watcher");
        watcher.Client.JoinLobby();
        var host = net.InRoom("Host", "alpha", Listed);
        var other = net.InRoom("Other", "beta", Listed);
        net.PumpUntil(() => watcher.Rec.RoomLists.SelectMany(l => l).Count(e => !e.RemovedFromList) >= 2, "both listed");

        watcher.Rec.RoomLists.Clear();
        // Two different reasons to vanish from the list: alpha is hidden while its host stays
        // inside, beta loses its only player. The watcher gets a RemovedFromList row for both, and
        // hiding must leave alpha open.
        host.Room.IsVisible = false;
        other.Client.LeaveRoom();
        net.PumpUntil(() => watcher.Rec.RoomLists.SelectMany(l => l).Count(e => e.RemovedFromList) == 2, "both removed");
        Assert.True(host.Room.IsOpen);
        Assert.False(host.Room.IsVisible);
    }

    [Fact]
    public void CreateAndJoinByName_GiveActorNumbersInOrder_AndCreatorIsMaster()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        var b = net.InRoom("B", "room");
        var c = net.InRoom("C", "room");
        // The whole log is compared, so order counts as well: the creator gets "created" before
        // "joined", and later players show up as "entered" with their actor number.
        Assert.Equal(["connected", "master", "created", "joined", "entered:2", "entered:3"], a.Rec.Lines);
        Assert.DoesNotContain("created", b.Rec.Lines);
        Assert.Equal([1, 2, 3], c.Room.Players.Keys);
        Assert.Equal(3, c.Client.LocalPlayer!.ActorNumber);
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal("A", c.Room.GetPlayer(1)!.NickName);
    }

    /// <summary>
    /// The room name in a row picks one of the situations the test sets up; "missing" is never
    /// created.
    /// </summary>
    public static TheoryData<string, short> JoinFailures => new()
    {
        { "missing", ErrorCode.RoomNotFound },
        { "full", ErrorCode.RoomFull },
        { "closed", ErrorCode.RoomClosed },
    };

    [Theory]
    [MemberData(nameof(JoinFailures))]
    public void JoinByName_FailsWithCode_AndClientStaysReady(string roomName, short code)
    {
        using var net = new NetStack();
        // The host alone fills a room with MaxPlayers 1.
        net.InRoom("FullHost", "full", new RoomOptions { MaxPlayers = 1 });
        var closedHost = net.InRoom("ClosedHost", "closed");
        closedHost.Room.IsOpen = false;
        net.PumpUntil(() => !closedHost.Room.IsOpen, "room closed");

        var late = net.Connect("Late");
        late.Client.JoinRoom(roomName);
        net.PumpUntil(() => late.Rec.Failures.Count > 0, "the join is answered");
        // A refusal is reported through the failure callback with its code and must not cost the
        // client its connection, which the next checks confirm.
        Assert.Equal(("join", code), (late.Rec.Failures[0].Op, late.Rec.Failures[0].Code));
        Assert.True(late.Client.IsConnectedAndReady);
        Assert.False(late.Client.InRoom);
    }

    [Fact]
    public void CreateRoom_WithTakenName_Fails()
    {
        using var net = new NetStack();
        net.InRoom("A", "same");
        var b = net.Connect("B");
        b.Client.CreateRoom("same", new RoomOptions());
        net.PumpUntil(() => b.Rec.Failures.Count > 0, "create answered");
        Assert.Equal(("create", ErrorCode.RoomNameTaken), (b.Rec.Failures[0].Op, b.Rec.Failures[0].Code));
    }

    [Fact]
    public void JoinRandom_JoinsOnlyARoomWithTheExpectedProperties_Else32760()
    {
        using var net = new NetStack();
        var expected = new Dictionary<string, object?> { ["rr"] = true };
        // The only room so far has no "rr" property, so the first search must come back
        // empty-handed although there is a free seat.
        net.InRoom("Listed", "listed", Listed);
        var seeker = net.Connect("Seeker");
        seeker.Client.JoinRandomRoom(expected, 0, MatchmakingMode.RandomMatching);
        net.PumpUntil(() => seeker.Rec.Failures.Count > 0, "random join answered");
        Assert.Equal(("random", (short)32760), (seeker.Rec.Failures[0].Op, seeker.Rec.Failures[0].Code));

        // The same dictionary serves as the room's properties and as the filter, so the second
        // search has exactly one match; the seeker becomes its second player.
        net.InRoom("RandomHost", "rnd", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = expected, CustomRoomPropertiesForLobby = ["rr"] });
        seeker.Client.JoinRandomRoom(expected, 0, MatchmakingMode.RandomMatching);
        net.PumpUntil(() => seeker.Client.InRoom, "random join succeeds");
        Assert.Equal("rnd", seeker.Room.Name);
        Assert.Equal(2, seeker.Room.PlayerCount);
    }

    [Fact]
    public void NicknamesAndRoomNames_AreStoredCleaned_ForEveryone_AndAJoinByTheRawNameFindsTheRoom()
    {
        using var net = new NetStack();
        var watcher = net.Connect("Watcher");
        watcher.Client.JoinLobby();
        // The nickname has 46 characters: two hidden ones, "tsoH" and 40 x. The first 32 are the
        // two hidden ones, "tsoH" and 26 x, so 30 remain after cleaning.
        var host = net.InRoom("\u202EtsoH\u0007" + new string('x', 40), "Ro\u0000om\u2067");
        // The raw name has to be cleaned for the lookup as well; otherwise the guest would not
        // meet the host in "Room" as player 2.
        var guest = net.InRoom("Guest", "Ro\u0000om\u2067");
        // The client sends at most 32 characters; the server drops the hidden ones from those.
        var expectedHost = "tsoH" + new string('x', 26);
        Assert.Equal("Room", host.Room.Name);
        Assert.Equal(expectedHost, guest.Room.GetPlayer(1)!.NickName);
        Assert.Equal(expectedHost, host.Client.LocalPlayer!.NickName);
        net.PumpUntil(() => watcher.Rec.RoomLists.SelectMany(l => l).Any(e => e.Name == "Room"), "the lobby lists the cleaned name");

        // Renaming inside a room is a separate path from connecting with a name, and it must clean
        // the name too.
        guest.Client.NickName = "\u202EGuest\r\n";
        // The host may hear of the guest only now: the stack waits for rooms by the raw name, which nobody has.
        net.PumpUntil(() => host.Room.GetPlayer(2)?.NickName == "Guest", "a renamed player shows cleaned");
    }

    [Fact]
    public void LeaveRoom_ReturnsToMaster_AndLobbyCanBeJoinedAgain()
    {
        using var net = new NetStack();
        var a = net.InRoom("A", "room");
        a.Client.LeaveRoom(becomeInactive: true);
        net.PumpUntil(() => a.Rec.Has("left"), "left");
        // Only the last two entries matter here: the room is left first, and then the client is
        // back on the master, from where a lobby can be joined.
        Assert.Equal(["left", "master"], a.Rec.Lines.TakeLast(2));
        Assert.True(a.Client.JoinLobby());
        net.PumpUntil(() => a.Client.InLobby, "back in the lobby");
    }
}
