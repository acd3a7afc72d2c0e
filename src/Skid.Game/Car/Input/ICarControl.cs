/// <summary>What a driver of a car exposes each frame: the player's input, a computer driver, or the inputs
/// received for a remote player's car.</summary>
public interface ICarControl
{
    /// <summary>Steering, −1 full left .. 1 full right.</summary>
    float Horizontal { get; }

    /// <summary>Throttle, −1 .. 1; negative brakes or reverses.</summary>
    float Vertical { get; }

    /// <summary>Hand brake.</summary>
    bool Brake { get; }
}
