using GameBalance;
using Skid.Engine;

/// <summary>
/// A car's statistics in the drift regime: on top of the times, it detects a slide at an angle that is fast
/// enough for long enough, scores the distance slid weighted by the angle, raises a multiplier as the slide
/// goes on, banks the slide into <see cref="TotalScore"/> when it has ended for the end wait, and drops it on
/// a reset or a contact with a "ResetDriftCollision" object. The thresholds are read from the root
/// configuration's drift regime on every use. The per-step update allocates nothing.
/// </summary>
public sealed class CarStatisticsDriftRegime : CarStatistic
{
    public float TotalScore;
    /// <summary>Highest single banked drift.</summary>
    public float BestScore;
    /// <summary>Score of the running drift, multiplier applied.</summary>
    public float CurrentScore;
    public int CurrentMultiplier;
    public bool InDrift;
    /// <summary>Display bar, 0..1: rises in the start wait, 1 while drifting, falls in the end wait.</summary>
    public float DriftTimeProcent;
    public event Action? TotalScoreChanged;
    /// <summary>Side of the running drift, −1 or 1.</summary>
    public int DriftDirection;
    /// <summary>Un-multiplied score gathered towards the next multiplier step.</summary>
    public float CurrentMultiplierScore;
    /// <summary>Seconds spent in the start wait or in the end wait.</summary>
    public float Timer;

    public CarStatisticsDriftRegime(CarController car, string playerName, bool isLocalCar) : base(car, playerName, isLocalCar)
    {
        Car.ResetCarAction += ResetCurrentStatistics;
        InDrift = false;
        CurrentMultiplier = 1;
    }

    public static DriftRegimeSettings Settings =>
        B.GameSettings.DriftRegimeSettings ?? throw new InvalidOperationException("the game settings name no drift regime");

    public float MultiplierProcent => CurrentMultiplierScore / Settings.MinScoreForIncMultiplier;
    public float AbsCarVelocityAngle => MathF.Abs(Car.VelocityAngle);

    /// <summary>The car drives forward at its furthest progress, not back over covered ground.</summary>
    public bool NeedCalcelateDriftPoint =>
        !PositioningCar.IsWrongDirection && PositioningCar.LastCorrectProgressDistance <= PositioningCar.ProgressDistance;

    /// <summary>Sets the total a remote car's owner announced; raises <see cref="TotalScoreChanged"/> on a change.</summary>
    public void UpdateScore(float totalScore)
    {
        if (TotalScore == totalScore) return;
        TotalScore = totalScore;
        TotalScoreChanged.SafeInvoke();
    }

    public override void Detach()
    {
        base.Detach();
        Car.ResetCarAction -= ResetCurrentStatistics;
    }

    public override void PhysicsUpdate()
    {
        if (!RaceIsStarted || IsFinished || GameController.RaceIsEnded) return;
        base.PhysicsUpdate();
        if (!IsLocalCar || PositioningCar.LastCorrectProgressDistance == 0) return;
        var settings = Settings;
        var dt = Time.FixedDeltaTime;
        if (InDrift)
        {
            UpdateInDrift(settings, dt);
            return;
        }
        if (NeedCalcelateDriftPoint && AbsCarVelocityAngle > settings.MinAngle && Car.CurrentSpeed * C.KPHMult > settings.MinSpeed)
        {
            if (Timer > settings.WaitDriftTime)
            {
                InDrift = true;
                Timer = 0;
                DriftDirection = Car.VelocityAngle < 0 ? -1 : 1;
            }
            else
            {
                Timer += dt;
                DriftTimeProcent = Timer / settings.WaitDriftTime;
            }
        }
        else
        {
            DriftTimeProcent = 0;
            CurrentMultiplierScore = 0;
            Timer = 0;
        }
    }

    private void UpdateInDrift(DriftRegimeSettings settings, float dt)
    {
        var angle = AbsCarVelocityAngle;
        var holds = NeedCalcelateDriftPoint && angle >= settings.MinAngle && angle <= settings.MaxAngle
            && Car.CurrentSpeed * C.KPHMult >= settings.MinSpeed;
        if (holds)
        {
            DriftTimeProcent = 1;
            Timer = 0;
            var points = angle / settings.MaxAngle * Car.CurrentSpeed * dt * settings.ScorePerMeter;
            CurrentScore += points * CurrentMultiplier;
            CurrentMultiplierScore += points;
            if (CurrentMultiplierScore > settings.MinScoreForIncMultiplier)
            {
                CurrentMultiplier = Math.Clamp(CurrentMultiplier + 1, 1, Math.Max(1, settings.MaxMultiplier));
                CurrentMultiplierScore = 0;
            }
            var side = Car.VelocityAngle < 0 ? -1 : 1;
            if (side != DriftDirection)
            {
                DriftDirection = side;
                CurrentMultiplierScore = 0;
            }
        }
        else if (Timer > settings.WaitEndDriftTime) BankDrift();
        else
        {
            Timer += dt;
            DriftTimeProcent = 1 - Timer / settings.WaitEndDriftTime;
            CurrentMultiplierScore = 0;
        }
    }

    /// <summary>Adds the running drift to the total and clears it.</summary>
    private void BankDrift()
    {
        TotalScore += CurrentScore;
        TotalScoreChanged.SafeInvoke();
        if (CurrentScore > BestScore) BestScore = CurrentScore;
        CurrentMultiplierScore = 0;
        InDrift = false;
        Timer = 0;
        CurrentScore = 0;
        CurrentMultiplier = 1;
        DriftTimeProcent = 0;
    }

    /// <summary>Drops the running drift without banking it (a reset onto the track).</summary>
    public void ResetCurrentStatistics()
    {
        InDrift = false;
        CurrentScore = 0;
        CurrentMultiplier = 1;
        CurrentMultiplierScore = 0;
        Timer = 0;
        DriftTimeProcent = 0;
    }

    /// <summary>A contact with a "ResetDriftCollision" object, or a reset trigger (no contact), loses the drift.</summary>
    public override void CollisionCar(CarController car, Collision? contact)
    {
        if (contact is not null && !contact.SceneObject.CompareTag(C.ResetDriftTag)) return;
        ResetCurrentStatistics();
    }

    public override void OnFinishRace()
    {
        if (InDrift) BankDrift();
    }

    /// <summary>The score is extrapolated over the distance left; the time is not.</summary>
    public override void OnForceFinish()
    {
        TotalScore += TotalScore * RemainingFraction;
        TotalScoreChanged.SafeInvoke();
    }
}
