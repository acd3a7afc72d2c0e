/*
 * Runs the lobby window against a local server hosted by the test process. The tests open the
 * window through the fixture, press its buttons or change the network around it, and check what
 * the window and the player's client show afterwards. Other players are guest sessions that hold
 * or join rooms, usually before the lobby opens. Frames and network traffic advance while the
 * fixture steps, so an assertion on a network result follows a WaitFor, and StepFor gives an
 * unwanted result time to appear before it is ruled out.
 */
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Server;

namespace Skid.Game.Tests.Online;

/// <summary>The lobby window: its room list, server drop-down, create and random buttons, and what it does when
/// an operation fails, the player goes back or the connection drops.</summary>
public sealed class LobbyTests : IDisposable
{
    /// <summary>
    /// Constructing it stores the local region as the player's server and "Me" as the nickname; the
    /// drop-down's initial index 1 and the room creator "Me" asserted below depend on that.
    /// </summary>
    private readonly LobbyFixture _f = new();

    public void Dispose()
    {
        // The override is static and would outlive the test that sets it, so it is cleared here
        // for every test.
        OnlineRegions.FileOverride = null;
        _f.Dispose();
    }

    /// <summary>
    /// A row counts only while its engine object exists and is active. Exists is checked first, so
    /// ActiveSelf is not read from a row that fails it.
    /// </summary>
    private static RoomItemUI[] Shown(LobbyManager lobby) => lobby.RoomListHolder!.RoomItems.Where(r => EngineObject.Exists(r) && r.SceneObject.ActiveSelf).ToArray();
    /// <summary>
    /// Sorted, so that the order in which rooms are reported does not affect the comparisons.
    /// </summary>
    private static string[] Hosts(LobbyManager lobby) => Shown(lobby).Select(r => r.HostNickNameText!.Text).Order().ToArray();

    /// <summary>
    /// Six rooms are opened and two may show: gamma has no track, delta names an unknown one,
    /// epsilon is closed and zeta is marked random.
    /// </summary>
    [Fact]
    public void RoomList_ShowsOnlyOpenListedRoomsWithAHostAndAKnownTrack_OneRowPerRoom()
    {
        _f.Hosts("Mika", "alpha", LobbyFixture.Track(0));
        _f.Hosts("Jonas", "beta", LobbyFixture.Track(3));
        _f.Hosts("NoTrack", "gamma", null);
        _f.Hosts("Foreign", "delta", "NoSuchTrack");
        var closed = _f.Hosts("Closed", "epsilon", LobbyFixture.Track(1));
        closed.Client.CurrentRoom!.IsOpen = false;
        var random = _f.Guest("Random");
        // This room has a host and a known track, so the RandomRoom mark is what has to keep it
        // out of the list. The mark is also among the lobby properties, so that a lobby can see
        // it.
        random.Client.CreateRoom("zeta", new RoomOptions { CustomRoomProperties = new Dictionary<string, object?> { [C.RandomRoom] = true, [C.RoomCreator] = "R", [C.TrackName] = LobbyFixture.Track(0) }, CustomRoomPropertiesForLobby = [C.RandomRoom, C.RoomCreator, C.TrackName] });
        var lobby = _f.OpenLobby();
        _f.WaitFor(() => Hosts(lobby).Length == 2, "the two good rooms show");
        // The wait above ends the moment two rows show; these extra frames let a wrong third row
        // arrive before the exact list is compared.
        _f.StepFor(300);
        Assert.Equal(["Jonas", "Mika"], Hosts(lobby));
        var mika = Shown(lobby).Single(r => r.HostNickNameText!.Text == "Mika");
        Assert.Equal(("1/4", B.MultiplayerSettings.AvailableTracksForMultiplayer[0]!.DisplayName), (mika.PlayersText!.Text, mika.SelectedTrackText!.Text));

        _f.Joins("Guest", "alpha");
        // The row object found earlier is read again. Had the second report built a new row, this
        // one would stay at "1/4" and the wait would time out.
        _f.WaitFor(() => mika.PlayersText!.Text == "2/4", "a second report updates the same row");
        Assert.Equal(2, Shown(lobby).Length);
    }

    [Fact]
    public void RowsOfRoomsThatWentWhileThePlayerWasInARoom_AreGoneBackInTheLobby()
    {
        var host = _f.Hosts("Mika", "alpha", LobbyFixture.Track(0));
        _f.Hosts("Jonas", "beta", LobbyFixture.Track(1));
        var lobby = _f.OpenLobby();
        _f.WaitFor(() => Hosts(lobby).Length == 2, "both rooms show");
        Shown(lobby).Single(r => r.HostNickNameText!.Text == "Jonas").OnClickButton!.OnClick.Invoke();
        _f.WaitFor(() => LobbyFixture.Me.InRoom && lobby.InRoomHolder!.SceneObject.ActiveSelf, "the player is in Jonas's room");
        // Mika was alone in alpha, so leaving empties it while the player sits in beta and has no
        // room list on screen.
        host.Client.LeaveRoom();
        _f.WaitFor(() => !host.Client.InRoom, "alpha is gone");
        _f.StepFor(300);
        LobbyFixture.Me.LeaveRoom();
        // Waits for at least one row rather than exactly one, so a stale alpha row reaches the
        // assertion below and fails there with its name.
        _f.WaitFor(() => lobby.RoomListHolder!.SceneObject.ActiveSelf && Hosts(lobby).Length >= 1, "back in the lobby, the list is there again");
        _f.StepFor(300);
        Assert.Equal(["Jonas"], Hosts(lobby));
    }

    [Fact]
    public void ServerDropDown_SelectsTheStoredServerWithoutReconnecting_AndAPickReconnectsOnce()
    {
        // A second server on its own port plays Europe, so changing region is a real reconnect
        // that stays on this machine.
        using var far = new VelmarServer(new ServerSettings { Region = "eu" });
        far.Start();
        OnlineRegions.FileOverride = new RegionFile([new Region("eu", "127.0.0.1", far.Port)], 0);
        var lobby = _f.OpenLobby();
        var list = lobby.RoomListHolder!;
        var servers = list.ServerList!;
        Assert.Equal(["(Auto) ", "This computer", "Europe", "America"], servers.Options.Select(o => o.Text));
        // Tokens run parallel to the options: index 1 is the local region the fixture stored,
        // index 2 is the server started above.
        Assert.Equal(["", "local", "eu", "us"], list.Tokens);
        Assert.Equal(1, servers.Value);
        // Selecting the stored server in the list must not count as a pick. A reconnect caused by
        // it would show up in this time as a second "Connected to master".
        _f.StepFor(300);
        Assert.Equal(1, _f.Log.Count(LogLevel.Info, "Connected to master"));

        servers.Value = 2;
        _f.WaitFor(() => LobbyFixture.Me.CurrentRegion == "eu" && LobbyFixture.Me.InLobby, "the lobby moves to Europe");
        _f.StepFor(300);
        Assert.Equal("eu", PlayerProfile.ServerToken);
        // One connection from opening the lobby plus one from the pick; a pick handled twice would
        // give three.
        Assert.Equal(2, _f.Log.Count(LogLevel.Info, "Connected to master"));
        Assert.Equal(2, servers.Value);

        servers.Value = 0;
        _f.WaitFor(() => LobbyFixture.Me.InLobby && servers.Options[0].Text != "(Auto) ", "the automatic entry learns where it went");
        // Both servers run on this machine, so either may be chosen, and the test accepts both
        // names.
        Assert.Contains(servers.Options[0].Text, new[] { "(Auto) This computer", "(Auto) Europe" });
        Assert.Equal(0, servers.Value);
    }

    [Fact]
    public void CreateRoom_MakesTheCreatorMasterOfAListedRoom_OnTheFirstOnlineTrack_AndShowsItsScreen()
    {
        var lobby = _f.OpenLobby();
        lobby.RoomListHolder!.CreateRoomButton!.OnClick.Invoke();
        _f.WaitFor(() => lobby.InRoomHolder!.SceneObject.ActiveSelf, "the room's screen shows");
        var room = LobbyFixture.Me.CurrentRoom!;
        Assert.True(LobbyFixture.Me.IsMasterClient);
        Assert.Equal("Me", room.CustomProperties[C.RoomCreator]);
        Assert.Equal(LobbyFixture.Track(0), room.CustomProperties[C.TrackName]);
        // The room's name has the form of a lower-case GUID, in groups of 8, 4, 4, 4 and 12 hex
        // digits.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", room.Name);
        Assert.False(lobby.RoomListHolder.SceneObject.ActiveSelf);
        Assert.Contains("Room is created", _f.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void QuickMatch_WithNoRandomRoomOpen_CreatesOne_ThatNoLobbyEverLists()
    {
        var watcher = _f.Guest("Watcher");
        var seen = new List<RoomInfo>();
        // The tap is registered before the watcher joins the lobby, so the first room list is
        // recorded too.
        watcher.Client.AddCallbackTarget(new RoomListTap(seen));
        watcher.Client.JoinLobby();
        var lobby = _f.OpenLobby();
        lobby.RoomListHolder!.ConnectToRandomRoomButton!.OnClick.Invoke();
        _f.WaitFor(() => lobby.InRandomRoomHolder!.SceneObject.ActiveSelf, "the random room's screen shows");
        var room = LobbyFixture.Me.CurrentRoom!;
        Assert.Equal(true, room.CustomProperties[C.RandomRoom]);
        Assert.Equal(1, room.PlayerCount);
        Assert.True(LobbyFixture.Me.IsMasterClient);
        _f.StepFor(400);
        // An entry for this room fails the test when it is not a removal and lacks the RandomRoom
        // key; an entry that carries the key passes, since a list can filter on it.
        Assert.DoesNotContain(seen, e => e.Name == room.Name && !e.RemovedFromList && !e.CustomProperties.ContainsKey(C.RandomRoom));

        var second = _f.Guest("Second");
        second.Client.JoinRandomRoom(new Dictionary<string, object?> { [C.RandomRoom] = true }, 0, Skid.Velmar.Protocol.MatchmakingMode.RandomMatching);
        _f.WaitFor(() => second.Client.CurrentRoom?.Name == room.Name, "a second quick match joins it");
    }

    [Fact]
    public void JoiningAFullRoomFromItsRow_ShowsTheServersMessage_AndStaysInTheLobby()
    {
        // With one place, the host alone fills the room, so its row shows but joining it has to
        // fail.
        _f.Hosts("Solo", "tiny", LobbyFixture.Track(0), maxPlayers: 1);
        var lobby = _f.OpenLobby();
        _f.WaitFor(() => Shown(lobby).Length == 1, "the full room shows");
        Shown(lobby)[0].OnClickButton!.OnClick.Invoke();
        _f.WaitFor(() => MessageBox.HasActiveMessageBox, "the failure is shown");
        Assert.Equal("Room 'tiny' is full", MessageBox.ActiveMessageBox!.MessageText!.Text);
        _f.Log.Expect(LogLevel.Error, "Join room failed, error message: Room 'tiny' is full");
        Assert.True(lobby.RoomListHolder!.SceneObject.ActiveSelf);
        Assert.True(LobbyFixture.Me.InLobby || LobbyFixture.Me.IsConnectedAndReady);
    }

    [Fact]
    public void BackInARoom_AsksWhetherToLeave_YesLeaves_AndBackInTheRoomListClosesTheLobby()
    {
        var lobby = _f.OpenLobby();
        lobby.RoomListHolder!.CreateRoomButton!.OnClick.Invoke();
        _f.WaitFor(() => lobby.InRoomHolder!.SceneObject.ActiveSelf, "in the room");
        _f.Tap(Key.Escape);
        var box = MessageBox.ActiveMessageBox!;
        Assert.Equal(("leave the room?", "Yes", "Cancel"), (box.MessageText!.Text, box.ApplyButtonText!.Text, box.CancelButtonText!.Text));
        // Escape is pressed again while the question is open; it must not stack a second box on
        // the first.
        _f.Tap(Key.Escape);
        Assert.Single(Scenes.FindObjectsOfType<MessageBox>());
        box.Apply();
        _f.WaitFor(() => lobby.RoomListHolder.SceneObject.ActiveSelf && LobbyFixture.Me.InLobby, "back in the room list");
        Assert.Contains("On left room", _f.Log.Messages(LogLevel.Info));
        _f.StepSeconds(0.5f);
        // Now that the player is out of the room, the same key closes the lobby instead of asking.
        _f.Tap(Key.Escape);
        _f.StepSeconds(0.5f);
        Assert.False(lobby.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LocalHostQuitting_ShowsTheShutDownMessage_WithOneCloseButton()
    {
        var lobby = _f.OpenLobby();
        // The local region lives in this process, so stopping it is what the host quitting looks
        // like to the player.
        Skid.Velmar.Engine.LocalRegion.Stop();
        _f.WaitFor(() => MessageBox.HasActiveMessageBox, "the player is told");
        var box = MessageBox.ActiveMessageBox!;
        Assert.Equal(("The server has shut down.", "Close"), (box.MessageText!.Text, box.CancelButtonText!.Text));
        Assert.False(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.True(lobby.RoomListHolder!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Appends the entries of each update and removes none, so the list is a history: a room listed
    /// only for a moment is still found.
    /// </summary>
    private sealed class RoomListTap(List<RoomInfo> into) : ILobbyCallbacks
    {
        public void OnJoinedLobby() { }
        public void OnLeftLobby() { }
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) => into.AddRange(roomList);
    }
}
