/*
 * Lays out the lobby window in code and fills the fields through which LobbyManager, RoomListUI,
 * InRoomUI and the row components reach their labels, images and buttons. Register hands Build to
 * the menu scene; Build takes the track and car windows from the main menu, has Create assemble
 * the window, and links the result back to the menu. Create stacks the room list and two variants
 * of the room screen in one panel, and LobbyManager.UpdateHolders later decides which of them is
 * active. No state is kept here and no network data is read: texts that depend on rooms or players
 * start empty. Positions are offsets from the centre of the parent, so a left edge is the centre
 * minus half the width.
 */
using System.Numerics;
using Skid.Engine;

/// <summary>
/// Builds the lobby window in the menu's look and joins it to the menu scene, so the main menu's Multiplayer
/// button opens it: one panel that shows the room list (server drop-down and ping, the rows of open rooms,
/// create and quick-match buttons), the listed room's screen (track header, a row per player with car, ready
/// mark, ping and kick, the car, track and ready buttons) or the random room's screen (the same with each
/// player's track vote and no kicking).
/// </summary>
public static class LobbyWindowBuilder
{
    public const string BuilderName = "Lobby", WindowName = "Lobby Window";
    /// <summary>
    /// ListWidth leaves a margin of (1000 - 920) / 2 = 40 on both sides of the panel. Rows, headers
    /// and column positions are worked out from it or fitted to it by hand, so a new width also
    /// means checking the literal x values below.
    /// </summary>
    public const float PanelWidth = 1000, PanelHeight = 620, ListWidth = 920;
    /// <summary>
    /// Shared by the room rows and the player rows; the heights of both lists are computed from it.
    /// </summary>
    private const float RowHeight = 54;
    public static readonly Color RowColor = new(0.16f, 0.17f, 0.21f, 0.95f);
    public static readonly Color ReadyGreen = new(0.25f, 0.72f, 0.38f);

    /// <summary>
    /// Only passes the method on; the window is made when the menu scene calls Build with its
    /// context.
    /// </summary>
    public static void Register() => MainMenuScene.AddWindow(BuilderName, Build);

    /// <summary>
    /// Reads the track window from the main menu and the car window from the track window, so both
    /// links must be set before this runs. A missing window, or one of another type, turns into
    /// null through the casts, and the lobby is still built without it.
    /// </summary>
    private static void Build(MainMenuContext context)
    {
        var tracks = context.MainMenu.SelectTrackWindow as SelectTrackUI;
        var cars = tracks?.SelectCarkWindow as SelectCarMenuUI;
        var lobby = Create(context.WindowsRoot, tracks, cars);
        context.MainMenu.MultiplayerWindow = lobby;
        // The checker gets the same instance as the Multiplayer button, so both ways in lead to
        // one window.
        new SceneObject("Check Room In Main Menu").AddComponent<CheckRoomInMainMenu>().LobbyManager = lobby;
    }

    /// <summary>
    /// The three holders have the same size and place and are all left active here. Until
    /// LobbyManager.UpdateHolders runs they lie on top of each other; it keeps just one active,
    /// chosen by whether the client is in a room and whether that room is a random one.
    /// </summary>
    public static LobbyManager Create(Transform parent, SelectTrackUI? tracks, SelectCarMenuUI? cars)
    {
        var window = WindowKit.CreateWindow<LobbyManager>(WindowName, parent, MenuLook.Backdrop);
        var panel = MenuLook.Panel("Panel", window.Transform, new Vector2(PanelWidth, PanelHeight)).Transform;
        window.RoomListHolder = BuildRoomList(panel);
        window.InRoomHolder = BuildRoom(panel, "Listed Room", "Room.Title", random: false, tracks, cars);
        window.InRandomRoomHolder = BuildRoom(panel, "Random Room", "Room.RandomTitle", random: true, tracks, cars);
        return window;
    }

    /// <summary>
    /// As large as the panel itself, so that children placed in it use the panel's centre as their
    /// origin, whichever screen they belong to.
    /// </summary>
    private static RectTransform Holder(Transform panel, string name, string headingKey)
    {
        var holder = Ui.CreateRect(name, panel, new Vector2(PanelWidth, PanelHeight));
        MenuLook.Heading(holder.Transform, headingKey, PanelHeight, PanelWidth);
        return holder;
    }

    /// <summary>
    /// For text given as it stands, mostly an empty string that a UI component fills in later.
    /// Without a colour the label keeps the one it was created with.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, TextAnchor anchor, Vector2 box, Vector2 at, Color? color = null)
    {
        var label = Ui.CreateLabel(name, parent, text, size, anchor, box);
        label.RectTransform.AnchoredPosition = at;
        if (color is { } c) label.Color = c;
        return label;
    }

    /// <summary>
    /// The counterpart of Text for fixed captions: it takes a content key instead of the words, so
    /// a literal passed here would be treated as a key.
    /// </summary>
    private static Label Key(Transform parent, string name, string key, float size, TextAnchor anchor, Vector2 box, Vector2 at, Color? color = null)
    {
        var label = MenuLook.Text(name, parent, key, size, anchor, box);
        label.RectTransform.AnchoredPosition = at;
        if (color is { } c) label.Color = c;
        return label;
    }

    /// <summary>
    /// Starts in the race tint; on a player row, PlayerItemInRoomUI.UpdateProperties recolours it
    /// for the drift or race regime of the voted track. The default roundness suits the regime
    /// dots, while the track bars pass 0.5.
    /// </summary>
    private static Image Dot(Transform parent, string name, Vector2 size, Vector2 at, float roundness = 1)
    {
        var image = Ui.CreateImage(name, parent, SelectTrackUI.RaceTint, size).GetComponent<Image>()!;
        image.Roundness = roundness;
        image.RectTransform.AnchoredPosition = at;
        return image;
    }

    /// <summary>
    /// Made without a sprite; on a player row, UpdateProperties picks one from the ping value and
    /// hides the image while the player has reported no ping.
    /// </summary>
    private static Image PingImage(Transform parent, Vector2 at)
    {
        var image = Ui.CreateImage("PingIndicator", parent, Color.White, new Vector2(30, 24)).GetComponent<Image>()!;
        image.RectTransform.AnchoredPosition = at;
        return image;
    }

    /// <summary>
    /// Takes the top edge, while the rect is placed by its centre, hence the shift by half the
    /// height. For the room list, top 104 and height 302 give a centre at -47 and a bottom edge at
    /// -198, clear of the buttons, which begin at -225.
    /// </summary>
    private static RowList List(Transform parent, float top, float height, int capacity)
    {
        var rect = Ui.CreateRect("Rows", parent, new Vector2(ListWidth, height));
        rect.AnchoredPosition = new Vector2(0, top - height / 2);
        var list = rect.SceneObject.AddComponent<RowList>();
        list.RowHeight = RowHeight;
        list.Capacity = capacity;
        return list;
    }

    // ---- the room list ----

    private static RoomListUI BuildRoomList(Transform panel)
    {
        var holder = Holder(panel, "Room List", "Lobby.Title");
        var ui = holder.SceneObject.AddComponent<RoomListUI>();
        var t = holder.Transform;

        Key(t, "Server Label", "Lobby.Server", 24, TextAnchor.MiddleLeft, new Vector2(140, 44), new Vector2(-390, 190), MenuLook.MutedText);
        // The one blank option is a placeholder; the regions are not filled in here.
        var servers = Ui.CreateDropdown("Server List", t, [""], 22);
        servers.RectTransform.SizeDelta = new Vector2(380, 48);
        servers.RectTransform.AnchoredPosition = new Vector2(-120, 190);
        Ui.AddFocusFrame(servers.Transform);
        ui.ServerList = servers;
        Key(t, "Ping Label", "Lobby.Ping", 22, TextAnchor.MiddleRight, new Vector2(120, 44), new Vector2(250, 190), MenuLook.MutedText);
        ui.PingIndicatorImage = PingImage(t, new Vector2(345, 190));
        ui.PingText = Text(t, "Ping", "", 24, TextAnchor.MiddleLeft, new Vector2(100, 44), new Vector2(420, 190));

        const float columns = 126;
        Key(t, "Track Column", "Lobby.Column.Track", 19, TextAnchor.MiddleLeft, new Vector2(360, 30), new Vector2(-240, columns), MenuLook.MutedText);
        Key(t, "Host Column", "Lobby.Column.Host", 19, TextAnchor.MiddleLeft, new Vector2(280, 30), new Vector2(150, columns), MenuLook.MutedText);
        Key(t, "Players Column", "Lobby.Column.Players", 19, TextAnchor.MiddleRight, new Vector2(140, 30), new Vector2(380, columns), MenuLook.MutedText);

        // Room for five rows with four gaps of 8: 5 * 54 + 4 * 8 = 302. Change the capacity and
        // both factors together.
        var list = List(t, columns - 22, 5 * RowHeight + 4 * 8, 5);
        // The row is created as a child of the list, so the list has to exist first.
        ui.RoomItemUIRef = BuildRoomRow(list.Transform);
        // The empty notice and the status below share one box and position, so showing both at
        // once would print one over the other.
        ui.EmptyText = Key(t, "Empty", "Lobby.Empty", 24, TextAnchor.MiddleCenter, new Vector2(ListWidth, 80), new Vector2(0, -30), MenuLook.MutedText);
        ui.StatusText = Key(t, "Status", "Lobby.Connecting", 26, TextAnchor.MiddleCenter, new Vector2(ListWidth, 80), new Vector2(0, -30), MenuLook.MutedText);

        var random = MenuLook.Button("Random Room Button", t, "Lobby.Random", new Vector2(320, 58));
        random.RectTransform.AnchoredPosition = new Vector2(-180, -PanelHeight / 2 + 56);
        var create = MenuLook.Button("Create Room Button", t, "Lobby.Create", new Vector2(320, 58), Ui.Accent);
        // The button's own caption is recoloured to stay readable on the accent colour.
        create.GetComponentInChildren<Label>(includeInactive: true)!.Color = ShopLook.DarkText;
        create.RectTransform.AnchoredPosition = new Vector2(180, -PanelHeight / 2 + 56);
        create.SelectedOnStart = true;
        ui.ConnectToRandomRoomButton = random;
        ui.CreateRoomButton = create;
        return ui;
    }

    /// <summary>
    /// The whole row is a button, so a click anywhere on it counts; its texts and icons are
    /// children laid over the button's image.
    /// </summary>
    private static RoomItemUI BuildRoomRow(Transform list)
    {
        var button = WindowKit.CreateButton("Room Row", list, "", new Vector2(ListWidth, RowHeight), RowColor);
        button.SceneObject.GetComponent<Image>()!.Roundness = 0.2f;
        Ui.AddFocusFrame(button.Transform);
        var t = button.Transform;
        // Removes the caption that came with the button, since the row has its own texts. This
        // must stay ahead of the Text calls below: after them the search could find and destroy
        // one of the row's labels.
        EngineObject.DestroyImmediate(button.GetComponentInChildren<Label>(includeInactive: true)!.SceneObject);
        var row = button.SceneObject.AddComponent<RoomItemUI>();
        row.OnClickButton = button;
        // From the row's left edge at -460 the bar covers -446 to -438, the regime dot -427 to
        // -413, and the track text starts at -396.
        row.TrackIcon = Dot(t, "TrackIcon", new Vector2(8, 34), new Vector2(-ListWidth / 2 + 18, 0), 0.5f);
        row.RegimeIcon = Dot(t, "RegimeIcon", new Vector2(14, 14), new Vector2(-ListWidth / 2 + 40, 0));
        row.SelectedTrackText = Text(t, "Track", "", 24, TextAnchor.MiddleLeft, new Vector2(340, 40), new Vector2(-226, 0));
        row.HostNickNameText = Text(t, "Host", "", 24, TextAnchor.MiddleLeft, new Vector2(280, 40), new Vector2(150, 0));
        row.PlayersText = Text(t, "Players", "", 24, TextAnchor.MiddleRight, new Vector2(140, 40), new Vector2(380, 0));
        row.PlayersText.Font = MenuLook.HeadingFont;
        return row;
    }

    // ---- a room's screen ----

    private static InRoomUI BuildRoom(Transform panel, string name, string headingKey, bool random, SelectTrackUI? tracks, SelectCarMenuUI? cars)
    {
        var holder = Holder(panel, name, headingKey);
        var ui = holder.SceneObject.AddComponent<InRoomUI>();
        ui.ForRandomRooms = random;
        // These are the menu's own track and car windows, shared rather than copied, and either
        // may be null.
        ui.SelectTrackUI = tracks;
        ui.SelectCarMenuUI = cars;
        var t = holder.Transform;

        const float header = 190;
        var headerBox = Ui.CreateImage("Track Header", t, new Color(0.05f, 0.06f, 0.08f, 0.9f), new Vector2(ListWidth, 64)).GetComponent<Image>()!;
        headerBox.Roundness = 0.2f;
        headerBox.RectTransform.AnchoredPosition = new Vector2(0, header);
        ui.SelectedTrackIcon = Dot(t, "SelectedTrackIcon", new Vector2(10, 44), new Vector2(-ListWidth / 2 + 22, header), 0.5f);
        ui.RegimeIcon = Dot(t, "RegimeIcon", new Vector2(18, 18), new Vector2(-ListWidth / 2 + 48, header));
        ui.SelectedTrackText = Text(t, "SelectedTrack", "", 28, TextAnchor.MiddleLeft, new Vector2(560, 48), new Vector2(-100, header));
        ui.SelectedTrackText.Font = MenuLook.HeadingFont;
        var trackButton = MenuLook.Button("Select Track Button", t, random ? "Room.Vote" : "Room.Track", new Vector2(250, 48), fontSize: 22);
        // The button spans 200 to 450, ten short of the header's right edge, and the track text
        // ends at 180, so the two do not touch.
        trackButton.RectTransform.AnchoredPosition = new Vector2(ListWidth / 2 - 135, header);
        ui.SelectTrackButton = trackButton;

        const float columns = 130;
        // Each heading has the box of its column's text in the rows, so both start at one edge.
        Key(t, "Player Column", "Room.Column.Player", 19, TextAnchor.MiddleLeft, new Vector2(NameWidth(random), 30), new Vector2(NameX(random), columns), MenuLook.MutedText);
        Key(t, "Car Column", "Room.Column.Car", 19, TextAnchor.MiddleLeft, new Vector2(CarWidth(random), 30), new Vector2(CarX(random), columns), MenuLook.MutedText);
        if (random) Key(t, "Vote Column", "Room.Column.Vote", 19, TextAnchor.MiddleLeft, new Vector2(VoteWidth, 30), new Vector2(VoteX, columns), MenuLook.MutedText);
        // The ping column begins with the icon, not the text: PingX - 15 is the left edge of the
        // 30 wide icon, and adding 45 centres the 90 wide heading from there. In a listed room
        // that is 270 and 315.
        Key(t, "Ping Column", "Room.Column.Ping", 19, TextAnchor.MiddleLeft, new Vector2(90, 30), new Vector2(PingX(random) - 15 + 45, columns), MenuLook.MutedText);

        // Room for four rows, 4 * 54 + 3 * 8 = 240, reaching from 108 down to -132; the ready
        // count sits below it at -172.
        var list = List(t, columns - 22, 4 * RowHeight + 3 * 8, 4);
        ui.PlayerItemUIRef = BuildPlayerRow(list.Transform, random);
        ui.ReadyCountText = Text(t, "Ready Count", "", 22, TextAnchor.MiddleCenter, new Vector2(ListWidth, 32), new Vector2(0, -172), MenuLook.MutedText);

        var car = MenuLook.Button("Select Car Button", t, "Room.Car", new Vector2(320, 58));
        car.RectTransform.AnchoredPosition = new Vector2(-180, -PanelHeight / 2 + 56);
        ui.SelectCarButton = car;
        var ready = MenuLook.Button("Ready Button", t, "Room.Ready", new Vector2(320, 58), Color.White);
        ready.RectTransform.AnchoredPosition = new Vector2(180, -PanelHeight / 2 + 56);
        ready.GetComponentInChildren<Label>(includeInactive: true)!.Font = MenuLook.HeadingFont;
        ui.ReadyButton = ready;
        // Both colour sets are stored on the screen so that it can swap them. The button starts
        // with the not-ready set, in line with the player rows, which treat a missing ready
        // property as not ready.
        ui.NotReadyColors = Block(Ui.Control);
        ui.ReadyColors = Block(ReadyGreen);
        ready.Colors = ui.NotReadyColors;
        return ui;
    }

    // Columns of a player row (centre and width of each text): the random room's rows make room for the vote.
    private static float NameX(bool random) => random ? -330 : -300;
    private static float NameWidth(bool random) => random ? 210 : 270;
    private static float CarX(bool random) => random ? -120 : -20;
    private static float CarWidth(bool random) => random ? 170 : 230;
    /// <summary>
    /// Used by random rooms alone. There the name covers -435 to -225, the car -205 to -35, the
    /// vote -35 to 205, the ready pill 211 to 339, and the ping icon starts at 355, so widening one
    /// column means moving its neighbours.
    /// </summary>
    private const float VoteX = 85, VoteWidth = 240;
    private static float PingX(bool random) => random ? 370 : 285;

    /// <summary>
    /// Derives the button's states from one colour by scaling: a green part of 0.72 gives 0.864,
    /// 0.576 and 0.936. The grey and the last two numbers are the same for every block.
    /// </summary>
    private static ColorBlock Block(Color normal) =>
        new(normal, normal * 1.2f, normal * 0.8f, normal * 1.3f, new Color(0.35f, 0.36f, 0.4f, 0.9f), 1, 0.1f);

    /// <summary>
    /// Fills the fields that PlayerItemInRoomUI.UpdateProperties writes to. That method skips a
    /// vote badge or kick button that is null, which is how one component serves both kinds of row.
    /// </summary>
    private static PlayerItemInRoomUI BuildPlayerRow(Transform list, bool random)
    {
        var back = Ui.CreateImage("Player Row", list, RowColor, new Vector2(ListWidth, RowHeight)).GetComponent<Image>()!;
        back.Roundness = 0.2f;
        var t = back.Transform;
        var row = back.SceneObject.AddComponent<PlayerItemInRoomUI>();
        row.PlayerNickNameText = Text(t, "Name", "", 24, TextAnchor.MiddleLeft, new Vector2(NameWidth(random), 40), new Vector2(NameX(random), 0));
        row.PlayerNickNameText.Font = MenuLook.HeadingFont;
        row.PlayerCarText = Text(t, "Car", "", 22, TextAnchor.MiddleLeft, new Vector2(CarWidth(random), 40), new Vector2(CarX(random), 0), MenuLook.MutedText);

        var readyX = random ? 275f : 190f;
        // The two pills share one position and are both active at first; UpdateProperties shows
        // exactly one of them.
        row.ReadyObject = Pill(t, "Ready", "Room.IsReady", ReadyGreen, new Vector2(readyX, 0));
        row.NotReadyObject = Pill(t, "Not Ready", "Room.NotReady", new Color(0.32f, 0.33f, 0.38f), new Vector2(readyX, 0));
        row.PingIndicatorImage = PingImage(t, new Vector2(PingX(random), 0));
        row.PingText = Text(t, "Ping", "", 20, TextAnchor.MiddleLeft, new Vector2(60, 36), new Vector2(PingX(random) + 50, 0));
        if (random)
        {
            var badge = Ui.CreateRect("Vote", t, new Vector2(VoteWidth, 40));
            badge.AnchoredPosition = new Vector2(VoteX, 0);
            // The holder is switched as a whole, so the icons and the track name must be its
            // children to vanish with it when there is no valid vote.
            row.SelectedTrackHolder = badge.SceneObject;
            row.TrackIconImage = Dot(badge.Transform, "TrackIcon", new Vector2(6, 28), new Vector2(-VoteWidth / 2 + 3, 0), 0.5f);
            row.RegimeIconImage = Dot(badge.Transform, "RegimeIcon", new Vector2(12, 12), new Vector2(-VoteWidth / 2 + 19, 0));
            // Inside the 240 wide badge the bar starts at -120, the dot ends at -95, and the name
            // runs from -90 to the right edge at 120.
            row.TrackNameText = Text(badge.Transform, "TrackName", "", 17, TextAnchor.MiddleLeft, new Vector2(VoteWidth - 30, 36), new Vector2(15, 0));
        }
        else
        {
            // Has no click action yet; UpdateProperties hides it without a kick action, and
            // otherwise replaces its listeners and disables it on the master's row.
            var kick = MenuLook.Button("Kick Button", t, "Room.Kick", new Vector2(100, 38), new Color(0.55f, 0.22f, 0.22f), 16);
            kick.RectTransform.AnchoredPosition = new Vector2(ListWidth / 2 - 58, 0);
            row.KickButton = kick;
        }
        return row;
    }

    /// <summary>
    /// Returns the scene object instead of the image because callers switch the background and its
    /// text on and off together.
    /// </summary>
    private static SceneObject Pill(Transform parent, string name, string key, Color color, Vector2 at)
    {
        var pill = Ui.CreateImage(name, parent, color, new Vector2(128, 32)).GetComponent<Image>()!;
        pill.Roundness = 1;
        pill.RectTransform.AnchoredPosition = at;
        var text = MenuLook.Text("Text", pill.Transform, key, 17, TextAnchor.MiddleCenter, new Vector2(124, 30));
        text.Font = MenuLook.HeadingFont;
        return pill.SceneObject;
    }
}
