/// <summary>Lets the player's input drive a <see cref="CarController"/> through <see cref="IDrivenCar"/>.</summary>
public sealed class CarControllerDriver : IDrivenCar
{
    /// <summary>
    /// The car is fixed here without a check, so a null fails only at the first forwarded call.
    /// </summary>
    public CarControllerDriver(CarController car) => Car = car;

    public CarController Car { get; }

    public void UpdateControls(float horizontal, float vertical, bool brake) => Car.UpdateControls(horizontal, vertical, brake);
    public void ResetPosition() => Car.ResetPosition();
    /// <summary>
    /// Read from the car at each access, never cached, so the steering assists see its present
    /// motion.
    /// </summary>
    public float VelocityAngle => Car.VelocityAngle;
    public int CarDirection => Car.CarDirection;
    public float SpeedInHour => Car.SpeedInHour;
}
