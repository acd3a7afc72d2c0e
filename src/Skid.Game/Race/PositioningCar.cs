using System.Numerics;
using Skid.Engine;

/// <summary>
/// Follows one car along the track's route: distance driven over all laps, the lap being driven, wrong
/// direction, and the finish. The car controller adds it when missing. Hooks: <c>Awake</c> disables it
/// outside a race scene; <c>Start</c> puts the progress point on the start line and subscribes
/// <see cref="ForceFinish"/> to the controller's end of game; <c>FixedUpdate</c> advances the progress
/// (nothing while paused).
/// </summary>
public sealed class PositioningCar : Component
{
    /// <summary>Metres a car may move away from the point it still has to reach, beyond the last gap,
    /// before it counts as driving the wrong way.</summary>
    public const float WrongWayMargin = 10f;
    /// <summary>Smallest advance of the progress point per iteration, so a far jump catches up in one step.</summary>
    public const float MinAdvance = 0.5f;

    /// <summary>Raised with the number of the lap just completed.</summary>
    public event Action<int>? OnFinishLapAction;
    public event Action? OnFinishRaceAction;
    /// <summary>Raised when the race ended before this car crossed the line, before it is finished.</summary>
    public event Action? OnForceFinishRaceAction;

    public bool IsFinished { get; internal set; }
    /// <summary>The lap being driven, 1-based.</summary>
    public int CurrentLap { get; internal set; }
    public bool IsWrongDirection { get; private set; }
    public WaypointCircuit.RoutePoint ProgressPoint { get; private set; }
    /// <summary>Metres along the route since the start line, over all laps.</summary>
    public float ProgressDistance { get; internal set; }
    /// <summary>The largest distance reached driving forward; 0 until the car has made forward progress.</summary>
    public float LastCorrectProgressDistance { get; internal set; }
    public CarController? CarController { get; private set; }
    /// <summary>Metres between the car and <see cref="ProgressPoint"/> after the last update.</summary>
    public float DistanceToProgressPoint { get; private set; }

    public WaypointCircuit? Circuit => PositioningSystem.PositioningAndAiPath;
    public float LapLength => Circuit?.Length ?? 0;
    public bool LastPointIsCorrect => LastCorrectProgressDistance <= ProgressDistance;

    /// <summary>The route point at <see cref="LastCorrectProgressDistance"/>, where a reset puts the car.</summary>
    public WaypointCircuit.RoutePoint LastCorrectPosition =>
        Circuit is { } c ? c.GetRoutePoint(LastCorrectProgressDistance) : new WaypointCircuit.RoutePoint(Transform.Position, Transform.Forward);

    /// <summary>Outside an online race every car is simulated here; online the race's flow says which are.</summary>
    public bool IsLocalCar => !WorldLoading.IsMultiplayer || IsOwnedHere();

    private bool IsOwnedHere() => GameController.Instance is not { Flow: { } flow } || flow.OwnsCar(this);

    protected override void Awake()
    {
        if (!GameController.InGameScene)
        {
            Enabled = false;
            return;
        }
        CurrentLap = 1;
        IsWrongDirection = false;
        CarController = GetComponent<CarController>();
    }

    protected override void Start()
    {
        if (Circuit is { } c) ProgressPoint = c.GetRoutePoint(0);
        if (Exists(GameController.Instance)) GameController.Instance!.OnEndGameAction += ForceFinish;
    }

    protected override void FixedUpdate()
    {
        if (Time.TimeScale == 0) return;
        UpdateProgress();
    }

    /// <summary>Moves the progress point past the car when it has passed it, or back (wrong direction) when the
    /// car moved well away from it; raises lap and finish through <see cref="CrossedFinishLine"/>.</summary>
    public void UpdateProgress()
    {
        var circuit = Circuit;
        if (circuit is null || CarController is null) return;
        var position = Transform.Position;
        var v = ProgressPoint.position - position;
        if (Vector3.Dot(v, ProgressPoint.direction) < 0)
        {
            var advance = MathF.Max(MinAdvance, CarController.CurrentSpeed * Time.FixedDeltaTime);
            // A route point with no direction can never get ahead of the car; the lap bounds the loop.
            for (var guard = 0; Vector3.Dot(v, ProgressPoint.direction) < 0 && guard < 100000; guard++)
            {
                ProgressDistance += advance;
                ProgressPoint = circuit.GetRoutePoint(ProgressDistance);
                v = ProgressPoint.position - position;
            }
            DistanceToProgressPoint = v.Length();
            if (ProgressDistance > LastCorrectProgressDistance) LastCorrectProgressDistance = ProgressDistance;
            IsWrongDirection = false;
            if (ProgressDistance > circuit.Length * CurrentLap) CrossedFinishLine();
        }
        else if (ProgressDistance > 0 && v.Length() > DistanceToProgressPoint + WrongWayMargin && Vector3.Dot(v, ProgressPoint.direction) > 0)
        {
            ProgressDistance -= 0.5f * v.Length();
            ProgressPoint = circuit.GetRoutePoint(ProgressDistance);
            IsWrongDirection = true;
            DistanceToProgressPoint = Vector3.Distance(position, ProgressPoint.position);
        }
    }

    /// <summary>A lap is complete: raises it, then finishes the car on the last lap or moves to the next.</summary>
    public void CrossedFinishLine()
    {
        if (IsFinished) return;
        OnFinishLapAction.SafeInvoke(CurrentLap);
        if (PositioningSystem.LapsCount < CurrentLap + 1) FinishRace();
        else CurrentLap += 1;
        CurrentLap = Math.Clamp(CurrentLap, 1, Math.Max(1, PositioningSystem.LapsCount));
    }

    /// <summary>Finishes a local car once; the player's car finishing ends a single-player game.</summary>
    public void FinishRace()
    {
        if (!IsLocalCar || IsFinished) return;
        IsFinished = true;
        OnFinishRaceAction.SafeInvoke();
        if (!Exists(GameController.Instance) || !ReferenceEquals(GameController.PlayerCar, CarController)) return;
        if (WorldLoading.IsMultiplayer) GameController.SendFinishEvent();
        else GameController.Instance!.RaiseEndGame();
    }

    /// <summary>Finishes the car by force at the end of the game; a remote car is only marked finished.</summary>
    public void ForceFinish()
    {
        if (IsFinished || !IsLocalCar)
        {
            IsFinished = true;
            return;
        }
        OnForceFinishRaceAction.SafeInvoke();
        FinishRace();
    }

    protected override void OnDestroy()
    {
        if (Exists(GameController.Instance)) GameController.Instance!.OnEndGameAction -= ForceFinish;
    }
}
