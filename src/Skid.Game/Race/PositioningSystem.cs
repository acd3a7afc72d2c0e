using Skid.Engine;

/// <summary>
/// The track's positioning: owns the route positions are measured on (and computer drivers follow), the
/// lap count of the race and the cars ordered by distance driven. One per track scene. Hooks: <c>Awake</c>
/// registers the instance and takes the laps from the hand-over; <c>Start</c> collects the race's cars;
/// <c>Update</c> re-sorts them every frame.
/// </summary>
public sealed class PositioningSystem : Component
{
    public WaypointCircuit? m_PositioningAndAiPath;
    /// <summary>A coarser route for drawing the circuit's outline; the race never reads it.</summary>
    public WaypointCircuit? m_PathForVisual;

    /// <summary>The positioning of one runtime's race.</summary>
    private sealed class Standings : IRuntimeSubsystem
    {
        public PositioningSystem? Instance;
        public int LapsCount;
        public List<PositioningCar> OrderedCars = new();
    }

    private static Standings S => EngineRuntime.Current.Get<Standings>();

    public static PositioningSystem? Instance { get => S.Instance; private set => S.Instance = value; }
    public static int LapsCount { get => S.LapsCount; set => S.LapsCount = value; }
    public static List<PositioningCar> OrderedCars { get => S.OrderedCars; private set => S.OrderedCars = value; }

    public static readonly IComparer<PositioningCar> CarsComparer = new ProgressComparer();
    // Sorting through a comparer would wrap it in a new delegate on every call.
    private static readonly Comparison<PositioningCar> CompareCars = CarsComparer.Compare;

    /// <summary>The current track's route, or null outside a track scene.</summary>
    public static WaypointCircuit? PositioningAndAiPath => Exists(Instance) ? Instance!.m_PositioningAndAiPath : null;

    public WaypointCircuit? GetPathForVisual => m_PathForVisual;

    protected override void Awake()
    {
        Instance = this;
        LapsCount = WorldLoading.LapsCount;
    }

    /// <summary>Before the first frame: every car of the controller, in its order (none yet online).</summary>
    protected override void Start()
    {
        OrderedCars = new List<PositioningCar>();
        if (!Exists(GameController.Instance)) return;
        foreach (var car in GameController.AllCars)
            if (Exists(car)) OrderedCars.Add(car.PositioningCar);
    }

    protected override void Update() => SortCars();

    /// <summary>Sorts <see cref="OrderedCars"/> in place, furthest first; equal cars end in no defined order.</summary>
    public void SortCars() => OrderedCars.Sort(CompareCars);

    /// <summary>The car's 0-based place in <see cref="OrderedCars"/>, −1 when absent.</summary>
    public static int GetCarPos(PositioningCar car) => OrderedCars.IndexOf(car);

    public static int GetCarPos(CarController car) => Exists(car) ? GetCarPos(car.PositioningCar) : -1;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Furthest first. Equal distances compare as equal, as a comparison must for the sort to be
    /// well defined.</summary>
    private sealed class ProgressComparer : IComparer<PositioningCar>
    {
        public int Compare(PositioningCar? x, PositioningCar? y) =>
            (y?.ProgressDistance ?? float.MinValue).CompareTo(x?.ProgressDistance ?? float.MinValue);
    }
}
