/// <summary>
/// The side of a car that the player's input talks to: the three driver inputs, the reset request, and
/// the motion the on-screen steering assists lean on. The car controller on the same object implements it.
/// </summary>
public interface IDrivenCar
{
    /// <summary>Steering −1..1, throttle −1..1 and the hand brake; called once per frame by the driver.</summary>
    void UpdateControls(float horizontal, float vertical, bool brake);

    /// <summary>Asks the car to reset onto the track (the car applies its own limits).</summary>
    void ResetPosition();

    /// <summary>Signed angle from the car's nose to its velocity, degrees, positive to the right.</summary>
    float VelocityAngle { get; }

    /// <summary>0 while nearly standing, −1 moving backwards, 1 moving forwards.</summary>
    int CarDirection { get; }

    /// <summary>Speed in km/h.</summary>
    float SpeedInHour { get; }
}
