using Skid.Engine;
using Skid.Game.Tests.Menus;
using Skid.Velmar;
using Skid.Velmar.Engine;

namespace Skid.Game.Tests.Online;

/// <summary>
/// The menu scene headless with frames paced to the wall clock, the player's server set to the local region (a
/// free port, hosted by this test process), and other players as extra sessions of the same runtime. Network
/// waits step frames until a condition holds, bounded by the wall clock for a loaded machine.
/// </summary>
internal class LobbyFixture : MenuFixture
{
    private readonly List<VelmarSession> _guests = new();

    public LobbyFixture(string language = "English") : base(language: language, realtime: true)
    {
        PlayerProfile.ServerToken = RegionList.LocalToken;
        Preferences.SetString(C.NickName, "Me");
    }

    public static VelmarClient Me => VelmarNetwork.Client;

    /// <summary>Opens the menu and the lobby, and waits until the lobby is joined.</summary>
    public LobbyManager OpenLobby()
    {
        OpenMenu();
        Find<MainMenuUI>("Main Window").StartMultiplayerButton!.OnClick.Invoke();
        var lobby = Find<LobbyManager>(LobbyWindowBuilder.WindowName);
        WaitFor(() => Me.InLobby && lobby.RoomListHolder!.CreateRoomButton!.Interactable, "the lobby is joined");
        return lobby;
    }

    /// <summary>Another player, connected to the local region.</summary>
    public VelmarSession Guest(string nick)
    {
        var session = new VelmarSession(Runtime);
        session.Client.NickName = nick;
        session.Client.ConnectUsingSettings(OnlineRegions.Settings(RegionList.LocalToken));
        _guests.Add(session);
        WaitFor(() => session.Client.IsConnectedAndReady, $"{nick} connects");
        return session;
    }

    /// <summary>A guest hosting a listed room on <paramref name="track"/>.</summary>
    public VelmarSession Hosts(string nick, string room, string? track, int maxPlayers = 4)
    {
        var session = Guest(nick);
        var props = new Dictionary<string, object?> { [C.RoomCreator] = nick };
        if (track is not null) props[C.TrackName] = track;
        session.Client.CreateRoom(room, new RoomOptions { MaxPlayers = (byte)maxPlayers, CustomRoomProperties = props, CustomRoomPropertiesForLobby = [C.RoomCreator, C.TrackName] });
        WaitFor(() => session.Client.InRoom, $"{nick} opens {room}");
        return session;
    }

    /// <summary>A guest joining <paramref name="room"/> with a car, a paint and readiness.</summary>
    public VelmarSession Joins(string nick, string room, bool ready = false, string? car = null)
    {
        var session = Guest(nick);
        session.Client.JoinRoom(room);
        WaitFor(() => session.Client.InRoom, $"{nick} joins {room}");
        SetCar(session, car ?? B.MultiplayerSettings.AvailableCarsForMultiplayer[1]!.CarCaption, ready);
        return session;
    }

    public void SetCar(VelmarSession session, string car, bool ready) =>
        session.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [C.CarName] = car, [C.CarColorIndex] = 0, [C.IsReady] = ready });

    public static string Track(int index) => B.MultiplayerSettings.AvailableTracksForMultiplayer[index]!.Name;

    /// <summary>Frames until something the network brings holds; a bound of the wall clock for a loaded machine.</summary>
    public void WaitFor(Func<bool> condition, string what, int timeoutMs = 15000) => RealTime.WaitUntil(condition, what, () => Step(), timeoutMs);

    /// <summary>Frames for a while of wall time, to show that something does not happen.</summary>
    public void StepFor(int ms)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms) Step();
    }

    public override void Dispose()
    {
        foreach (var g in _guests) g.Dispose();
        VelmarNetwork.Reset();
        LocalRegion.Stop();
        base.Dispose();
    }
}
