/// <summary>What an on-screen control exposes: its steering and throttle, and whether the player uses it
/// right now (when not, the keyboard and gamepad drive).</summary>
public interface IUserControl
{
    /// <summary>Steering, −1..1.</summary>
    float GetHorizontalAxis { get; }

    /// <summary>Throttle, −1..1.</summary>
    float GetVerticalAxis { get; }

    bool ControlInUse { get; }
}
