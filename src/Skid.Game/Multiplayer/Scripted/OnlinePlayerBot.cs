using System.Collections;
using System.Diagnostics;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// A scripted online player for headless runs (<see cref="OnlineScript"/>). It presses the game's own buttons,
/// each given the focus and submitted as the event system does, in the order a person would: Multiplayer in the
/// main menu, a server in the drop-down, create, a room row or random, the car window's arrows and select, the
/// track window, ready. The computer drives its car (<c>EnableAiForDebug</c>). In the race it samples the ranking
/// at fixed instants of the server clock, notes the finish order, leaves through the pause menu or quits when the
/// script says, reads the result rows, returns to the room and stays a while. Its report
/// (<see cref="OnlinePlayerReport"/>) is written at the end, and also when the run gives up after the script's
/// time-out. It lives on an object that survives scene loads.
/// </summary>
public sealed class OnlinePlayerBot : Component
{
    /// <summary>Milliseconds of server clock between two ranking samples.</summary>
    public const int SampleIntervalMs = 250;
    public const string ObjectName = "Online Player Bot";

    [NotCopied] public OnlineScript Script = new();
    [NotCopied] public readonly OnlinePlayerReport Report = new();
    [NotCopied] private readonly Stopwatch _wall = Stopwatch.StartNew();
    [NotCopied] private OnlinePlayerReport.LogSink? _sink;
    [NotCopied] private bool _done;
    [NotCopied] private long _lastSample = long.MinValue;
    [NotCopied] private MessageBox? _seenBox;

    private static VelmarClient Client => VelmarNetwork.Client;

    /// <summary>Starts the script of this run once per runtime, when the main menu scene is built: the nickname
    /// is stored before the menu reads it, and the player object is made with the scene.</summary>
    public static void AttachIfScripted()
    {
        if (OnlineScript.ForThisRun is not { } script || Scenes.FindObjectOfType<OnlinePlayerBot>(includeInactive: true) is not null) return;
        Preferences.SetString(C.NickName, script.Nick);
        new SceneObject(ObjectName).AddComponent<OnlinePlayerBot>().Script = script;
    }

    protected override void Start()
    {
        // Made with the menu scene, it outlives it from its first frame on.
        Scenes.DontDestroyOnLoad(SceneObject);
        B.MultiplayerSettings.EnableAiForDebug = true;
        Report.Nick = Script.Nick;
        _sink = new OnlinePlayerReport.LogSink(Report);
        Log.AddSink(_sink);
        StartSequence(Run());
    }

    protected override void Update()
    {
        if (_done) return;
        if (MessageBox.HasActiveMessageBox && !ReferenceEquals(MessageBox.ActiveMessageBox, _seenBox))
        {
            _seenBox = MessageBox.ActiveMessageBox;
            Report.Messages.Add(_seenBox!.MessageText?.Text ?? "");
        }
        if (_wall.Elapsed.TotalSeconds > Script.Timeout) Finish($"timed out at: {Report.Step}");
    }

    private IEnumerator Run()
    {
        Step("the main menu");
        MainMenuUI? menu = null;
        yield return new WaitUntil(() => Ready(menu = Find<MainMenuUI>()?.StartMultiplayerButton is { } b && Usable(b) ? Find<MainMenuUI>() : null));
        Press(menu!.StartMultiplayerButton, "Multiplayer");

        Step("the lobby");
        LobbyManager? lobby = null;
        yield return new WaitUntil(() => (lobby = Find<LobbyManager>()) is { RoomListHolder: { } list } && list.SceneObject.ActiveInHierarchy && list.Tokens.Count > 0);
        var rooms = lobby!.RoomListHolder!;
        // The pick is made as soon as the window shows, as a person would: it replaces whatever connection was under way.
        if (Script.Server is { } token && PlayerProfile.ServerToken != token)
        {
            Step($"server {token}");
            var index = rooms.Tokens.IndexOf(token);
            if (index < 0 || rooms.ServerList is not { } servers)
            {
                Finish($"the server list has no \"{token}\"");
                yield break;
            }
            EventSystem.EnsureExists().SetSelected(servers);
            servers.Value = index;
        }
        yield return new WaitUntil(() => Client.InLobby && (Script.Server is null || Client.CurrentRegion == Script.Server) && Usable(rooms.CreateRoomButton));
        Report.Region = Client.CurrentRegion;

        Step("into a room");
        if (Script.Create is { } name)
        {
            rooms.RoomName = name;
            Press(rooms.CreateRoomButton, "Create");
        }
        else if (Script.JoinHostedBy is { } host)
        {
            RoomItemUI? row = null;
            yield return new WaitUntil(() => (row = rooms.RoomItems.FirstOrDefault(r => Exists(r) && r.SceneObject.ActiveInHierarchy && r.HostNickNameText?.Text == host)) is not null);
            Press(row!.OnClickButton, $"the room of {host}");
        }
        else if (Script.Join is { } joinName)
        {
            yield return new WaitUntil(() => rooms.RoomItems.Any(r => Exists(r) && r.Room?.Name == joinName && r.SceneObject.ActiveInHierarchy));
            Log.Info($"[OnlinePlayerBot] joins {joinName} by name");
            Client.JoinRoom(joinName);
        }
        else Press(rooms.ConnectToRandomRoomButton, "Random");
        InRoomUI? room = null;
        yield return new WaitUntil(() => (room = ActiveRoomScreen(lobby)) is not null && Client.LocalPlayer!.CustomProperties.ContainsKey(C.CarName));
        Report.Room = Client.CurrentRoom!.Name;
        Report.Actor = Client.LocalPlayer!.ActorNumber;

        if (Script.Car is { } car) yield return ChooseCar(room!, car);
        if (Script.Track is { } track) yield return ChooseTrack(room!, track);
        if (_done) yield break;

        Step($"{Script.Players} players in the room");
        yield return new WaitUntil(() => Client.CurrentRoom is { } r && r.PlayerCount >= Script.Players && room!.Players.Values.Count(p => Exists(p) && p.SceneObject.ActiveSelf) >= Script.Players);
        if (!Script.Race)
        {
            NoteRoom(room!);
            yield return new WaitForRealSeconds(Script.StayInRoom);
            Finish("");
            yield break;
        }
        Press(room!.ReadyButton, "Ready");

        Step("the race starts");
        yield return new WaitUntil(() => GameController.RaceIsStarted);
        var startMs = Client.ServerTimeMs;
        Report.Track = WorldLoading.LoadingTrack?.Name ?? "";
        Report.MoneyBefore = PlayerProfile.Money;
        Report.Players = Client.PlayerList.ToDictionary(p => p.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), p => p.NickName);
        Step("racing");
        while (!GameController.RaceIsEnded)
        {
            var elapsed = (Client.ServerTimeMs - startMs) / 1000;
            Sample();
            if (Script.QuitAt is { } quit && elapsed >= quit)
            {
                Log.Info("[OnlinePlayerBot] quits");
                Finish("");
                yield break;
            }
            if (Script.LeaveAt is { } leave && elapsed >= leave)
            {
                yield return LeaveThroughPauseMenu();
                yield break;
            }
            yield return null;
        }

        Step("the results");
        EndGameStatisticsUI? screen = null;
        yield return new WaitUntil(() => (screen = Find<EndGameStatisticsUI>()) is { } s && s.SceneObject.ActiveInHierarchy && !RaceEndGameStatisticsUI.AnyCarRacing());
        yield return null;
        Sample();
        // The race regime's rows (a drift race's screen ranks by score and is not read here).
        if (screen is RaceEndGameStatisticsUI race)
            foreach (var row in race.Players)
                if (Exists(row) && row.SceneObject.ActiveSelf)
                    Report.Results.Add(new OnlinePlayerReport.ResultRow(row.PlayerNameText?.Text ?? "", row.PositionText?.Text ?? "", row.TimeText?.Text ?? ""));
        Report.MoneyAfter = PlayerProfile.Money;
        Press(screen!.ExitToMainMenuButton, "Exit");

        Step("back in the room");
        yield return new WaitUntil(() => GameController.InMainMenuScene && !Exists(LoadingScreenUI.Instance) && ActiveRoomScreen(Find<LobbyManager>()) is not null);
        yield return new WaitForRealSeconds(Script.StayInRoom);
        if (ActiveRoomScreen(Find<LobbyManager>()) is { } back) NoteRoom(back);
        Finish("");
    }

    /// <summary>The room as this player sees it on its screen.</summary>
    private void NoteRoom(InRoomUI screen)
    {
        if (Client.CurrentRoom is not { } room) return;
        Report.AfterRace = new OnlinePlayerReport.RoomState(
            Client.IsMasterClient,
            room.MasterClientId,
            NetProperties.TryGet<string>(room, C.RoomCreator, out var rc) ? rc : "",
            screen.SelectTrackButton is { } t && t.SceneObject.ActiveInHierarchy,
            screen.Players.Values.Count(p => Exists(p) && p.SceneObject.ActiveSelf && p.KickButton is { } k && k.SceneObject.ActiveInHierarchy),
            [.. room.PlayerList.Select(p => p.NickName)],
            room.IsOpen);
    }

    private IEnumerator ChooseCar(InRoomUI room, string caption)
    {
        Step($"car {caption}");
        Press(room.SelectCarButton, "Car");
        var window = room.SelectCarMenuUI!;
        yield return new WaitUntil(() => ReferenceEquals(WindowsController.Instance?.CurrentWindow, window) && window.SelectedCar is not null);
        for (var i = 0; i < 32 && window.SelectedCar?.CarCaption != caption; i++)
        {
            Press(window.SetNextCarButton, "next car");
            yield return null;
        }
        if (window.SelectedCar?.CarCaption != caption || !Press(window.SelectButton, "Select"))
        {
            Finish($"the car \"{caption}\" cannot be chosen");
            yield break;
        }
        yield return new WaitUntil(() => NetProperties.TryGet<string>(Client.LocalPlayer, C.CarName, out var chosen) && chosen == caption);
    }

    private IEnumerator ChooseTrack(InRoomUI room, string trackName)
    {
        Step($"track {trackName}");
        if (!Press(room.SelectTrackButton, "Track")) yield break;
        var window = room.SelectTrackUI!;
        yield return new WaitUntil(() => ReferenceEquals(WindowsController.Instance?.CurrentWindow, window) && window.CurrentTrackPreset is not null);
        for (var i = 0; i < 32 && window.CurrentTrackPreset?.Name != trackName; i++)
        {
            Press(window.NextTrackButton, "next track");
            yield return null;
        }
        if (window.CurrentTrackPreset?.Name != trackName || !Press(window.SelectButton, "Select"))
        {
            Finish($"the track \"{trackName}\" cannot be chosen");
            yield break;
        }
        yield return new WaitUntil(() => !ReferenceEquals(WindowsController.Instance?.CurrentWindow, window));
    }

    private IEnumerator LeaveThroughPauseMenu()
    {
        Step("leaving through the pause menu");
        var pause = Find<InGameMenu>();
        Press(pause?.PauseButton, "Pause");
        yield return new WaitUntil(() => pause?.ExitButton is { } exit && Usable(exit));
        Report.Left = true;
        Press(pause!.ExitButton, "Exit");
        yield return new WaitUntil(() => GameController.InMainMenuScene && !Exists(LoadingScreenUI.Instance));
        Report.InRoomAfterLeaving = Client.InRoom;
        Finish("");
    }

    /// <summary>The ranking by actor number and the cars that finished, once per interval of the server clock, so
    /// every client samples the same instants.</summary>
    private void Sample()
    {
        if (!GameController.RaceIsStarted || GameController.Instance is not { } race) return;
        foreach (var car in race.MultiplayerCars)
            if (Exists(car) && car.Car is { } c && Exists(c) && c.PositioningCar.IsFinished && car.VelmarView is { } v && !Report.FinishOrder.Contains(v.OwnerActorNr))
                Report.FinishOrder.Add(v.OwnerActorNr);
        var bucket = (long)Math.Floor(Client.ServerTimeMs / SampleIntervalMs);
        if (bucket == _lastSample || GameController.RaceEntity is not RaceEntity model) return;
        _lastSample = bucket;
        var order = new List<int>();
        foreach (var statistic in model.CarsStatistics)
            if (race.MultiplayerCars.FirstOrDefault(m => ReferenceEquals(m.Car, statistic.Car))?.VelmarView is { } view) order.Add(view.OwnerActorNr);
        Report.Ranking.Add(new OnlinePlayerReport.RankingSample(bucket * SampleIntervalMs, order));
    }

    private void Step(string what)
    {
        Report.Step = what;
        Log.Info($"[OnlinePlayerBot] waits for {what}");
    }

    private void Finish(string failure)
    {
        if (_done) return;
        _done = true;
        Report.Failure = failure;
        if (_sink is not null) Log.RemoveSink(_sink);
        Report.Write(Script.Report);
        Application.Quit();
    }

    protected override void OnDestroy()
    {
        if (_sink is not null) Log.RemoveSink(_sink);
    }

    private static InRoomUI? ActiveRoomScreen(LobbyManager? lobby)
    {
        if (lobby is null || !Exists(lobby)) return null;
        foreach (var screen in new[] { lobby.InRoomHolder, lobby.InRandomRoomHolder })
            if (screen is not null && Exists(screen) && screen.SceneObject.ActiveInHierarchy) return screen;
        return null;
    }

    private static bool Ready(object? found) => found is not null && !Exists(LoadingScreenUI.Instance);

    private static bool Usable(Button? button) => button is not null && Exists(button) && button.IsActiveAndEnabled && button.IsInteractable();

    /// <summary>Presses a shown, interactable button as the event system does for "Submit": it takes the focus,
    /// then its submit handler runs. False for a button a player could not press.</summary>
    private static bool Press(Button? button, string what)
    {
        if (!Usable(button))
        {
            Log.Warning($"[OnlinePlayerBot] {what} cannot be pressed");
            return false;
        }
        EventSystem.EnsureExists().SetSelected(button);
        ((ISubmitHandler)button!).OnSubmit();
        Log.Info($"[OnlinePlayerBot] pressed {what}");
        return true;
    }

    private static T? Find<T>() where T : Component
    {
        var found = Scenes.FindObjectOfType<T>(includeInactive: true);
        return found is not null && Exists(found) ? found : null;
    }
}
