using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>
/// The speed a computer driver should hold inside this object's trigger volume, which lies on the road
/// before a sharp corner. Pure data: the driver reads it when its car enters the volume. Limits are in km/h;
/// <see cref="NeedBrake"/> allows braking down to it rather than only lifting off the throttle.
/// </summary>
public sealed class TrackSpeedLimit : Component
{
    public float LimitSpeed { get; set; } = 50f;
    public bool NeedBrake { get; set; }
    /// <summary>Radius of the corner the zone leads into, metres (for tuning and display).</summary>
    public float CornerRadius { get; set; }
}
