/*
 * Checks that server processes of one region share their rooms: what a lobby on one process shows
 * of rooms on others, and how joins and creates by name are answered there. RegionStack starts the
 * processes, and each client is tied to one by its index. Knowledge of other processes' rooms
 * arrives with a delay, so each test waits until it has spread before it makes the request under
 * test.
 */
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Network;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Cluster;

public class RegionLobbyTests
{
    /// <summary>
    /// The secret property is set on the room but left out of the lobby list, so the tests can
    /// check that it stays out of other lobbies.
    /// </summary>
    private static RoomOptions Listed(string host) => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new Dictionary<string, object?> { ["rc"] = host, ["tn"] = "Track1", ["secret"] = 7 },
        CustomRoomPropertiesForLobby = ["rc", "tn"],
    };

    [Fact]
    public void RoomsOfTwoProcesses_AppearInTheLobbyOfAThird_WithOnlyTheirChangesAfterwards()
    {
        using var region = new RegionStack(3);
        // Early is in the lobby before any room exists and so hears of both as changes; Late
        // enters afterwards and must receive them as existing rooms.
        var early = region.InLobby("Early", process: 2);
        region.Hosting("A", process: 0, "alpha", Listed("A"));
        var b = region.Hosting("B", process: 1, "beta", Listed("B"));
        region.Net.PumpUntil(() => early.Rec.Listed().Count == 2, "the early lobby client hears of both rooms");
        var late = region.InLobby("Late", process: 2);
        region.Net.PumpUntil(() => late.Rec.Listed().Count == 2, "a later lobby client receives both rooms");

        var alpha = late.Rec.Listed()["alpha"];
        Assert.Equal((1, 4, true), (alpha.PlayerCount, alpha.MaxPlayers, alpha.IsOpen));
        Assert.Equal(new Dictionary<string, object?> { ["rc"] = "A", ["tn"] = "Track1" }, alpha.CustomProperties);

        // A change on one process reaches the other lobbies as that room's line alone.
        var reports = late.Rec.RoomLists.Count;
        region.Connect("B2", process: 1).Client.JoinRoom("beta");
        region.Net.PumpUntil(() => late.Rec.RoomLists.Count > reports, "a change report");
        // The inner Single demands one report since the count was taken, the outer one demands one
        // room in it.
        var line = Assert.Single(Assert.Single(late.Rec.RoomLists.Skip(reports)));
        Assert.Equal(("beta", 2), (line.Name, line.PlayerCount));

        // Properties the lobby does not list change nothing there; a hidden room leaves it.
        reports = late.Rec.RoomLists.Count;
        // Changed before the room is hidden: if this caused a report, its line would come before
        // the removal and the Single below would fail.
        b.Room.SetCustomProperties(new Dictionary<string, object?> { ["secret"] = 8 });
        b.Room.IsVisible = false;
        region.Net.PumpUntil(() => !late.Rec.Listed().ContainsKey("beta"), "the hidden room leaves the lobby");
        var removal = Assert.Single(late.Rec.RoomLists.Skip(reports).SelectMany(l => l));
        Assert.Equal(("beta", true), (removal.Name, removal.RemovedFromList));
    }

    // The same cases and codes as on one process.
    [Theory]
    [MemberData(nameof(LobbyAndMatchmakingTests.JoinFailures), MemberType = typeof(LobbyAndMatchmakingTests))]
    public void JoinByName_OfARoomOnAnotherProcessThatCannotBeJoined_FailsWithTheSameCodeAsOnOne(string room, short code)
    {
        using var region = new RegionStack(2);
        // As busy as process 0 will be, so that process keeps the rooms its players create.
        var watcher = region.InLobby("Watcher", process: 1);
        // Watcher and Joiner make two clients on process 1, which matches Full and Closer on
        // process 0.
        var joiner = region.Connect("Joiner", process: 1);
        region.WaitUntilLoadsAreKnown();
        region.Hosting("Full", process: 0, "full", new RoomOptions { MaxPlayers = 1 });
        var closer = region.Hosting("Closer", process: 0, "closed", new RoomOptions { MaxPlayers = 4 });
        closer.Room.IsOpen = false;
        region.Net.PumpUntil(() => watcher.Rec.Listed() is { } l && l.ContainsKey("full") && l.TryGetValue("closed", out var c) && !c.IsOpen,
            "the other process knows both rooms");

        joiner.Client.JoinRoom(room);
        region.Net.PumpUntil(() => joiner.Rec.Failures.Count > 0, "the join fails");

        Assert.Equal(("join", code), (joiner.Rec.Failures[0].Op, joiner.Rec.Failures[0].Code));
        // Process 1 answers from what it knows of the region; the joiner is not sent to process 0
        // to be refused there.
        Assert.Equal(0, region.Servers[1].Stats.Redirects);
    }

    [Fact]
    public void CreateRoom_WithANameTakenOnAnotherProcess_EvenByAHiddenRoom_IsRefusedAsTaken()
    {
        using var region = new RegionStack(2);
        region.Hosting("A", process: 0, "alpha", new RoomOptions { MaxPlayers = 4, IsVisible = false });
        // A hidden room shows in no lobby list, so the wait uses the server's own count of region
        // rooms.
        region.Net.PumpUntil(() => region.Servers[1].RegionRoomCount == 1, "process 1 knows the hidden room");

        var b = region.Connect("B", process: 1);
        b.Client.CreateRoom("alpha");
        region.Net.PumpUntil(() => b.Rec.Failures.Count > 0, "the create fails");
        Assert.Equal(("create", ErrorCode.RoomNameTaken), (b.Rec.Failures[0].Op, b.Rec.Failures[0].Code));
    }
}
