/*
 * Checks how a region moves a client to another process when its operation belongs there: a join
 * by name, a random join, or a create on a busy process. The client follows without seeing a
 * disconnection, and the Redirects count of the process it left shows the move. The last test
 * builds the packet that a redirected client sends on arrival and checks that the receiving
 * process performs it itself. Decisions rest on rooms and loads that processes learn from each
 * other, so each test waits for that knowledge first.
 */
using LiteNetLib.Utils;
using Skid.Velmar.Protocol;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Cluster;

public class RegionRedirectTests
{
    /// <summary>
    /// The rr property is listed for the lobby and equals the RandomRooms filter, so rooms made
    /// with these options match the random joins here.
    /// </summary>
    private static RoomOptions Random(byte max) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = new Dictionary<string, object?> { ["rr"] = true },
        CustomRoomPropertiesForLobby = ["rr"],
    };

    private static readonly Dictionary<string, object?> RandomRooms = new() { ["rr"] = true };

    [Fact]
    public void JoinByName_OfARoomOnAnotherProcess_LandsThereWithTheSameNickname_WithoutADisconnection()
    {
        using var region = new RegionStack(2);
        var host = region.Hosting("Host", process: 0, "alpha", new RoomOptions { MaxPlayers = 4 });
        // Without this wait process 1 could get the join before it has heard of the room.
        region.Net.PumpUntil(() => region.Servers[1].RegionRoomCount == 1, "process 1 knows the room");

        var joiner = region.Connect("Joiner", process: 1);
        joiner.Client.JoinRoom("alpha");
        region.Net.PumpUntil(() => joiner.Client.InRoom, "the joiner is in the room");

        // Connected and master each appear once, so the client's code sees one connection although
        // it changed process.
        Assert.Equal(["connected", "master", "joined"], joiner.Rec.Lines);
        Assert.Equal(["Host", "Joiner"], joiner.Room.PlayerList.Select(p => p.NickName));
        region.Net.PumpUntil(() => host.Room.PlayerCount == 2, "the host sees the joiner");
        Assert.Equal("Joiner", host.Room.GetPlayer(2)!.NickName);
        // Process 0 then carries the host and the joiner; less the host, one client came over.
        Assert.Equal((1, 1), (region.Servers[1].Stats.Redirects, region.Servers[0].ClientCount - 1));
        // The room plays as any other.
        joiner.Client.RaiseEvent(5, "hi");
        region.Net.PumpUntil(() => host.Rec.Events.Count == 1, "the host hears the joiner");
    }

    [Fact]
    public void RandomJoin_ThroughAThirdProcess_FillsTheRoomsOfTheOthers_ThenFindsNoMatch()
    {
        using var region = new RegionStack(3);
        // Each room holds two and has its host in it, so one joiner fills it.
        var hosts = new[] { region.Hosting("H0", process: 0, "r0", Random(2)), region.Hosting("H1", process: 1, "r1", Random(2)) };
        region.Net.PumpUntil(() => region.Servers[2].RegionRoomCount == 2, "process 2 knows both rooms");

        var joiners = new List<TestClient>();
        for (var i = 0; i < 2; i++)
        {
            var joiner = region.Connect($"J{i}", process: 2);
            joiner.Client.JoinRandomRoom(RandomRooms, mode: MatchmakingMode.FillRoom);
            region.Net.PumpUntil(() => joiner.Client.InRoom, $"J{i} is matched");
            joiners.Add(joiner);
            // The next random join must know this room is full.
            region.Net.PumpUntil(() => hosts.Count(h => h.Room.PlayerCount == 2) == i + 1, "the room's process counts the new player");
            // Expects one full room after the first joiner and two after the second.
            region.Net.PumpUntil(() => RegionSees(region, 2, full: i + 1), "process 2 hears of the full room");
        }
        // Sorted, because the test does not fix which room is filled first.
        Assert.Equal(["r0", "r1"], joiners.Select(j => j.Room.Name).Order());

        // Both rooms now hold two of two, so no random join can fit.
        var last = region.Connect("Late", process: 2);
        last.Client.JoinRandomRoom(RandomRooms, mode: MatchmakingMode.RandomMatching);
        region.Net.PumpUntil(() => last.Rec.Failures.Count > 0, "the late random join fails");
        Assert.Equal(("random", ErrorCode.NoMatchFound), (last.Rec.Failures[0].Op, last.Rec.Failures[0].Code));
    }

    /// <summary>Whether process <paramref name="process"/>'s lobby shows <paramref name="full"/> full rooms.</summary>
    private static bool RegionSees(RegionStack region, int process, int full)
    {
        // Each call connects a new client, whose first list shows what the process knows at that
        // moment. It pumps the network itself, although it is called from a pump's condition. The
        // name is w and nine GUID digits, so repeated watchers differ.
        var watcher = region.Net.NewClient($"w{Guid.NewGuid():N}"[..10]);
        watcher.Client.ConnectUsingSettings(region.Net.AppSettings(server: region.Servers[process]));
        region.Net.PumpUntil(() => watcher.Client.IsConnectedAndReady, "a watcher connects");
        watcher.Client.JoinLobby();
        region.Net.PumpUntil(() => watcher.Client.InLobby && watcher.Rec.RoomLists.Count > 0, "the watcher's list");
        var seen = watcher.Rec.Listed().Values.Count(r => r.PlayerCount == r.MaxPlayers);
        // Disconnected so that repeated calls do not pile up clients on the process.
        watcher.Client.Disconnect();
        return seen == full;
    }

    [Fact]
    public void CreateRoom_OnABusyProcess_GoesToTheLeastLoadedOne_WithItsOptions()
    {
        using var region = new RegionStack(3);
        // With four clients on process 0, none on process 1 and one on process 2, process 1 is the
        // least loaded.
        for (var i = 0; i < 4; i++) region.Connect($"Idle{i}", process: 0);
        region.Connect("Other", process: 2);
        // The choice uses loads the processes report to each other, so the creator must not ask
        // before they have arrived.
        region.WaitUntilLoadsAreKnown();

        var creator = region.Connect("Creator", process: 0);
        creator.Client.CreateRoom("alpha", new RoomOptions
        {
            MaxPlayers = 3,
            CustomRoomProperties = new Dictionary<string, object?> { ["rc"] = "Creator", ["tn"] = "Track1" },
            CustomRoomPropertiesForLobby = ["rc", "tn"],
        });
        region.Net.PumpUntil(() => creator.Client.InRoom, "the creator is in its room");

        // The client reports the same steps as for a room made where it first connected.
        Assert.Equal(["connected", "master", "created", "joined"], creator.Rec.Lines);
        Assert.True(creator.Client.IsMasterClient);
        Assert.Equal((3, "Track1"), (creator.Room.MaxPlayers, creator.Room.CustomProperties["tn"]));
        Assert.Equal([0, 1, 0], region.Servers.Select(s => s.RoomCount));
        Assert.Equal(1, region.Servers[0].Stats.Redirects);
    }

    /// <summary>What a process does with an operation another process sent a player there for, written as that
    /// player's client sends it.</summary>
    public static TheoryData<string, MessageType, string, string?, short> Arrivals => new()
    {
        // case, operation, room meant, room entered (null: failure), failure code
        { "join of a full room", MessageType.JoinRoom, "full", null, ErrorCode.RoomFull },
        { "join of a room that closed meanwhile", MessageType.JoinRoom, "gone", null, ErrorCode.RoomNotFound },
        { "random join meant for a full room", MessageType.JoinRandomRoom, "full", "open", 0 },
        { "random join that fits only a room elsewhere", MessageType.JoinRandomRoom, "gone", null, ErrorCode.NoMatchFound },
        { "create on a process busier than another", MessageType.CreateRoom, "", "new", 0 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void AnOperationSentHere_IsPerformedHere_NeverSentOn(string @case, MessageType op, string meant, string? entered, short code)
    {
        using var region = new RegionStack(2);
        // Each host stays where it is: the other process never carries two clients fewer when it creates.
        region.Hosting("Elsewhere", process: 1, "gone", Random(4) with { CustomRoomProperties = new Dictionary<string, object?> { ["rr"] = true, ["tn"] = "Only" } });
        region.WaitUntilLoadsAreKnown();
        // With Elsewhere on process 1, process 0 has one client at this create and two at the
        // next, so the gap stays at one and both rooms remain here.
        region.Hosting("Full", process: 0, "full", Random(1));
        region.Hosting("Open", process: 0, "open", Random(4));
        // Brings process 0 to five clients against one on process 1, so an ordinary create here
        // would be sent away.
        for (var i = 0; i < 3; i++) region.Connect($"Idle{i}", process: 0);
        region.WaitUntilLoadsAreKnown();
        // RegionRoomCount covers the rooms of the other processes: process 0 sees gone, process 1
        // sees full and open.
        region.Net.PumpUntil(() => region.Servers[0].RegionRoomCount == 1 && region.Servers[1].RegionRoomCount == 2, "both processes know the other's rooms");

        var arrival = region.Connect("Arrival", process: 0);
        var body = new NetDataWriter();
        switch (op)
        {
            case MessageType.JoinRoom: body.PutString(meant); break;
            case MessageType.JoinRandomRoom:
                // The tn filter fits only the room on process 1. The rr filter fits both rooms
                // here, but full has no place left, so the player must end up in open.
                PropertyCodec.Write(body, meant == "gone" ? new Dictionary<string, object?> { ["tn"] = "Only" } : RandomRooms);
                body.Put((byte)0);
                body.Put((byte)MatchmakingMode.FillRoom);
                break;
            default:
                body.PutString("new");
                body.Put((byte)4); body.Put(true); body.Put(true);
                PropertyCodec.Write(body, new Dictionary<string, object?>());
                body.Put((byte)0);
                break;
        }
        // The packet holds its type, the operation, the name of the room meant and then the
        // operation's own body as raw bytes without a length.
        var packet = new NetDataWriter().Begin(MessageType.RedirectedOperation);
        packet.Put((byte)op);
        packet.PutString(meant);
        packet.Put(body.CopyData());
        arrival.Client.SendRaw(packet.CopyData(), reliable: true);
        // Either outcome ends the wait, so a wrong one fails in the checks below and not by a
        // timeout.
        region.Net.PumpUntil(() => arrival.Client.CurrentRoom is not null || arrival.Rec.Failures.Count > 0, $"{@case}: an answer");

        Assert.Equal(entered, arrival.Client.CurrentRoom?.Name);
        // The code is compared only for failures; the 0 in the rows that enter a room is not used.
        if (entered is null) Assert.Equal(code, Assert.Single(arrival.Rec.Failures).Code);
        // Holds even where the room meant is on process 1 or process 1 is less busy, so an arrival
        // cannot bounce between processes.
        Assert.Equal(0, region.Servers[0].Stats.Redirects);
    }
}
