using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;
using Skid.Velmar;
using Skid.Velmar.Server;

namespace Skid.App.Tests.Online;

/// <summary>
/// Online play between game processes: each is a headless game run as a scripted player that presses the game's
/// own buttons, lets the computer drive and writes a report. A four-player race on a server started by the test,
/// from the room list to the results and back into the room, with one player leaving through the pause menu and
/// the host quitting; a random room whose track the votes pick. Each has a bound on the wall clock.
/// </summary>
public sealed class OnlineRaceProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);
    private readonly string _folder = Directory.CreateTempSubdirectory("skid-online-").FullName;
    private readonly VelmarServer _server = new(new ServerSettings { Region = "eu" });
    private readonly List<GameProcess> _games = new();

    private readonly ITestOutputHelper _output;

    public OnlineRaceProcessTests(ITestOutputHelper output)
    {
        _output = output;
        _server.Start();
    }

    private GameProcess Start(string nick, object script)
    {
        var game = new GameProcess(_folder, nick, script, "--regions", GameProcess.RegionFile(_folder, _server.Port), "--local-port", "0");
        _games.Add(game);
        return game;
    }

    /// <summary>The room list as a new player's lobby sees it, fed by the service while the test waits.</summary>
    private sealed class LobbyWatch : ILobbyCallbacks, IConnectionCallbacks, IDisposable
    {
        public readonly VelmarClient Client = new();
        public readonly Dictionary<string, RoomInfo> Rooms = new();
        public readonly List<RoomInfo> Seen = new();

        public LobbyWatch(int port)
        {
            Client.AddCallbackTarget(this);
            Client.NickName = "Watcher";
            Client.ConnectUsingSettings(new AppSettings { FixedRegion = "eu", Regions = [new Region("eu", "127.0.0.1", port)] });
        }

        public void OnConnectedToMaster() => Client.JoinLobby();
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
        {
            foreach (var room in roomList)
            {
                Seen.Add(room);
                if (room.RemovedFromList) Rooms.Remove(room.Name);
                else Rooms[room.Name] = room;
            }
        }

        public void OnConnected() { }
        public void OnDisconnected(DisconnectCause cause) { }
        public void OnJoinedLobby() { }
        public void OnLeftLobby() { }
        public void Dispose() => Client.Dispose();
    }

    /// <summary>Services the watcher until every game process has ended (or the bound), noting whether the
    /// condition on the room list ever held.</summary>
    private bool WatchUntilAllEnded(LobbyWatch watch, Func<bool> condition)
    {
        var held = false;
        var clock = Stopwatch.StartNew();
        while (_games.Any(g => !g.HasExited) && clock.Elapsed < Limit)
        {
            watch.Client.Service();
            held |= condition();
            Thread.Sleep(5);
        }
        return held;
    }

    private static void JoinedRoom(GameProcess game)
    {
        var clock = Stopwatch.StartNew();
        while (!game.Said("On joined room"))
        {
            Assert.True(clock.Elapsed < Limit && !game.HasExited, $"{game.Nick} never joined a room: {game.Tail()}");
            Thread.Sleep(20);
        }
    }

    private static List<int> Ints(JsonElement e) => [.. e.EnumerateArray().Select(x => x.GetInt32())];

    [Fact]
    public void FourPlayers_FromTheRoomListToTheResults_OneLeavingAndTheHostQuitting_AndBackInTheRoom()
    {
        using var watch = new LobbyWatch(_server.Port);
        // They come in one after another, so the actor numbers (and who is master after Anna) are known.
        var anna = Start("Anna", new { server = "eu", create = "alpha", players = 4, quitAt = 25, timeout = 200 });
        JoinedRoom(anna);
        // Ben stays in the room after the race longer than Cleo, so Cleo looks at the room while Ben is its master.
        JoinedRoom(Start("Ben", new { server = "eu", joinHostedBy = "Anna", players = 4, car = "Kaze Coupe", stayInRoom = 12, timeout = 200 }));
        JoinedRoom(Start("Cleo", new { server = "eu", joinHostedBy = "Anna", players = 4, car = "Comet Hatch", stayInRoom = 6, timeout = 200 }));
        Start("Dora", new { server = "eu", join = "alpha", players = 4, leaveAt = 15, timeout = 200 });

        var listedOpenWithTwo = WatchUntilAllEnded(watch, () =>
            watch.Rooms.TryGetValue("alpha", out var room) && room.IsOpen && room.PlayerCount == 2 && room.MaxPlayers == 4);
        var reports = _games.ToDictionary(g => g.Nick, g => g.Report(TimeSpan.FromSeconds(10)));
        var (ben, cleo, dora) = (reports["Ben"], reports["Cleo"], reports["Dora"]);

        // The ranking agrees between the two who raced to the end at the instants both sampled.
        var benRanking = ben.GetProperty("ranking").EnumerateArray().ToDictionary(s => s.GetProperty("serverMs").GetInt64(), s => Ints(s.GetProperty("actors")));
        var shared = cleo.GetProperty("ranking").EnumerateArray().Where(s => benRanking.ContainsKey(s.GetProperty("serverMs").GetInt64())).ToList();
        Assert.True(shared.Count > 100, $"{shared.Count} shared samples");
        // The order of the cars both still have (one who left goes from each client's board a moment apart).
        static List<int> Common(List<int> order, List<int> other) => [.. order.Where(other.Contains)];
        var agreeing = shared.Count(s =>
        {
            var (b, c) = (benRanking[s.GetProperty("serverMs").GetInt64()], Ints(s.GetProperty("actors")));
            return Common(b, c).SequenceEqual(Common(c, b));
        });
        _output.WriteLine($"the ranking agrees at {agreeing} of {shared.Count} shared instants");
        Assert.True(agreeing >= 0.95 * shared.Count, $"the ranking agrees at {agreeing} of {shared.Count} instants");

        // Finish order and result rows are the same on both; the two who went are in neither and held nobody up.
        var rows = ben.GetProperty("results").ToString();
        Assert.Equal(rows, cleo.GetProperty("results").ToString());
        Assert.Equal(Ints(ben.GetProperty("finishOrder")), Ints(cleo.GetProperty("finishOrder")));
        var names = ben.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("name").GetString()).ToList();
        Assert.Equal(["Ben", "Cleo"], names.Order());
        Assert.True(dora.GetProperty("left").GetBoolean() && !dora.GetProperty("inRoomAfterLeaving").GetBoolean());

        // Each is paid for its place: the winner of two the full prize, the second half of it.
        int Paid(JsonElement r) => r.GetProperty("moneyAfter").GetInt32() - r.GetProperty("moneyBefore").GetInt32();
        var (first, second) = names[0] == "Ben" ? (ben, cleo) : (cleo, ben);
        Assert.True(Paid(second) > 0 && Paid(first) == 2 * Paid(second), $"paid {Paid(first)} and {Paid(second)}");

        // Back in the room Ben is the master and its host; the room is listed open with two of four.
        Assert.Contains("[Info] New master is player [Ben]", ben.GetProperty("log").EnumerateArray().Select(l => l.GetString()));
        var room = ben.GetProperty("afterRace");
        Assert.True(room.GetProperty("isMaster").GetBoolean() && room.GetProperty("trackButtonShown").GetBoolean(), room.ToString());
        Assert.True(room.GetProperty("kickButtonsShown").GetInt32() >= 1, room.ToString());
        Assert.Equal("Ben", room.GetProperty("roomCreator").GetString());
        // Cleo sees the track button only if she is the master when she looks (Ben may have gone by then).
        var cleoRoom = cleo.GetProperty("afterRace");
        Assert.Equal(cleoRoom.GetProperty("isMaster").GetBoolean(), cleoRoom.GetProperty("trackButtonShown").GetBoolean());
        Assert.True(listedOpenWithTwo, "a new lobby never listed the room open with 2 of 4");
        Assert.Contains(reports["Anna"].GetProperty("log").EnumerateArray(), l => l.GetString() == "[Info] [OnlinePlayerBot] quits");
        Assert.True(anna.HasExited);
    }

    [Fact]
    public void RandomRoom_TheVotesPickTheTrack_AndTheRoomIsNeverListed()
    {
        using var watch = new LobbyWatch(_server.Port);
        JoinedRoom(Start("Anna", new { server = "eu", random = true, track = "DriftYard", players = 2, quitAt = 1, timeout = 150 }));
        Start("Ben", new { server = "eu", random = true, track = "DriftYard", players = 2, quitAt = 1, timeout = 150 });

        WatchUntilAllEnded(watch, () => false);
        var reports = _games.Select(g => g.Report(TimeSpan.FromSeconds(10))).ToList();
        Assert.All(reports, r => Assert.Equal("DriftYard", r.GetProperty("track").GetString()));
        Assert.Equal(reports[0].GetProperty("room").GetString(), reports[1].GetProperty("room").GetString());
        // Whatever the lobby hears of a random room carries "rr", which keeps it off every room list.
        Assert.All(watch.Seen.Where(r => !r.RemovedFromList), r => Assert.True(r.CustomProperties.ContainsKey("rr"), $"{r.Name} is listed"));
    }

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        _server.Stop();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Two game processes meet in one room: through the built-in local region (the first hosts it, the
/// second finds it; the host quitting ends the others' connection with a message), and through a started
/// dedicated server.</summary>
public sealed class OnlineMeetingProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private readonly string _folder = Directory.CreateTempSubdirectory("skid-meet-").FullName;
    private readonly List<GameProcess> _games = new();

    private GameProcess Start(string nick, object script, params string[] extra)
    {
        var game = new GameProcess(_folder, nick, script, extra);
        _games.Add(game);
        return game;
    }

    private static List<string?> Players(JsonElement report) =>
        [.. report.GetProperty("afterRace").GetProperty("players").EnumerateArray().Select(p => p.GetString())];

    private static void WaitFor(GameProcess game, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!game.Said(line))
        {
            Assert.True(clock.Elapsed < Limit && !game.HasExited, $"{game.Nick} never said \"{line}\": {game.Tail()}");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void ThroughTheLocalRegion_TheFirstHostsTheSecondJoins_AndTheHostQuittingIsTold()
    {
        var port = GameProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var host = Start("Anna", new { server = "local", create = "home", players = 2, race = false, stayInRoom = 2, timeout = 90 }, "--local-port", port);
        WaitFor(host, "listening on 127.0.0.1:" + port);
        var guest = Start("Ben", new { server = "local", joinHostedBy = "Anna", players = 2, race = false, stayInRoom = 10, timeout = 90 }, "--local-port", port);

        var hostReport = host.Report(Limit);
        var guestReport = guest.Report(Limit);
        Assert.Equal(["Anna", "Ben"], Players(hostReport));
        Assert.False(guest.Said("listening on"));
        Assert.Contains("The server has shut down.", guestReport.GetProperty("messages").EnumerateArray().Select(m => m.GetString()));
    }

    [Fact]
    public void ThroughAStartedServer_BothPlayersMeetInOneRoom()
    {
        using var server = new Process { StartInfo = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false } };
        server.StartInfo.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skid.Server.dll"));
        foreach (var a in new[] { "--port", "0", "--region", "eu" }) server.StartInfo.ArgumentList.Add(a);
        var port = 0;
        void Listening(string? line)
        {
            if (line is not null && GameProcess.ListeningLine().Match(line) is { Success: true } m) Interlocked.Exchange(ref port, int.Parse(m.Groups[1].Value));
        }
        server.ErrorDataReceived += (_, e) => Listening(e.Data);
        server.OutputDataReceived += (_, e) => Listening(e.Data);
        server.Start();
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (Volatile.Read(ref port) == 0)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30) && !server.HasExited, "the server reported no port");
                Thread.Sleep(20);
            }
            var regions = GameProcess.RegionFile(_folder, port);
            var host = Start("Anna", new { server = "eu", create = "dedicated", players = 2, race = false, stayInRoom = 2, timeout = 90 }, "--regions", regions, "--local-port", "0");
            var guest = Start("Ben", new { server = "eu", joinHostedBy = "Anna", players = 2, race = false, stayInRoom = 1, timeout = 90 }, "--regions", regions, "--local-port", "0");
            Assert.Equal(["Anna", "Ben"], Players(host.Report(Limit)));
            Assert.Equal(["Anna", "Ben"], Players(guest.Report(Limit)));
        }
        finally { server.Kill(entireProcessTree: true); }
    }

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
