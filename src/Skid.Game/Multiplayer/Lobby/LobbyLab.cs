using System.Collections;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// Lab scenes of the lobby on the menu scene, with other players played by extra sessions of the same run on the
/// local region (each its own client), so the screens fill as they would with people:
/// "LobbyLab": four hosts open listed rooms on different tracks (one room of three players, one full), one opens a
/// random room (never listed), and the lobby opens on the room list.
/// "RoomLab": the player creates a listed room and three others join, two of them ready; the lobby shows the room.
/// "RoomLab.Random": the player and three others meet in a random room and vote for tracks.
/// "LobbyLab.Timeout": the lobby on a server of its own that stops answering: after 1.5 s the player is told
/// "Server timeout".
/// A person can take over once the script has run; the guests stay until the scene ends.
/// </summary>
public static class LobbyLab
{
    public const string SceneName = "LobbyLab", RoomSceneName = "RoomLab", RandomRoomSceneName = "RoomLab.Random", TimeoutSceneName = "LobbyLab.Timeout";
    public const string PlayerName = "You";

    public static void Register()
    {
        SceneRegistry.Register(SceneName, scene => Build(scene, Lobby));
        SceneRegistry.Register(RoomSceneName, scene => Build(scene, ListedRoom));
        SceneRegistry.Register(RandomRoomSceneName, scene => Build(scene, RandomRoom));
        SceneRegistry.Register(TimeoutSceneName, scene => Build(scene, Timeout));
    }

    private static void Build(Scene scene, Func<LabDirector, IEnumerator> script)
    {
        Preferences.SetString(C.NickName, PlayerName);
        PlayerProfile.ServerToken = RegionList.LocalToken;
        MainMenuScene.Build(scene);
        var director = new SceneObject("Lobby Lab Director").AddComponent<LabDirector>();
        director.Script = script;
    }

    /// <summary>Runs the scene's script and owns the guests' sessions.</summary>
    public sealed class LabDirector : Component
    {
        [NotCopied] public Func<LabDirector, IEnumerator>? Script;
        [NotCopied] public readonly List<VelmarSession> Guests = new();
        [NotCopied] public readonly List<Skid.Velmar.Server.VelmarServer> Servers = new();

        protected override void Start()
        {
            if (Script is not null) StartSequence(Script(this));
        }

        /// <summary>A guest connected to the local region.</summary>
        public VelmarSession Guest(string nick)
        {
            var session = new VelmarSession(SceneObject.Runtime);
            session.Client.NickName = nick;
            session.Client.ConnectUsingSettings(OnlineRegions.Settings(RegionList.LocalToken));
            Guests.Add(session);
            return session;
        }

        protected override void OnDestroy()
        {
            foreach (var g in Guests) g.Dispose();
            Guests.Clear();
            foreach (var s in Servers) s.Stop();
            Servers.Clear();
        }
    }

    private static IEnumerator Until(Func<bool> condition, float seconds = 15)
    {
        for (var t = 0f; t < seconds && !condition(); t += Time.UnscaledDeltaTime) yield return null;
    }

    private static void OpenLobby()
    {
        if (ChangeNickName.Instance is { IsShown: true } nickname) nickname.OnCancel();
        var main = Scenes.FindObjectsOfType<MainMenuUI>(includeInactive: true).FirstOrDefault();
        main?.StartMultiplayerButton?.OnClick.Invoke();
    }

    private static Dictionary<string, object?> Car(int index, bool ready, int ping)
    {
        var cars = B.MultiplayerSettings.AvailableCarsForMultiplayer;
        return new()
        {
            [C.CarName] = cars[index % cars.Count]!.CarCaption, [C.CarColorIndex] = index % 3, [C.IsReady] = ready, [C.PlayerPing] = ping,
        };
    }

    private static string Track(int index)
    {
        var tracks = B.MultiplayerSettings.AvailableTracksForMultiplayer;
        return tracks[index % tracks.Count]!.Name;
    }

    private static IEnumerator Lobby(LabDirector d)
    {
        (string Host, int Track, int Players, bool Random)[] rooms = [("Mika", 0, 1, false), ("Jonas", 3, 3, false), ("Aiko", 1, 4, false), ("Lena", 2, 2, false), ("Quick", 4, 1, true)];
        foreach (var (host, track, players, random) in rooms)
        {
            var hostSession = d.Guest(host);
            yield return Until(() => hostSession.Client.IsConnectedAndReady);
            var name = $"{host}'s room";
            hostSession.Client.CreateRoom(name, new RoomOptions
            {
                MaxPlayers = B.MultiplayerSettings.MaxPlayersInRoom,
                CustomRoomProperties = random
                    ? new Dictionary<string, object?> { [C.RandomRoom] = true }
                    : new Dictionary<string, object?> { [C.RoomCreator] = host, [C.TrackName] = Track(track) },
                CustomRoomPropertiesForLobby = random ? [C.RandomRoom] : [C.RoomCreator, C.TrackName],
            });
            yield return Until(() => hostSession.Client.InRoom);
            for (var i = 1; i < players; i++)
            {
                var guest = d.Guest($"{host} {i + 1}");
                yield return Until(() => guest.Client.IsConnectedAndReady);
                guest.Client.JoinRoom(name);
                yield return Until(() => guest.Client.InRoom);
            }
        }
        OpenLobby();
    }

    private static IEnumerator ListedRoom(LabDirector d)
    {
        OpenLobby();
        var me = VelmarNetwork.Client;
        yield return Until(() => me.IsConnectedAndReady && me.InLobby);
        Scenes.FindObjectsOfType<RoomListUI>(includeInactive: true).FirstOrDefault()?.CreateRoom();
        yield return Until(() => me.InRoom);
        var room = me.CurrentRoom!.Name;
        (string Nick, bool Ready, int Ping)[] guests = [("Mika", true, 38), ("Jonas", false, 92), ("Aiko", true, 171)];
        for (var i = 0; i < guests.Length; i++)
        {
            var guest = d.Guest(guests[i].Nick);
            yield return Until(() => guest.Client.IsConnectedAndReady);
            guest.Client.JoinRoom(room);
            yield return Until(() => guest.Client.InRoom);
            guest.Client.LocalPlayer!.SetCustomProperties(Car(i + 1, guests[i].Ready, guests[i].Ping));
        }
    }

    private static IEnumerator Timeout(LabDirector d)
    {
        var server = new Skid.Velmar.Server.VelmarServer(new Skid.Velmar.Server.ServerSettings { Region = "lab" });
        server.Start();
        d.Servers.Add(server);
        var me = VelmarNetwork.Client;
        me.NickName = PlayerName;
        me.ConnectUsingSettings(new AppSettings { FixedRegion = "lab", Regions = [new Region("lab", "127.0.0.1", server.Port)], DisconnectTimeoutMs = 1500 });
        yield return Until(() => me.IsConnectedAndReady);
        OpenLobby();
        yield return Until(() => me.InLobby);
        server.Kill();
    }

    private static IEnumerator RandomRoom(LabDirector d)
    {
        OpenLobby();
        var me = VelmarNetwork.Client;
        yield return Until(() => me.IsConnectedAndReady && me.InLobby);
        Scenes.FindObjectsOfType<RoomListUI>(includeInactive: true).FirstOrDefault()?.ConnectToRandomRoom();
        yield return Until(() => me.InRoom);
        (string Nick, int Vote, int Ping)[] guests = [("Mika", 1, 44), ("Jonas", 1, 120), ("Aiko", 3, 61)];
        for (var i = 0; i < guests.Length; i++)
        {
            var guest = d.Guest(guests[i].Nick);
            yield return Until(() => guest.Client.IsConnectedAndReady);
            guest.Client.JoinRandomRoom(new Dictionary<string, object?> { [C.RandomRoom] = true }, 0, Skid.Velmar.Protocol.MatchmakingMode.RandomMatching);
            yield return Until(() => guest.Client.InRoom);
            var props = Car(i + 1, false, guests[i].Ping);
            props[C.TrackName] = Track(guests[i].Vote);
            guest.Client.LocalPlayer!.SetCustomProperties(props);
        }
        me.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [C.TrackName] = Track(2) });
    }
}
