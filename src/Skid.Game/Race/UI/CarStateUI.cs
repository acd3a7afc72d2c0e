using Skid.Engine;

/// <summary>
/// The speedometer of the player's car: speed in km/h ("000"), gear, and the rev-counter needle. Each frame
/// (<c>Update</c>), while the player's car exists, the needle follows the engine speed; the texts are
/// refreshed on every (<see cref="UpdateFrameCount"/> + 1)-th frame only.
/// </summary>
public sealed class CarStateUI : Component
{
    /// <summary>Frames skipped between text refreshes.</summary>
    public int UpdateFrameCount = 3;
    public Label? SpeedText;
    public Label? CurrentGearText;
    /// <summary>The needle's rectangle, turned about the screen's forward axis.</summary>
    public RectTransform? TahometerArrow;
    /// <summary>Needle angle at 0 rpm, degrees.</summary>
    public float MinArrowAngle = 0;
    /// <summary>Needle angle at the car's maximum rpm, degrees (negative turns clockwise).</summary>
    public float MaxArrowAngle = -315;
    public int CurrentFrame;

    /// <summary>The needle angle for an engine speed; not clamped, so the rev limiter's overshoot shows.</summary>
    public float ArrowAngle(float engineRpm, float maxRpm) =>
        MinArrowAngle + (maxRpm != 0 ? engineRpm / maxRpm : 0) * (MaxArrowAngle - MinArrowAngle);

    protected override void Update()
    {
        var car = GameController.PlayerCar;
        if (!Exists(car)) return;
        if (CurrentFrame < UpdateFrameCount) CurrentFrame++;
        else
        {
            if (Exists(SpeedText)) SpeedText!.Text = HudText.Speed(car!.CurrentSpeed);
            if (Exists(CurrentGearText)) CurrentGearText!.Text = HudText.Number(car!.CurrentGear);
            CurrentFrame = 0;
        }
        if (Exists(TahometerArrow))
            TahometerArrow!.Transform.LocalRotation = Rotations.FromEuler(0, 0, ArrowAngle(car!.EngineRPM, car.CarConfig.MaxRPM));
    }
}
