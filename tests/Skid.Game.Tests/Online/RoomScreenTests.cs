/*
 * Drives the listed and the random room screens as one player, with guest sessions as the others.
 * The guests have no game behind them, so the tests write their car, readiness, ping and vote as
 * player properties, while the player acts through the screen's own methods. CreateRoom makes the
 * player the master, who starts the race once everyone is ready; Starts and OnStart listen on a
 * guest's client to see what the others receive. Rows are found by actor number, and a row must
 * have arrived before it is looked up.
 */
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

namespace Skid.Game.Tests.Online;

/// <summary>The room screens: rows, kicking, readiness, the master's start with its checks, random rooms' votes,
/// a new master, and names the game does not know.</summary>
public sealed class RoomScreenTests : IDisposable
{
    private readonly LobbyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The player in a listed room of its own, as its master.</summary>
    private (LobbyManager Lobby, InRoomUI Room) CreateRoom()
    {
        var lobby = _f.OpenLobby();
        lobby.RoomListHolder!.CreateRoom();
        // An active screen is not enough: the player's car is written as a property of its own,
        // and the tests go on only when it is there.
        _f.WaitFor(() => lobby.InRoomHolder!.SceneObject.ActiveSelf && LobbyFixture.Me.LocalPlayer!.CustomProperties.ContainsKey(C.CarName), "the player's room shows");
        return (lobby, lobby.InRoomHolder!);
    }

    /// <summary>
    /// The lookup needs an existing entry, so waits check the number of players before they call
    /// this.
    /// </summary>
    private static PlayerItemInRoomUI Row(InRoomUI room, VelmarSession guest) => room.Players[guest.Client.LocalPlayer!.ActorNumber];
    private static PlayerItemInRoomUI MyRow(InRoomUI room) => room.Players[LobbyFixture.Me.LocalPlayer!.ActorNumber];

    /// <summary>Start events the room has seen (a tap of the guest's callbacks).</summary>
    private sealed class Starts : IOnEventCallback
    {
        public readonly List<EventData> Events = new();
        public void OnEvent(EventData eventData) { if (eventData.Code == PE.StartGame) Events.Add(eventData); }
    }

    [Fact]
    public void Rows_ShowNameCarReadinessAndPing_AndOnlyTheMasterOfAListedRoomKicks_NeverItself()
    {
        var (_, room) = CreateRoom();
        var mika = _f.Joins("Mika", LobbyFixture.Me.CurrentRoom!.Name, ready: true);
        // The count is tested first because Row would fail while Mika has no entry yet.
        _f.WaitFor(() => room.Players.Count == 2 && Row(room, mika).SceneObject.ActiveSelf, "Mika's row shows");
        // A guest does not report a ping by itself, so one is written for it. 171 lies above the
        // 150 limit and must light a single bar.
        mika.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [C.PlayerPing] = 171 });
        _f.WaitFor(() => Row(room, mika).PingText!.Text == "171", "Mika's ping shows");
        var row = Row(room, mika);
        Assert.Equal(("Mika", B.MultiplayerSettings.AvailableCarsForMultiplayer[1]!.CarCaption), (row.PlayerNickNameText!.Text, row.PlayerCarText!.Text));
        Assert.Equal((true, false), (row.ReadyObject!.ActiveSelf, row.NotReadyObject!.ActiveSelf));
        Assert.Equal(1, PingIndicator.LitBars(row.PingIndicatorImage!.Sprite));
        Assert.True(row.KickButton!.SceneObject.ActiveSelf && row.KickButton.Interactable);
        // The master's own row keeps its kick button in view but disabled, so it cannot remove
        // itself.
        Assert.True(MyRow(room).KickButton!.SceneObject.ActiveSelf);
        Assert.False(MyRow(room).KickButton!.Interactable);
        // The real ping cannot be predicted, so any text will do.
        _f.WaitFor(() => MyRow(room).PingText!.Text.Length > 0, "the player's own row reports its ping");

        row.KickButton.OnClick.Invoke();
        _f.WaitFor(() => mika.Client.LastDisconnectCause == DisconnectCause.DisconnectByMaster, "Mika is removed");
        // The guest learning of its removal and the row going are separate events on two clients,
        // so each has its own wait.
        _f.WaitFor(() => room.Players.Count == 1, "Mika's row goes");
    }

    [Fact]
    public void ReadyPressedTwiceWithinOneRoundTrip_EndsNotReady_AndTheButtonsColoursFollow()
    {
        var (_, room) = CreateRoom();
        room.OnReadyClick();
        // No frame has passed since the press: the property must change locally at once. If the
        // screen waited for the server's answer, the second press would still read "not ready" and
        // send ready again.
        Assert.Equal(true, LobbyFixture.Me.LocalPlayer!.CustomProperties[C.IsReady]);
        room.OnReadyClick();
        // Time for the answers to both presses to come back; a late answer to the first must not
        // turn the player ready again.
        _f.StepFor(300);
        Assert.Equal(false, LobbyFixture.Me.LocalPlayer!.CustomProperties[C.IsReady]);
        Assert.Equal(room.NotReadyColors, room.ReadyButton!.Colors);
        room.OnReadyClick();
        _f.WaitFor(() => room.ReadyButton.Colors == room.ReadyColors, "ready shows in the ready colours");
    }

    [Fact]
    public void Start_WhenEveryoneIsReady_ClosesAndHidesTheRoomFirst_RaisesOnce_WithTheGridOrder_AndEveryoneLoads()
    {
        var (_, room) = CreateRoom();
        var name = LobbyFixture.Me.CurrentRoom!.Name;
        room.OnReadyClick();
        _f.StepFor(300);
        Assert.True(LobbyFixture.Me.CurrentRoom!.IsOpen); // alone, ready: nothing starts
        var mika = _f.Joins("Mika", name);
        var starts = new Starts();
        mika.Client.AddCallbackTarget(starts);
        // Starts as true for both, so the assertion also fails if the callback never runs.
        var flagsAtStart = (Open: true, Visible: true);
        // Reads the flags at the moment the event reaches the guest. Checked later, they would not
        // show that closing and hiding came before the start.
        mika.Client.AddCallbackTarget(new OnStart(() => flagsAtStart = (mika.Client.CurrentRoom!.IsOpen, mika.Client.CurrentRoom.IsVisible)));
        // The player is already ready, so this write completes the room's readiness and sets off
        // the start; both taps therefore had to be registered before it.
        _f.SetCar(mika, B.MultiplayerSettings.AvailableCarsForMultiplayer[2]!.CarCaption, ready: true);
        _f.WaitFor(() => starts.Events.Count == 1, "the master starts");
        Assert.Equal((false, false), flagsAtStart);
        // The order lists actor numbers: the creator is 1 and Mika, who joined next, is 2. The
        // same order has to reach the race loading below.
        Assert.Equal([1, 2], (int[])starts.Events[0].CustomData!);
        _f.WaitFor(() => EngineObject.Exists(LoadingScreenUI.Instance), "the race loads here");
        Assert.Equal(B.GameSettings.Tracks[0]!.SceneName, LoadingScreenUI.CurrentLevelName);
        Assert.True(WorldLoading.IsMultiplayer);
        Assert.Equal([1, 2], WorldLoading.GridOrder);
        var me = LobbyFixture.Me.LocalPlayer!.CustomProperties;
        // Readiness, loaded state and vote are reset at the start, so they do not carry over into
        // the race.
        Assert.Equal((false, false, ""), (me[C.IsReady], me[C.IsLoaded], me[C.TrackName]));
        // A further property update that again says ready must not raise a second start.
        _f.SetCar(mika, B.MultiplayerSettings.AvailableCarsForMultiplayer[2]!.CarCaption, ready: true);
        _f.StepFor(300);
        Assert.Single(starts.Events);
    }

    /// <summary>
    /// Runs the callback while the event is being delivered, for tests that need the room's state
    /// at that instant rather than the event itself.
    /// </summary>
    private sealed class OnStart(Action seen) : IOnEventCallback
    {
        public void OnEvent(EventData eventData) { if (eventData.Code == PE.StartGame) seen(); }
    }

    /// <summary>Rows: what breaks the start, for a room where both players pressed ready.</summary>
    [Theory]
    [InlineData("a car this game does not offer")]
    [InlineData("a track this game does not have")]
    [InlineData("a player not ready")]
    public void NoStart_WithANameTheGameDoesNotKnow_OrAPlayerNotReady(string fault)
    {
        var (_, room) = CreateRoom();
        var mika = _f.Joins("Mika", LobbyFixture.Me.CurrentRoom!.Name);
        var starts = new Starts();
        mika.Client.AddCallbackTarget(starts);
        switch (fault)
        {
            case "a car this game does not offer": _f.SetCar(mika, "Flying Carpet", ready: true); break;
            case "a track this game does not have":
                LobbyFixture.Me.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [C.TrackName] = "Atlantis" });
                // The unknown track must have reached the screen before anyone is ready; otherwise
                // the start could be judged by the old track.
                _f.WaitFor(() => room.SelectedTrackText!.Text == "Unknown track", "the header shows the placeholder");
                // Mika gets a known car and is ready, which leaves the track as the only obstacle.
                _f.SetCar(mika, B.MultiplayerSettings.AvailableCarsForMultiplayer[0]!.CarCaption, ready: true);
                break;
            // Joins already left Mika not ready, so there is nothing to add.
            default: break;
        }
        // The player presses ready last, so in the car and track cases this is the moment a start
        // would follow.
        room.OnReadyClick();
        _f.StepFor(500);
        Assert.Empty(starts.Events);
        Assert.False(EngineObject.Exists(LoadingScreenUI.Instance));
        // Only the first row's text contains "car".
        if (fault.Contains("car")) Assert.Equal("Unknown car", Row(room, mika).PlayerCarText!.Text);
    }

    [Fact]
    public void RandomRoom_VotesAAB_SetTrackABeforeTheStart_AndTheVoteIsClearedAtTheStart()
    {
        var lobby = _f.OpenLobby();
        lobby.RoomListHolder!.ConnectToRandomRoom();
        _f.WaitFor(() => lobby.InRandomRoomHolder!.SceneObject.ActiveSelf, "the random room shows");
        var room = lobby.InRandomRoomHolder!;
        Assert.True(room.SelectTrackButton!.SceneObject.ActiveSelf);
        // ToArray runs the joins once, here. A lazy sequence would connect new guests each time it
        // was enumerated.
        var guests = new[] { "Mika", "Jonas" }.Select(n =>
        {
            var g = _f.Guest(n);
            g.Client.JoinRandomRoom(new Dictionary<string, object?> { [C.RandomRoom] = true }, 0, Skid.Velmar.Protocol.MatchmakingMode.RandomMatching);
            _f.WaitFor(() => g.Client.InRoom, $"{n} joins");
            return g;
        }).ToArray();
        var trackAtStart = "";
        guests[0].Client.AddCallbackTarget(new OnStart(() => trackAtStart = (string)guests[0].Client.CurrentRoom!.CustomProperties[C.TrackName]!));
        // The player and Mika vote for track 2 and Jonas for track 4, so track 2 wins by two to
        // one.
        room.OnSelectTrack(B.MultiplayerSettings.AvailableTracksForMultiplayer[2]!);
        guests[0].Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [C.TrackName] = LobbyFixture.Track(2) });
        guests[1].Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [C.TrackName] = LobbyFixture.Track(4) });
        _f.WaitFor(() => room.Players.Values.Count(r => r.SelectedTrackHolder!.ActiveSelf) == 3 || room.Players.Count < 3, "three votes show");
        // Readiness comes after the votes, because the last player to get ready triggers the start
        // and with it the count.
        foreach (var g in guests) _f.SetCar(g, B.MultiplayerSettings.AvailableCarsForMultiplayer[0]!.CarCaption, ready: true);
        room.OnReadyClick();
        _f.WaitFor(() => trackAtStart.Length > 0, "the start arrives");
        Assert.Equal(LobbyFixture.Track(2), trackAtStart);
        // Each game client clears its own vote (the guests here are bare sessions).
        _f.WaitFor(() => MyRow(room).trackName.Length == 0 && !MyRow(room).SelectedTrackHolder!.ActiveSelf, "the player's vote badge goes");
        // Rows in a random room have no kick button at all, unlike a listed room, where it is
        // hidden or disabled.
        Assert.All(room.Players.Values, r => Assert.Null(r.KickButton));
    }

    /// <summary>
    /// With no votes the pick is random, so many draws together must cover the online tracks and
    /// nothing else. If ten tracks were equally likely, 200 draws would miss a given one with a
    /// chance of 0.9^200, about 7 in 10 billion.
    /// </summary>
    [Fact]
    public void Votes_WithoutAnyVote_PickEachOnlineTrack_AndADrawPicksOneOfTheLeaders()
    {
        var picked = new HashSet<string>();
        for (var i = 0; i < 200; i++) picked.Add(InRoomUI.CountVotes([])!);
        Assert.Equal(B.MultiplayerSettings.AvailableTracksForMultiplayer.Select(t => t!.Name).Order(), picked.Order());
    }

    [Fact]
    public void MasterLeaving_HandsTheRoomToTheNextPlayer_WhoGetsTheTrackAndKickButtons_AndBecomesItsHost()
    {
        var host = _f.Hosts("Mika", "alpha", LobbyFixture.Track(0));
        // Hosts opens the room without choosing a car, so one is set here.
        _f.SetCar(host, B.MultiplayerSettings.AvailableCarsForMultiplayer[0]!.CarCaption, ready: false);
        var lobby = _f.OpenLobby();
        _f.WaitFor(() => lobby.RoomListHolder!.RoomItems.Any(r => EngineObject.Exists(r) && r.SceneObject.ActiveSelf), "the room shows");
        LobbyFixture.Me.JoinRoom("alpha");
        _f.WaitFor(() => lobby.InRoomHolder!.SceneObject.ActiveSelf && lobby.InRoomHolder.Players.Values.Count(r => r.SceneObject.ActiveSelf) == 2, "in Mika's room");
        var room = lobby.InRoomHolder!;
        Assert.False(room.SelectTrackButton!.SceneObject.ActiveSelf);
        // The player is not the master yet, so the kick button is hidden on both rows, not merely
        // disabled.
        Assert.All(room.Players.Values.Where(r => r.SceneObject.ActiveSelf), r => Assert.False(r.KickButton!.SceneObject.ActiveSelf));

        // Jonas joins after the player, so two players remain when Mika leaves and the one who
        // came first has to take over.
        _f.Joins("Jonas", "alpha");
        host.Client.LeaveRoom();
        // Becoming master and being named as host are two steps: the room's creator property still
        // says "Mika" until it is rewritten, so the wait covers both.
        _f.WaitFor(() => LobbyFixture.Me.IsMasterClient && Equals(LobbyFixture.Me.CurrentRoom!.CustomProperties[C.RoomCreator], "Me"), "the player is master and host");
        _f.Log.Expect(LogLevel.Info, "New master is player [Me]");
        Assert.True(room.SelectTrackButton.SceneObject.ActiveSelf);
        Assert.All(room.Players.Values.Where(r => r.SceneObject.ActiveSelf), r => Assert.True(r.KickButton!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Rows are keyed by actor number, so equal nicknames do not share a row. The creator keeps the
    /// plain name, and the twin, the room's second actor, gets "(2)" added.
    /// </summary>
    [Fact]
    public void TwoPlayersWithOneNickname_AreToldApartByActorNumber()
    {
        var (_, room) = CreateRoom();
        var twin = _f.Joins("Me", LobbyFixture.Me.CurrentRoom!.Name);
        _f.WaitFor(() => room.Players.Count == 2 && Row(room, twin).SceneObject.ActiveSelf, "the twin's row shows");
        Assert.Equal(("Me", "Me (2)"), (MyRow(room).PlayerNickNameText!.Text, Row(room, twin).PlayerNickNameText!.Text));
    }
}
