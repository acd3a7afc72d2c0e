using GameBalance;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// The lobby's room list: the server drop-down with the round trip to the chosen server, the rows of the open
/// listed rooms of that server (a row joins its room), and the buttons that create a listed room or match the
/// player into a random room. Hooks: the first frame wires the buttons and hides the template row; enabling
/// rebuilds the drop-down and refreshes the ping at once; each frame the buttons follow the connection, the
/// automatic entry learns the region it reached, and the ping refreshes every <c>PingUpdateSettings</c> seconds.
/// </summary>
public sealed class RoomListUI : Component
{
    public RoomItemUI? RoomItemUIRef;
    public Button? ConnectToRandomRoomButton;
    public Button? CreateRoomButton;
    public Dropdown? ServerList;
    public Label? PingText;
    public Image? PingIndicatorImage;
    /// <summary>Prefix of the automatic entry, followed by the name of the region it reached.</summary>
    public string AutoText = "(Auto) ";
    public readonly List<RoomItemUI> RoomItems = new();
    public readonly List<string> Tokens = new();
    /// <summary>Name of the next room the create button makes; empty makes a fresh unique one (a scripted player
    /// names its room so that others can join it by name).</summary>
    public string RoomName = "";
    public float Timer;
    /// <summary>Shown while the list has no row to show (optional).</summary>
    public Label? EmptyText;
    /// <summary>Shown while the lobby is not connected yet (optional).</summary>
    public Label? StatusText;

    [NotCopied] private bool _serverListWired;

    private static VelmarClient Client => VelmarNetwork.Client;
    private static MultiplayerSettings Settings => B.MultiplayerSettings;

    /// <summary>The automatic entry's prefix in the player's language.</summary>
    private string AutoCaption => ContentText.Of("Lobby.Auto", AutoText);

    protected override void Start()
    {
        ConnectToRandomRoomButton?.OnClick.AddListener(ConnectToRandomRoom);
        CreateRoomButton?.OnClick.AddListener(CreateRoom);
        RoomItemUIRef?.SceneObject.SetActive(false);
        if (CreateRoomButton is not null) CreateRoomButton.Interactable = false;
    }

    protected override void OnEnable()
    {
        Timer = 0;
        if (ServerList is not null) ServerList.Select();
        UpdateServerList("");
    }

    /// <summary>Entry 0 is the automatic choice (named after <paramref name="autoRegion"/> once known), then one entry
    /// per configured server. The stored server is selected without counting as the player's pick.</summary>
    public void UpdateServerList(string autoRegion)
    {
        Tokens.Clear();
        if (ServerList is null) return;
        ServerList.ClearOptions();
        var captions = new List<string> { AutoCaption + autoRegion };
        Tokens.Add("");
        foreach (var server in Settings.Servers)
        {
            captions.Add(ServerCaption(server));
            Tokens.Add(server.ServerToken);
        }
        ServerList.AddOptions(captions);
        var stored = Tokens.IndexOf(PlayerProfile.ServerToken);
        // Selecting is not choosing: a selection that raised the change event would reconnect, rebuild, and loop.
        ServerList.SetValueWithoutNotify(Math.Max(0, stored));
        if (_serverListWired) return;
        _serverListWired = true;
        ServerList.OnValueChanged.AddListener(OnServerPicked);
    }

    private static string ServerCaption(ServerName server) => ContentText.Of($"Server.{server.ServerToken}", server.ServerCaption);

    private void OnServerPicked(int index)
    {
        if (index < 0 || index >= Tokens.Count) return;
        PlayerProfile.ServerToken = Tokens[index];
        LobbyManager.ConnectToServer();
        Timer = 0;
    }

    protected override void Update()
    {
        var ready = Client.IsConnectedAndReady && Client.InLobby;
        if (ConnectToRandomRoomButton is not null) ConnectToRandomRoomButton.Interactable = ready;
        if (CreateRoomButton is not null) CreateRoomButton.Interactable = ready;
        if (StatusText is not null) StatusText.SceneObject.SetActive(!ready);
        if (EmptyText is not null) EmptyText.SceneObject.SetActive(ready && !RoomItems.Exists(r => Exists(r) && r.SceneObject.ActiveSelf));
        // A round trip measured on a connection that is gone means nothing.
        if (!Client.IsConnected)
        {
            if (PingText is not null) PingText.Text = "";
            PingIndicatorImage?.SceneObject.SetActive(false);
        }
        else PingIndicatorImage?.SceneObject.SetActive(true);
        if (ready)
        {
            if (ServerList is not null && ServerList.Value == 0 && ServerList.Options.Count > 0 && ServerList.Options[0].Text == AutoCaption)
            {
                var reached = Settings.Servers.FirstOrDefault(s => s.ServerToken == Client.CurrentRegion);
                UpdateServerList(Settings.Servers.Any(s => s.ServerToken == Client.CurrentRegion) ? ServerCaption(reached) : "");
            }
            if (Timer <= 0)
            {
                UpdatePing();
                Timer = Settings.PingUpdateSettings;
            }
        }
        Timer -= Time.DeltaTime;
    }

    /// <summary>The round trip to the server in whole milliseconds, as a number and an indicator.</summary>
    public void UpdatePing()
    {
        var ping = Client.GetPing();
        if (PingText is not null) PingText.Text = ping.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PingIndicatorImage is not null) PingIndicatorImage.Sprite = Settings.PingSprite(ping);
    }

    /// <summary>Matches the player into an open random room, any size, picked at random among those that fit.</summary>
    public void ConnectToRandomRoom() =>
        Client.JoinRandomRoom(new Dictionary<string, object?> { [C.RandomRoom] = true }, 0, Skid.Velmar.Protocol.MatchmakingMode.RandomMatching);

    /// <summary>A new random room (no open one fitted): listed nowhere, marked "rr".</summary>
    public void CreateRandomRoom() =>
        Client.CreateRoom(Guid.NewGuid().ToString(), new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = Settings.MaxPlayersInRoom,
            CustomRoomProperties = new Dictionary<string, object?> { [C.RandomRoom] = true },
            CustomRoomPropertiesForLobby = [C.RandomRoom],
        });

    /// <summary>A new listed room hosted by this player, on the first online track.</summary>
    public void CreateRoom()
    {
        var tracks = Settings.AvailableTracksForMultiplayer;
        if (tracks.Count == 0)
        {
            Log.Error("[RoomListUI] no tracks are offered online; no room is created");
            return;
        }
        Client.CreateRoom(RoomName.Length > 0 ? RoomName : Guid.NewGuid().ToString(), new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = Settings.MaxPlayersInRoom,
            CustomRoomProperties = new Dictionary<string, object?> { [C.RoomCreator] = Client.NickName, [C.TrackName] = tracks[0]!.Name },
            CustomRoomPropertiesForLobby = [C.RoomCreator, C.TrackName],
        });
    }

    /// <summary>Every row goes: the server sends the whole list again when the lobby is joined, so rows of rooms that
    /// went while the player was away (in a room, on another server) never linger.</summary>
    public void ClearRows()
    {
        foreach (var row in RoomItems)
            if (Exists(row)) Destroy(row.SceneObject);
        RoomItems.Clear();
    }

    /// <summary>Applies a report of the entries that changed since the last one.</summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        for (var i = RoomItems.Count - 1; i >= 0; i--)
        {
            var row = RoomItems[i];
            if (!Exists(row) || row.Room is null)
            {
                if (Exists(row)) Destroy(row.SceneObject);
                RoomItems.RemoveAt(i);
            }
        }
        if (RoomItemUIRef is null) return;
        foreach (var entry in roomList)
        {
            if (entry.CustomProperties.ContainsKey(C.RandomRoom)) continue;
            var row = RoomItems.FirstOrDefault(r => r.Room?.Name == entry.Name);
            if (row is null)
            {
                row = Templates.Instantiate(RoomItemUIRef, RoomItemUIRef.Transform.Parent);
                RoomItems.Add(row);
            }
            NetProperties.TryGet<string>(entry, C.RoomCreator, out var host);
            NetProperties.TryGet<string>(entry, C.TrackName, out var trackName);
            var track = OnlineContent.OnlineTrack(trackName);
            if (entry.PlayerCount == 0 || !entry.IsOpen || entry.RemovedFromList || host is null || track is null)
            {
                row.SceneObject.SetActive(false);
                continue;
            }
            var tint = track.RegimeSettings is DriftRegimeSettings ? SelectTrackUI.DriftTint : SelectTrackUI.RaceTint;
            var name = entry.Name;
            row.UpdateInfo(entry, tint, tint, host, track.DisplayName, $"{entry.PlayerCount}/{entry.MaxPlayers}", () => Client.JoinRoom(name));
            // A full room stays listed (it may have room again soon) but reads as one that cannot be joined now.
            if (row.PlayersText is not null) row.PlayersText.Color = entry.PlayerCount >= entry.MaxPlayers ? MenuLook.MutedText : Ui.TextColor;
            row.SceneObject.SetActive(true);
        }
    }
}
