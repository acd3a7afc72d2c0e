using System.Collections;
using GameBalance;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// The online race. The scene's own cars leave and the race model starts empty; once every player has loaded,
/// this client creates its own car through the realtime service at its grid place (<see cref="WorldLoading.GridOrder"/>,
/// fixed by the master at the start) and every player's car joins the race on every client through
/// <see cref="GameController.AddMultiplayerCar"/>. The start is one server instant for all (<see cref="OnlineRaceStart"/>).
/// The first finish event starts the end countdown on every client; a player who leaves takes its car out of
/// the race; a lost connection shows its cause and returns to the menu. It hears the service from
/// <see cref="SetUp"/> until <see cref="End"/>, on the main thread.
/// </summary>
public sealed class OnlineRaceFlow : IRaceFlow, IOnEventCallback, IConnectionCallbacks, IInRoomCallbacks
{
    public const string MissingCarError = "[GameController] no car to race online: the hand-over names none";

    private GameController? _controller;
    private VelmarClient? _client;
    private bool _returningToMenu;

    public void SetUp(GameController controller)
    {
        _controller = controller;
        foreach (var car in controller.Cars) EngineObject.Destroy(car.SceneObject);
        controller.Cars.Clear();
        controller.Player = null;
        controller.InitRaceEntity();
        _client = VelmarNetwork.Client;
        _client.AddCallbackTarget(this);
        controller.StartSequence(InstantiateMultiplayerCar(controller));
    }

    public void OnStartSequence(GameController controller) { }

    /// <summary>The countdown ends at one server instant: the last player's loaded report, the wait for the
    /// others and the countdown after it.</summary>
    public object WaitForStart(GameController controller)
    {
        var after = B.MultiplayerSettings.WaitOtherPlayersTime + controller.CountdownTime;
        return new WaitUntil(() => OnlineRaceStart.Reached(after));
    }

    /// <summary>A networked car is simulated here when its network view says this client owns it; a car that
    /// is not networked is.</summary>
    public bool OwnsCar(PositioningCar car) => car.GetComponent<VelmarView>() is not { Session: not null } view || view.IsMine;

    /// <summary>Once the loading screen has let the race in, every player having reported loaded: this client's
    /// car at its grid place. Places follow the master's grid order, so a player who left meanwhile moves nobody;
    /// a player missing from it takes the first place. A race scene that nobody loaded through the room (opened
    /// directly) creates no car.</summary>
    public IEnumerator InstantiateMultiplayerCar(GameController controller)
    {
        while (!LoadingScreenUI.IsLoaded) yield return null;
        if (double.IsNaN(OnlineRaceStart.LoadedAtMs)) yield break;
        if (WorldLoading.PlayerCar is not { } preset)
        {
            Log.Error(MissingCarError);
            yield break;
        }
        if (!VelmarNetwork.InRoom || VelmarNetwork.LocalPlayer is not { } local || controller.CarPositions.Count == 0) yield break;
        var place = GridPlace(WorldLoading.GridOrder, local.ActorNumber, controller.CarPositions.Count);
        var pose = controller.CarPositions[place];
        NetworkCars.CreateOwnCar(preset, pose.Position, pose.Rotation);
    }

    /// <summary>The grid place of <paramref name="actor"/>: its index in the start's order; 0 when it is not in it
    /// or the grid has no place that far back.</summary>
    public static int GridPlace(IReadOnlyList<int> gridOrder, int actor, int places)
    {
        for (var i = 0; i < gridOrder.Count; i++)
            if (gridOrder[i] == actor) return i < places ? i : 0;
        return 0;
    }

    /// <summary>This client's car finished: every client of the room, this one included, hears the finish event.</summary>
    public void SendFinish(GameController controller) =>
        _client?.RaiseEvent(PE.FinishRace, null, Skid.Velmar.Protocol.ReceiverGroup.All);

    /// <summary>The player leaves through the in-game menu: the client leaves its room (becoming inactive).</summary>
    public void Leave(GameController controller) => _client?.LeaveRoom(becomeInactive: true);

    public void End(GameController controller)
    {
        _client?.RemoveCallbackTarget(this);
        _client = null;
        OnlineRaceStart.ReportUnloaded();
    }

    /// <summary>The finish event of a player whose car is in this race: its car is finished (only marked when it
    /// is a copy) and the end countdown starts, once per race. From anyone else it changes nothing.</summary>
    public void OnEvent(EventData eventData)
    {
        if (eventData.Code != PE.FinishRace || _controller is not { } controller || !EngineObject.Exists(controller)) return;
        var session = VelmarNetwork.Session;
        if (session.Client.CurrentRoom?.GetPlayer(eventData.Sender) is null) return;
        var car = controller.FindMultiplayerCar(session, eventData.Sender);
        if (car?.Car is not { } finished || !EngineObject.Exists(finished))
        {
            Log.Warning($"[GameController] a finish from player {eventData.Sender}, who has no car in this race, changes nothing");
            return;
        }
        controller.FinishTimerSequence ??= controller.StartSequence(StartFinishRaceTimer(controller));
        finished.PositioningCar.ForceFinish();
    }

    /// <summary>
    /// The end countdown: "the game will end in N seconds" from <c>SecondsToEndGame</c> down to 0, one a second,
    /// while some car still races. When it runs out before this client's car finished, the car is finished by
    /// force here (its time extrapolated over the distance left, sent once to the others with its finish). The
    /// game ends once every car still in the race has finished.
    /// </summary>
    public static IEnumerator StartFinishRaceTimer(GameController controller) => StartFinishRaceTimer(controller, B.MultiplayerSettings.SecondsToEndGame);

    /// <summary>The end countdown from <paramref name="seconds"/>.</summary>
    public static IEnumerator StartFinishRaceTimer(GameController controller, int seconds)
    {
        var timer = seconds;
        SceneObject? display = null;
        Label? text = null;
        if (controller.EndGameTimerHolder is { } holder)
        {
            display = Templates.Instantiate(holder);
            display.SetActive(true);
            text = display.GetComponentInChildren<Label>(includeInactive: true);
        }
        var prefix = ContentText.Of(GameController.EndGameTextKey, controller.EndGameTextPrefix);
        while (timer >= 0 && AnyCarRacing())
        {
            if (text is not null && EngineObject.Exists(text)) text.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, prefix, timer);
            timer--;
            yield return new WaitForSeconds(1);
        }
        if (GameController.PlayerCar is { } own && EngineObject.Exists(own) && !own.PositioningCar.IsFinished) own.PositioningCar.ForceFinish();
        while (AnyCarRacing()) yield return null;
        if (display is not null && EngineObject.Exists(display)) display.SetActive(false);
        controller.RaiseEndGame();
    }

    private static bool AnyCarRacing()
    {
        foreach (var car in GameController.AllCars)
            if (EngineObject.Exists(car) && !car.PositioningCar.IsFinished) return true;
        return false;
    }

    /// <summary>The connection dropped: its cause is shown (nothing for a disconnect this client asked for) and
    /// closing the message returns to the menu, once any load under way has ended.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        if (_controller is not { } controller || !EngineObject.Exists(controller)) return;
        B.MultiplayerSettings.ShowDisconnectCause(cause, () => BackToMenu(controller));
    }

    private void BackToMenu(GameController controller)
    {
        if (_returningToMenu || !EngineObject.Exists(controller)) return;
        _returningToMenu = true;
        controller.StartSequence(BackToMenuAfterLoad());
    }

    private static IEnumerator BackToMenuAfterLoad()
    {
        while (EngineObject.Exists(LoadingScreenUI.Instance)) yield return null;
        LoadingScreenUI.LoadScene(B.GameSettings.MainMenuSceneName, LoadMode.Single);
    }

    /// <summary>A player who left takes its car out of the race at once (the service removes the car too).</summary>
    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (_controller is { } controller && EngineObject.Exists(controller) && controller.FindMultiplayerCar(VelmarNetwork.Session, otherPlayer.ActorNumber) is { } car)
            controller.RemoveMultiplayerCar(car);
    }

    /// <summary>The master left during the race: the new master becomes the room's host ("rc") at once, so the
    /// room list names whoever now holds the room.</summary>
    public void OnMasterClientSwitched(Player newMasterClient)
    {
        Log.Info($"New master is player [{newMasterClient.NickName}]");
        if (newMasterClient.IsLocal && _client?.CurrentRoom is { } room && !Equals(room.CustomProperties.GetValueOrDefault(C.RoomCreator), newMasterClient.NickName))
            room.SetCustomProperties(new Dictionary<string, object?> { [C.RoomCreator] = newMasterClient.NickName });
    }

    public void OnConnected() { }
    public void OnConnectedToMaster() { }
    public void OnPlayerEnteredRoom(Player newPlayer) { }
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> propertiesThatChanged) { }
    public void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProps) { }
}
