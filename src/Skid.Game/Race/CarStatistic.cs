using Skid.Engine;

/// <summary>
/// One car's race statistics: lap times, best lap and total race time, plus its position state. Built by
/// the race model; subscribes itself to the car, its positioning and the controller at construction, in
/// this order: car contacts, lap finished, race finished, forced finish, the controller's physics step and
/// the start of the race. All times are game time, so pauses do not count.
/// </summary>
public class CarStatistic
{
    public string PlayerName;
    /// <summary>Fastest completed lap; 0 = none yet.</summary>
    public float BestLapTime;
    public float CurrentLapTime;
    public float TotalRaceTime;
    public readonly CarController Car;
    public readonly PositioningCar PositioningCar;
    /// <summary>This client simulates and scores the car.</summary>
    public bool IsLocalCar;
    public float StartRaceTime;
    public float StartCurrentLapTime;

    public CarStatistic(CarController car, string playerName, bool isLocalCar)
    {
        PlayerName = playerName;
        Car = car;
        PositioningCar = car.PositioningCar;
        Car.CollisionAction += CollisionCar;
        PositioningCar.OnFinishLapAction += OnFinishLap;
        PositioningCar.OnFinishRaceAction += OnFinishRace;
        PositioningCar.OnForceFinishRaceAction += OnForceFinish;
        var controller = GameController.Instance!;
        controller.FixedUpdateAction += PhysicsUpdate;
        controller.OnStartRaceAction += OnStartRace;
        IsLocalCar = isLocalCar;
    }

    public bool IsWrongDirection => PositioningCar.IsWrongDirection;
    public bool IsFinished => PositioningCar.IsFinished;
    public int CurrentLap => Math.Max(0, PositioningCar.CurrentLap);
    public int LapsCount => PositioningSystem.LapsCount;
    public bool RaceIsStarted => GameController.RaceIsStarted;

    /// <summary>The share of the whole race distance still to drive (0 without a route).</summary>
    protected float RemainingFraction
    {
        get
        {
            var total = PositioningCar.LapLength * LapsCount;
            return total > 0 ? 1 - PositioningCar.ProgressDistance / total : 0;
        }
    }

    /// <summary>The car left the race (its player left an online room): the statistics stop following it.</summary>
    public virtual void Detach()
    {
        Car.CollisionAction -= CollisionCar;
        PositioningCar.OnFinishLapAction -= OnFinishLap;
        PositioningCar.OnFinishRaceAction -= OnFinishRace;
        PositioningCar.OnForceFinishRaceAction -= OnForceFinish;
        if (GameController.Instance is { } controller)
        {
            controller.FixedUpdateAction -= PhysicsUpdate;
            controller.OnStartRaceAction -= OnStartRace;
        }
    }

    /// <summary>Sets the total time a remote car's owner announced at its finish.</summary>
    public void SetRaceTime(float raceTime) => TotalRaceTime = raceTime;

    public virtual void CollisionCar(CarController car, Collision? contact) { }

    /// <summary>Once per physics step: the lap time and, for a car simulated here, the race time.</summary>
    public virtual void PhysicsUpdate()
    {
        if (!RaceIsStarted || IsFinished) return;
        var now = Time.GameTime;
        CurrentLapTime = now - StartCurrentLapTime;
        if (PositioningCar.IsLocalCar) TotalRaceTime = now - StartRaceTime;
    }

    public virtual void OnStartRace() => StartRaceTime = StartCurrentLapTime = Time.GameTime;

    public virtual void OnFinishRace() { }

    /// <summary>The race ended before the car crossed the line: its time is extrapolated over the distance left.</summary>
    public virtual void OnForceFinish() => TotalRaceTime += TotalRaceTime * RemainingFraction;

    public void OnFinishLap(int finishedLap)
    {
        if (CurrentLapTime < BestLapTime || BestLapTime == 0) BestLapTime = CurrentLapTime;
        StartCurrentLapTime = Time.GameTime;
    }
}
