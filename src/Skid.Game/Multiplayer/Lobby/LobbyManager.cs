using GameBalance;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;
using Skid.Velmar.Protocol;

/// <summary>
/// The lobby window of the menu scene. It keeps the connection to the realtime service, joins the service's
/// lobby, and shows one of three panels: the room list, the screen of a listed room, the screen of a random
/// room. Hooks: the first frame sets the back action (in a room it asks whether to leave); enabling hands the
/// profile's nickname to the service, connects or joins the lobby, and shows the panel that fits. It hears the
/// service's lobby, matchmaking and connection callbacks from its first enabling until the menu scene ends, also
/// while a car or track window is shown over it.
/// </summary>
public sealed class LobbyManager : WindowWithShowHideAnimators, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks
{
    public const string LeaveRoomKey = "Lobby.LeaveRoom", YesKey = "Lobby.Yes", CancelKey = "Lobby.Cancel";

    public RoomListUI? RoomListHolder;
    public InRoomUI? InRoomHolder;
    public InRoomUI? InRandomRoomHolder;
    public string LeaveRoomMessage = "leave the room?";

    /// <summary>The client this window listens to, from its first enabling.</summary>
    [NotCopied] private VelmarClient? _listening;

    private static VelmarClient Client => VelmarNetwork.Client;

    /// <summary>Connected and ready, and in a room.</summary>
    public static bool InRoom => VelmarNetwork.Client is { IsConnectedAndReady: true, InRoom: true };

    /// <summary>(Re)connects to the region stored in the profile (the empty text lets the service choose the best
    /// one) in one step: a connected client leaves its server first; a pick made while connecting waits.</summary>
    public static void ConnectToServer()
    {
        var settings = OnlineRegions.Settings(PlayerProfile.ServerToken);
        if (settings.Regions.Count == 0 || (settings.FixedRegion.Length > 0 && settings.Regions.All(r => r.Token != settings.FixedRegion)))
        {
            Log.Error($"[LobbyManager] server \"{settings.FixedRegion}\" is not available");
            B.MultiplayerSettings.ShowDisconnectCause(DisconnectCause.Exception, null);
            return;
        }
        Client.Reconnect(settings);
    }

    protected override void Start()
    {
        CustomBackAction = Back;
    }

    private void Back()
    {
        if (!Client.IsConnected || !Client.InRoom)
        {
            WindowsController.Instance?.OnBack(true);
            return;
        }
        if (MessageBox.HasActiveMessageBox) return;
        MessageBox.Show(ContentText.Of(LeaveRoomKey, LeaveRoomMessage), () => Client.LeaveRoom(), null,
            ContentText.Of(YesKey, "Yes"), ContentText.Of(CancelKey, "Cancel"));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The menu builds its windows shown and hides them at once: only an opening by the player counts.
        if (WindowsController.Instance is not { } windows || !ReferenceEquals(windows.CurrentWindow, this)) return;
        if (Client.NickName != PlayerProfile.NickName) Client.NickName = PlayerProfile.NickName;
        // Joining the lobby (again) brings the whole room list; changes that came while the window was hidden are in it.
        if (!Client.IsConnectedAndReady) ConnectToServer();
        else if (!Client.InRoom) Client.JoinLobby();
        if (_listening is null)
        {
            _listening = Client;
            _listening.AddCallbackTarget(this);
        }
        UpdateHolders();
    }

    protected override void OnDestroy()
    {
        _listening?.RemoveCallbackTarget(this);
    }

    /// <summary>Whether the client is in a random room (its properties carry "rr").</summary>
    private static bool InRandomRoom => Client.CurrentRoom is { } room && room.CustomProperties.ContainsKey(C.RandomRoom);

    /// <summary>The room list outside a room, the listed room's screen in a listed room, the random room's in a random one.</summary>
    public void UpdateHolders()
    {
        var inRoom = Client.InRoom;
        RoomListHolder?.SceneObject.SetActive(!inRoom);
        InRoomHolder?.SceneObject.SetActive(inRoom && !InRandomRoom);
        InRandomRoomHolder?.SceneObject.SetActive(inRoom && InRandomRoom);
    }

    /// <summary>Back in the menu after an online race, still in the room: the lobby opens on the room's screen.</summary>
    public void CheckCurrentConnection()
    {
        if (!InRoom) return;
        WorldLoading.IsMultiplayer = true;
        WindowsController.Instance?.OpenWindow(this);
        RoomReopening.TryReopen();
    }

    public void OnConnected() => Log.Info("Connected to Velmar");

    public void OnConnectedToMaster()
    {
        Log.Info("Connected to master");
        if (!Client.InRoom) Client.JoinLobby();
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        UpdateHolders();
        RoomListHolder?.ClearRows();
        B.MultiplayerSettings.ShowDisconnectCause(cause, null);
    }

    public void OnJoinedLobby()
    {
        Log.Info("On joined lobby");
        RoomListHolder?.ClearRows();
    }

    public void OnLeftLobby() => Log.Info("On left lobby");

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        if (RoomListHolder is not null && Exists(RoomListHolder) && RoomListHolder.SceneObject.ActiveInHierarchy) RoomListHolder.OnRoomListUpdate(roomList);
    }

    public void OnCreatedRoom() => Log.Info("Room is created");

    public void OnCreateRoomFailed(short returnCode, string message)
    {
        Log.Error($"Create room failed, error message: {message}");
        MessageBox.Show(message);
    }

    public void OnJoinedRoom()
    {
        Log.Info("On joined room");
        UpdateHolders();
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Error($"Join room failed, error message: {message}");
        MessageBox.Show(message);
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
        if (returnCode == ErrorCode.NoMatchFound)
        {
            RoomListHolder?.CreateRandomRoom();
            return;
        }
        Log.Error($"Join random room failed, error message: {message}");
        MessageBox.Show(message);
    }

    public void OnLeftRoom()
    {
        Log.Info("On left room");
        UpdateHolders();
        InRoomHolder?.RemoveAllPlayers();
        InRandomRoomHolder?.RemoveAllPlayers();
    }
}
