using System.Collections;
using GameBalance;
using Skid.Engine;

/// <summary>
/// The controller of a race scene, one per track scene. At creation (<c>Awake</c>) it registers itself,
/// builds the field of cars (the player's car and the computer cars from the hand-over, or the cars placed
/// in a scene opened directly), places them on the grid, gives them the regime's handling, builds the race
/// model and starts the start sequence with its countdown. Each physics step (<c>FixedUpdate</c>) it raises
/// <see cref="FixedUpdateAction"/>; it does nothing per frame. It owns the end-of-game notification, whose
/// first subscriber is its own handler. What differs between a single-player and an online race is the
/// <see cref="Flow"/> chosen at creation (<see cref="RaceFlows"/>), which the controller calls at fixed points.
/// </summary>
public sealed class GameController : Component
{
    public const string TooManyPlayersError = "CarControllers with UserControl script count > 1";
    public const string DebugPlayerMissingError = "[Debug Scene] PlayerCar not found ";
    public const string EndGameTextKey = "Race.EndCountdown";

    /// <summary>Countdown display shown before the start; it animates and hides its own copy.</summary>
    public SceneObject? CountdownObject;
    public float CountdownTime = 3;
    /// <summary>Seconds from the start to deactivating <see cref="CountdownObject"/>.</summary>
    public float DellayCountdownShowHide = 1;
    /// <summary>The start grid; entry i receives car i.</summary>
    public List<Transform> CarPositions = new();
    public PositioningSystem? m_PositioningSystem;
    /// <summary>End-countdown display of an online race.</summary>
    public SceneObject? EndGameTimerHolder;
    public string EndGameTextPrefix = "The first player finished.\nThe game will end in {0} seconds";
    /// <summary>Regime of the scene when it runs without a hand-over from the menu.</summary>
    public RegimeSettings? RegimeForDebug;

    private bool m_GameIsEnded;
    private bool m_RaceIsStarted;
    private readonly List<CarController> m_AllCars = new();
    private CarController? m_PlayerCar;
    private IRaceFlow? _flow;

    /// <summary>Raised by the race model when the ranking changed.</summary>
    public event Action? RatingOfPlayersChanged;
    /// <summary>The end of the game; this controller's own handler runs first.</summary>
    public event Action? OnEndGameAction;
    /// <summary>The start of the race, raised before <see cref="RaceIsStarted"/> turns true.</summary>
    public event Action? OnStartRaceAction;
    /// <summary>Raised once per physics step.</summary>
    public event Action? FixedUpdateAction;

    /// <summary>The running end countdown of an online race.</summary>
    public SequenceHandle? FinishTimerSequence;

    /// <summary>The networked cars of an online race, in the order they joined.</summary>
    public readonly List<MultiplayerCarController> MultiplayerCars = new();

    /// <summary>The race of one runtime: its controller and race model.</summary>
    private sealed class CurrentRace : IRuntimeSubsystem
    {
        public GameController? Instance;
        public BaseRaceEntity? RaceEntity;
    }

    private static CurrentRace Race => EngineRuntime.Current.Get<CurrentRace>();

    public static GameController? Instance { get => Race.Instance; internal set => Race.Instance = value; }
    /// <summary>The race model of the current race.</summary>
    public static BaseRaceEntity? RaceEntity { get => Race.RaceEntity; internal set => Race.RaceEntity = value; }

    public static bool RaceIsStarted => Instance is { } c && c.m_RaceIsStarted;
    public static bool RaceIsEnded => Instance is { } c && c.m_GameIsEnded;
    public static CarController? PlayerCar => Instance?.m_PlayerCar;
    /// <summary>Every car of the race (the list itself); empty outside a race scene.</summary>
    public static List<CarController> AllCars => Instance?.m_AllCars ?? NoCars;
    /// <summary>A race scene's controller exists.</summary>
    public static bool InGameScene => Exists(Instance);
    public static bool InMainMenuScene =>
        Scenes.ActiveScene.Name.Length > 0 && Scenes.ActiveScene.Name == B.GameSettings.MainMenuSceneName;
    /// <summary>The in-game menu pauses by setting the time scale to 0.</summary>
    public static bool InPause => Time.TimeScale == 0;

    /// <summary>A controller exists and has not given the start: cars may only rev their engines.</summary>
    public static bool BeforeStart => InGameScene && !Instance!.m_RaceIsStarted;

    private static readonly List<CarController> NoCars = new();

    public PositioningSystem? PositioningSystem => m_PositioningSystem;

    /// <summary>The flow of this race, chosen at creation.</summary>
    public IRaceFlow? Flow => _flow;

    /// <summary>The cars of the race, for the flow that builds the field.</summary>
    internal List<CarController> Cars => m_AllCars;

    /// <summary>The car this device's player drives, as the flow sets it.</summary>
    internal CarController? Player { get => m_PlayerCar; set => m_PlayerCar = value; }

    protected override void Awake()
    {
        if (!WorldLoading.HasLoadingParams)
        {
            WorldLoading.RegimeForDebug = RegimeForDebug;
            if (RegimeForDebug is null) Log.Error($"[GameController] {Name} has no debug regime; no regime scene is loaded");
            else LoadingScreenUI.LoadScene(RegimeForDebug.RegimeSceneName, LoadMode.Additive);
        }
        Instance = this;
        OnEndGameAction += EndGame;
        _flow = RaceFlows.ForCurrentRace();
        StartSequence(StartRaceSequence());
        CollectCars();
        foreach (var place in CarPositions)
            if (place is not null && Exists(place.SceneObject)) place.SceneObject.SetActive(false);
        foreach (var car in m_AllCars)
            if (car.GetComponent<AudioListener>() is { } listener) Destroy(listener);

        _flow.SetUp(this);
    }

    private void CollectCars()
    {
        foreach (var car in Scenes.FindObjectsOfType<CarController>())
        {
            if (car.GetComponent<UserControl>() is not null)
            {
                if (m_PlayerCar is null) m_PlayerCar = car;
                else Log.Error(TooManyPlayersError);
            }
            m_AllCars.Add(car);
        }
    }

    /// <summary>Builds the race model of the regime from the cars now in the race.</summary>
    public void InitRaceEntity() =>
        RaceEntity = WorldLoading.RegimeSettings is DriftRegimeSettings ? new DriftRaceEntity(this) : new RaceEntity(this);

    /// <summary>Gives a car the current regime's steering assists (the shared object) and tyres.</summary>
    public void SetDriftConfigForCar(CarController car)
    {
        var regime = WorldLoading.RegimeSettings;
        if (regime is null) return;
        car.SetCarDriftConfig(regime.CarDriftConfig);
        car.FrontLeftWheel.UpdateFrictionConfig(regime.FrontWheelsConfig);
        car.FrontRightWheel.UpdateFrictionConfig(regime.FrontWheelsConfig);
        car.RearLeftWheel.UpdateFrictionConfig(regime.RearWheelsConfig);
        car.RearRightWheel.UpdateFrictionConfig(regime.RearWheelsConfig);
    }

    /// <summary>
    /// A networked car joins the race; every car calls it on every client before its first frame. It gets the
    /// regime's handling, joins the field and the race model under its owner's nickname, and becomes the
    /// player's car when this client owns it. An owner has one car per race: a second one is refused with a
    /// warning (false), and the caller removes it.
    /// </summary>
    public bool AddMultiplayerCar(MultiplayerCarController multiplayerController)
    {
        ArgumentNullException.ThrowIfNull(multiplayerController);
        var view = multiplayerController.VelmarView;
        var car = multiplayerController.Car;
        if (view?.Session is not { } session || car is null) return false;
        if (FindMultiplayerCar(session, view.OwnerActorNr) is { } first && first != multiplayerController)
        {
            Log.Warning($"[GameController] player {view.OwnerActorNr} already has a car in this race; the second one is not added");
            return false;
        }
        SetDriftConfigForCar(car);
        m_AllCars.Add(car);
        MultiplayerCars.Add(multiplayerController);
        if (multiplayerController.IsMine) m_PlayerCar = car;
        RaceEntity?.AddMultiplayerCar(car, multiplayerController.NickName, multiplayerController.IsMine,
            OnlineRaceFlow.GridPlace(WorldLoading.GridOrder, view.OwnerActorNr, int.MaxValue));
        return true;
    }

    /// <summary>A networked car leaves the race (its player left the room, or the car is going): out of the field,
    /// the networked cars and the race model, so it holds up nobody and heads no results.</summary>
    public void RemoveMultiplayerCar(MultiplayerCarController multiplayerController)
    {
        if (!MultiplayerCars.Remove(multiplayerController) || multiplayerController.Car is not { } car) return;
        m_AllCars.Remove(car);
        if (ReferenceEquals(m_PlayerCar, car)) m_PlayerCar = null;
        RaceEntity?.RemoveMultiplayerCar(car);
    }

    /// <summary>The car of the race that <paramref name="ownerActor"/> owns as <paramref name="session"/> sees the room, if any.</summary>
    public MultiplayerCarController? FindMultiplayerCar(Skid.Velmar.Engine.VelmarSession session, int ownerActor)
    {
        foreach (var car in MultiplayerCars)
            if (Exists(car) && car.VelmarView is { } v && v.Session == session && v.OwnerActorNr == ownerActor) return car;
        return null;
    }

    /// <summary>Waits for the loading screen, shows the countdown, gives the start, hides the countdown.</summary>
    public IEnumerator StartRaceSequence()
    {
        _flow?.OnStartSequence(this);
        while (!LoadingScreenUI.IsLoaded) yield return null;
        if (CountdownObject is not null) Templates.Instantiate(CountdownObject).SetActive(true);
        yield return _flow?.WaitForStart(this) ?? new WaitForSeconds(CountdownTime);
        OnStartRaceAction.SafeInvoke();
        m_RaceIsStarted = true;
        yield return new WaitForSeconds(DellayCountdownShowHide);
        if (CountdownObject is not null) CountdownObject.SetActive(false);
    }

    protected override void FixedUpdate() => FixedUpdateAction.SafeInvoke();

    /// <summary>Raises the end of the game (the player's car finished a single-player race).</summary>
    public void RaiseEndGame() => OnEndGameAction.SafeInvoke();

    internal void RaiseRatingOfPlayersChanged() => RatingOfPlayersChanged.SafeInvoke();

    private void EndGame() => m_GameIsEnded = true;

    /// <summary>This client's car finished an online race: the race's flow tells the other clients.</summary>
    public static void SendFinishEvent()
    {
        if (Instance is { } controller && Exists(controller)) controller._flow?.SendFinish(controller);
    }

    /// <summary>The player leaves the race through the in-game menu: an online flow leaves its room.</summary>
    public static void LeaveRoom()
    {
        if (Instance is { } controller && Exists(controller)) controller._flow?.Leave(controller);
    }

    protected override void OnDestroy()
    {
        _flow?.End(this);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
