using GameBalance;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// The screen of the room the player is in (one for listed rooms, one for random rooms): the room's track, a row
/// per player, the car and track buttons and the ready button. The master starts the race once enough players
/// are all ready: it settles a random room's track by the votes, closes and hides the room and raises the start
/// event with the grid order; every client then loads the race. Hooks: creation hides the template row and wires
/// the buttons; enabling fills the screen and gives the player a car; from its first enabling until the player
/// leaves the room or the menu scene ends it hears the room's callbacks and events, also while a car or track
/// window is shown over it, so a start raised meanwhile is not missed.
/// </summary>
public sealed class InRoomUI : Component, IInRoomCallbacks, IOnEventCallback, IMatchmakingCallbacks
{
    public const string UnknownTrackKey = "Room.UnknownTrack";

    public PlayerItemInRoomUI? PlayerItemUIRef;
    public Button? SelectCarButton;
    public Button? SelectTrackButton;
    public Image? SelectedTrackIcon;
    public Image? RegimeIcon;
    public Label? SelectedTrackText;
    public SelectTrackUI? SelectTrackUI;
    public SelectCarMenuUI? SelectCarMenuUI;
    public int MinimumPlayersForStart = 2;
    public Button? ReadyButton;
    public ColorBlock ReadyColors = Ui.StandardColors;
    public ColorBlock NotReadyColors = Ui.StandardColors;
    /// <summary>Rows by actor number.</summary>
    public readonly Dictionary<int, PlayerItemInRoomUI> Players = new();
    /// <summary>This client, as master, has raised the start event.</summary>
    public bool WaitStartGame;
    /// <summary>This is the random rooms' screen. Both screens listen from their first enabling; only the one for
    /// the kind of room the player is in acts, so nothing (a log line, a start) happens twice.</summary>
    public bool ForRandomRooms;
    /// <summary>"{0} of {1} ready" under the rows (optional).</summary>
    public Label? ReadyCountText;

    [NotCopied] private VelmarClient? _listening;
    /// <summary>A start event was obeyed in this visit to the room; nothing starts again until the screen is new.</summary>
    [NotCopied] private bool _started;

    private static VelmarClient Client => VelmarNetwork.Client;
    public Room? CurrentRoom => Client.CurrentRoom;
    public bool IsMaster => Client.IsMasterClient;
    public bool IsRandomRoom => CurrentRoom?.CustomProperties.ContainsKey(C.RandomRoom) ?? false;
    private bool ForThisRoom => CurrentRoom is not null && ForRandomRooms == IsRandomRoom;
    public Player? LocalPlayer => Client.LocalPlayer;

    protected override void Awake()
    {
        PlayerItemUIRef?.SceneObject.SetActive(false);
        SelectTrackButton?.OnClick.AddListener(OpenTrackSelection);
        SelectCarButton?.OnClick.AddListener(OpenCarSelection);
        ReadyButton?.OnClick.AddListener(OnReadyClick);
    }

    private void OpenTrackSelection()
    {
        if (SelectTrackUI is null) return;
        WindowsController.Instance?.OpenWindow(SelectTrackUI);
        SelectTrackUI.OnSelectTrackAction = OnSelectTrack;
    }

    private void OpenCarSelection()
    {
        if (SelectCarMenuUI is null) return;
        WindowsController.Instance?.OpenWindow(SelectCarMenuUI);
        SelectCarMenuUI.OnSelectCarAction = OnSelectCar;
    }

    protected override void OnEnable()
    {
        if (!VelmarNetwork.InRoom) return;
        if (_listening is null)
        {
            _listening = Client;
            _listening.AddCallbackTarget(this);
        }
        var room = CurrentRoom;
        if (!Client.InRoom || room is null || LocalPlayer is not { } local) return;
        SelectTrackButton?.SceneObject.SetActive(IsMaster || IsRandomRoom);
        // A master named while the player was racing becomes the room's host now.
        UpdateCustomProperties();
        OnRoomPropertiesUpdate(room.CustomProperties);
        RemoveAllPlayers();
        RefreshRows();
        if (WorldLoading.PlayerCar is null || OnlineContent.OnlineCar(WorldLoading.PlayerCar.CarCaption) is null || !local.CustomProperties.ContainsKey(C.CarName))
        {
            // The cars offered online: only their templates may be created through the service.
            var first = B.MultiplayerSettings.AvailableCarsForMultiplayer.FirstOrDefault();
            if (first is not null)
            {
                WorldLoading.PlayerCar = first;
                NetExtentions.SetCustomProperties(local, C.CarName, first.CarCaption, C.CarColorIndex, PlayerProfile.GetCarColorIndex(first), C.IsReady, false);
            }
        }
        if (IsMaster && !room.CustomProperties.ContainsKey(C.TrackName) && B.GameSettings.Tracks.FirstOrDefault() is { } track)
            room.SetCustomProperties(new Dictionary<string, object?> { [C.TrackName] = track.Name });
        ReadyButton?.Select();
    }

    // The master comes back to the menu under the loading screen: the room reopens once that has gone.
    protected override void Update() => RoomReopening.TryReopen();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        _listening?.RemoveCallbackTarget(this);
        _listening = null;
    }

    /// <summary>Destroys every row.</summary>
    public void RemoveAllPlayers()
    {
        foreach (var row in Players.Values)
            if (Exists(row)) Destroy(row.SceneObject);
        Players.Clear();
    }

    private void RefreshRows()
    {
        foreach (var p in Client.PlayerList) TryUpdateOrCreatePlayerItem(p);
        UpdateReadyCount();
    }

    /// <summary>Shows the player's row (hidden until its car and readiness have arrived), keeps the ready button's
    /// colours, and lets the master check whether the race can start.</summary>
    public void TryUpdateOrCreatePlayerItem(Player targetPlayer)
    {
        if (PlayerItemUIRef is null) return;
        if (!Players.TryGetValue(targetPlayer.ActorNumber, out var row) || !Exists(row))
        {
            row = Templates.Instantiate(PlayerItemUIRef, PlayerItemUIRef.Transform.Parent);
            Players[targetPlayer.ActorNumber] = row;
        }
        if (!targetPlayer.CustomProperties.ContainsKey(C.CarName) || !targetPlayer.CustomProperties.ContainsKey(C.IsReady))
        {
            row.SceneObject.SetActive(false);
            return;
        }
        Action? kick = IsMaster && !IsRandomRoom ? () => Client.CloseConnection(targetPlayer) : null;
        row.SceneObject.SetActive(true);
        row.UpdateProperties(targetPlayer, kick);
        if (targetPlayer.IsLocal && ReadyButton is not null)
            ReadyButton.Colors = NetProperties.TryGet<bool>(targetPlayer, C.IsReady, out var ready) && ready ? ReadyColors : NotReadyColors;
        TryStart();
    }

    private void UpdateReadyCount()
    {
        if (ReadyCountText is null || CurrentRoom is not { } room) return;
        var ready = room.Players.Values.Count(p => NetProperties.TryGet<bool>(p, C.IsReady, out var r) && r);
        ReadyCountText.Text = Localization.Get("Room.ReadyCount", ready, room.PlayerCount);
    }

    /// <summary>
    /// The master's start check: enough players, no more than every track has grid places, every one ready with a
    /// car this game offers, a track this game has. Then (a random room: the track by the votes) the room is closed
    /// and hidden and the start event goes out with the grid order, once.
    /// </summary>
    private void TryStart()
    {
        if (!IsMaster || WaitStartGame || _started || CurrentRoom is not { } room) return;
        if (GameController.InGameScene || Exists(LoadingScreenUI.Instance)) return;
        var players = room.PlayerList;
        if (players.Length < MinimumPlayersForStart || players.Length > Skid.Game.Race.Tracks.TrackFurniture.MinGridPlaces) return;
        foreach (var p in players)
        {
            if (!NetProperties.TryGet<bool>(p, C.IsReady, out var ready) || !ready) return;
            if (!NetProperties.TryGet<string>(p, C.CarName, out var car) || OnlineContent.OnlineCar(car) is null) return;
        }
        if (IsRandomRoom)
        {
            var voted = CountVotes(players);
            if (voted is null) return;
            room.SetCustomProperties(new Dictionary<string, object?> { [C.TrackName] = voted });
        }
        else if (!NetProperties.TryGet<string>(room, C.TrackName, out var track) || !CanLoad(OnlineContent.AnyTrack(track))) return;
        room.SetOpenAndVisible(false, false);
        RoomReopening.ClosedForRace();
        Client.RaiseEvent(PE.StartGame, players.Select(p => p.ActorNumber).ToArray(), Skid.Velmar.Protocol.ReceiverGroup.All);
        WaitStartGame = true;
    }

    /// <summary>The online track with the most votes (a draw, or no votes at all, picked among the leaders at random).</summary>
    public static string? CountVotes(IEnumerable<Player> players)
    {
        var tracks = B.MultiplayerSettings.AvailableTracksForMultiplayer;
        var counts = tracks.Select(_ => 0).ToArray();
        foreach (var p in players)
        {
            if (!NetProperties.TryGet<string>(p, C.TrackName, out var vote) || vote.Length == 0) continue;
            var i = tracks.FindIndex(t => t?.Name == vote);
            if (i >= 0) counts[i]++;
        }
        if (counts.Length == 0) return null;
        var max = counts.Max();
        var candidates = tracks.Where((_, i) => counts[i] == max).ToList();
        return candidates.RandomChoice()?.Name;
    }

    private static bool CanLoad(TrackPreset? track) =>
        track?.RegimeSettings is { } regime && SceneRegistry.Find(track.SceneName) is not null && SceneRegistry.Find(regime.RegimeSceneName) is not null;

    /// <summary>If this client is the master: the room's host is this player.</summary>
    private void UpdateCustomProperties()
    {
        if (IsMaster && CurrentRoom is { } room && LocalPlayer is { } me && !Equals(room.CustomProperties.GetValueOrDefault(C.RoomCreator), me.NickName))
            room.SetCustomProperties(new Dictionary<string, object?> { [C.RoomCreator] = me.NickName });
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
        if (!ForThisRoom) return;
        Log.Info($"New master is player [{newMasterClient.NickName}]");
        SelectTrackButton?.SceneObject.SetActive(IsMaster);
        RefreshRows();
        UpdateCustomProperties();
        RoomReopening.TryReopen();
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        if (!ForThisRoom) return;
        RefreshRows();
        UpdateCustomProperties();
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (!ForThisRoom) return;
        if (Players.Remove(otherPlayer.ActorNumber, out var row) && Exists(row)) Destroy(row.SceneObject);
        // Names shared with the one who left read plainly again; a start may now be possible.
        RefreshRows();
        UpdateCustomProperties();
        RoomReopening.TryReopen();
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProps)
    {
        if (!ForThisRoom) return;
        TryUpdateOrCreatePlayerItem(targetPlayer);
        UpdateReadyCount();
        if (changedProps.ContainsKey(C.IsLoaded)) RoomReopening.TryReopen();
    }

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> propertiesThatChanged)
    {
        if (!ForThisRoom) return;
        if (!propertiesThatChanged.ContainsKey(C.TrackName)) return;
        NetProperties.TryGet<string>(CurrentRoom, C.TrackName, out var name);
        var track = OnlineContent.AnyTrack(name);
        var tint = track is null ? MenuLook.MutedText : track.RegimeSettings is DriftRegimeSettings ? SelectTrackUI.DriftTint : SelectTrackUI.RaceTint;
        if (SelectedTrackIcon is not null) SelectedTrackIcon.Color = tint;
        if (RegimeIcon is not null) RegimeIcon.Color = tint;
        if (SelectedTrackText is not null) SelectedTrackText.Text = track is null ? ContentText.Of(UnknownTrackKey, "Unknown track") : OnlineContent.Caption(track);
    }

    public void OnSelectCar(CarPreset selectedCar)
    {
        WindowsController.Instance?.OnBack(false);
        WorldLoading.PlayerCar = selectedCar;
        NetExtentions.SetCustomProperties(LocalPlayer, C.CarName, selectedCar.CarCaption, C.CarColorIndex, PlayerProfile.GetCarColorIndex(selectedCar));
    }

    public void OnSelectTrack(TrackPreset selectedTrack)
    {
        WindowsController.Instance?.OnBack(false);
        var table = new Dictionary<string, object?> { [C.TrackName] = selectedTrack.Name };
        if (IsRandomRoom) LocalPlayer?.SetCustomProperties(table);
        else if (IsMaster) CurrentRoom?.SetCustomProperties(table);
    }

    public void OnReadyClick()
    {
        if (LocalPlayer is not { } local) return;
        var ready = NetProperties.TryGet<bool>(local, C.IsReady, out var ir) && ir;
        var paint = WorldLoading.PlayerCar is { } car ? PlayerProfile.GetCarColorIndex(car) : 0;
        NetExtentions.SetCustomProperties(local, C.IsReady, !ready, C.CarColorIndex, paint);
    }

    /// <summary>The start event, obeyed only from the room's current master, once, while the player is in the menu
    /// with no load running: the player's readiness, loaded flag and vote are reset and the room's track loads.</summary>
    public void OnEvent(EventData eventData)
    {
        if (eventData.Code != PE.StartGame || !ForThisRoom || CurrentRoom is not { } room || LocalPlayer is not { } local) return;
        if (eventData.Sender != room.MasterClientId)
        {
            Log.Warning($"[InRoomUI] a start from player {eventData.Sender}, who is not the master, is ignored");
            return;
        }
        if (_started || GameController.InGameScene || Exists(LoadingScreenUI.Instance)) return;
        _started = true;
        RoomReopening.ClosedForRace();
        WorldLoading.IsMultiplayer = true;
        WorldLoading.GridOrder = eventData.CustomData as int[] ?? [.. room.PlayerList.Select(p => p.ActorNumber)];
        NetExtentions.SetCustomProperties(local, C.IsReady, false, C.IsLoaded, false, C.TrackName, "");
        if (!NetProperties.TryGet<string>(room, C.TrackName, out var name)) return;
        var track = OnlineContent.AnyTrack(name);
        if (!CanLoad(track))
        {
            Log.Error($"[InRoomUI] the room's track \"{name}\" is not one this game can load; the race does not start here");
            return;
        }
        WorldLoading.LoadingTrack = track;
        LoadingScreenUI.LoadScene(track!.SceneName, track.RegimeSettings!.RegimeSceneName);
    }

    public void OnLeftRoom()
    {
        StopListening();
        RoomReopening.Forget();
        _started = false;
        WaitStartGame = false;
    }

    public void OnCreatedRoom() { }
    public void OnCreateRoomFailed(short returnCode, string message) { }
    public void OnJoinedRoom() { }
    public void OnJoinRoomFailed(short returnCode, string message) { }
    public void OnJoinRandomFailed(short returnCode, string message) { }
}
