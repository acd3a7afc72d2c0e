using System.Collections;
using GameBalance;
using Skid.Engine;

/// <summary>
/// The controller of a race scene, one per track scene. At creation (<c>Awake</c>) it registers itself,
/// builds the field of cars (the player's car and the computer cars from the hand-over, or the cars placed
/// in a scene opened directly), places them on the grid, gives them the regime's handling, builds the race
/// model and starts the start sequence with its countdown. Each physics step (<c>FixedUpdate</c>) it raises
/// <see cref="FixedUpdateAction"/>; it does nothing per frame. It owns the end-of-game notification, whose
/// first subscriber is its own handler. The online flow hooks in through the partial members at the bottom.
/// </summary>
public sealed partial class GameController : Component
{
    public const string TooManyPlayersError = "CarControllers with UserControl script count > 1";
    public const string DebugPlayerMissingError = "[Debug Scene] PlayerCar not found ";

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
        StartSequence(StartRaceSequence());
        CollectCars();
        foreach (var place in CarPositions)
            if (place is not null && Exists(place.SceneObject)) place.SceneObject.SetActive(false);
        foreach (var car in m_AllCars)
            if (car.GetComponent<AudioListener>() is { } listener) Destroy(listener);

        if (WorldLoading.IsMultiplayer)
        {
            var handled = false;
            SetUpOnlineRace(ref handled);
            if (!handled) Log.Error("[GameController] this build has no online race flow; the race is not set up");
            return;
        }
        if (WorldLoading.HasLoadingParams)
        {
            if (!SetUpChosenRace()) return;
        }
        else SetUpDebugRace();
        InitRaceEntity();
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

    /// <summary>The race chosen in the menu: the player's car and the computer cars replace the scene's cars.</summary>
    private bool SetUpChosenRace()
    {
        foreach (var car in m_AllCars) Destroy(car.SceneObject);
        m_AllCars.Clear();
        m_PlayerCar = null;

        var player = CreateCar(WorldLoading.PlayerCar!);
        if (player is not null)
        {
            m_PlayerCar = player;
            if (player.GetComponent<UserControl>() is null) player.SceneObject.AddComponent<UserControl>();
            player.SetColor(WorldLoading.SelectedColor);
            m_AllCars.Add(player);
        }
        for (var i = 0; i < WorldLoading.AIsCount; i++)
        {
            var preset = WorldLoading.AvailableCars.RandomChoiceAI();
            if (preset is null) continue;
            var car = CreateCar(preset);
            if (car is null) continue;
            ComputerDrivers.Add(car.SceneObject);
            if (car.GetComponent<UserControl>() is { } user) DestroyImmediate(user);
            car.SetColor(preset.GetRandomColor());
            m_AllCars.Add(car);
        }
        var n = m_AllCars.Count;
        for (var i = 0; i < n; i++)
        {
            var j = Rng.Range(0, n);
            (m_AllCars[i], m_AllCars[j]) = (m_AllCars[j], m_AllCars[i]);
        }
        if (m_PlayerCar is not null) m_PlayerCar.SceneObject.AddComponent<AudioListener>();
        if (CarPositions.Count < n)
        {
            Log.Error($"CarPositions less loaded cars count: CarPositions: {CarPositions.Count}, Loaded cars: {n}");
            return false;
        }
        for (var i = 0; i < n; i++)
        {
            var place = CarPositions[i];
            m_AllCars[i].RB.Teleport(place.Position, place.Rotation);
            m_AllCars[i].Transform.SetPositionAndRotation(place.Position, place.Rotation);
            SetDriftConfigForCar(m_AllCars[i]);
        }
        return true;
    }

    /// <summary>A scene opened directly: the cars placed in it race where they stand.</summary>
    private void SetUpDebugRace()
    {
        if (m_PlayerCar is null && m_AllCars.Count > 0)
        {
            var first = m_AllCars[0];
            var user = first.SceneObject.AddComponent<UserControl>();
            m_PlayerCar = first;
            if (ComputerDrivers.Has(first.SceneObject)) user.Enabled = false;
        }
        if (m_PlayerCar is not null)
        {
            if (m_PlayerCar.GetComponent<AudioListener>() is null) m_PlayerCar.SceneObject.AddComponent<AudioListener>();
        }
        else Log.Error(DebugPlayerMissingError);
        foreach (var car in m_AllCars) SetDriftConfigForCar(car);
    }

    private static CarController? CreateCar(CarPreset preset)
    {
        var template = preset.CarTemplate;
        if (template is null)
        {
            Log.Error($"[GameController] the car template \"{preset.CarTemplateName}\" of {preset.Name} is not registered");
            return null;
        }
        var copy = Templates.Instantiate(template);
        var car = copy.GetComponent<CarController>();
        if (car is null) Log.Error($"[GameController] the car template \"{preset.CarTemplateName}\" has no car controller");
        return car;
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

    /// <summary>Waits for the loading screen, shows the countdown, gives the start, hides the countdown.</summary>
    public IEnumerator StartRaceSequence()
    {
        MarkLoadedOnline();
        while (!LoadingScreenUI.IsLoaded) yield return null;
        if (CountdownObject is not null) Templates.Instantiate(CountdownObject).SetActive(true);
        yield return new WaitForSeconds(CountdownTime);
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

    /// <summary>The online finish of the player's car; the online race flow sends it.</summary>
    public static void SendFinishEvent() => SendFinishEventOnline();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // The online race flow extends this controller in a partial file of its own.
    partial void SetUpOnlineRace(ref bool handled);
    partial void MarkLoadedOnline();
    static partial void SendFinishEventOnline();
}
