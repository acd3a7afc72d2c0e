using Skid.Engine;

/// <summary>
/// A speed-limit zone: a trigger volume on the road before a sharp corner. A computer driver inside it aims
/// for <see cref="LimitSpeed"/> (km/h) instead of its own target speed; with <see cref="NeedBrake"/> it may
/// brake down to it, otherwise it only lifts off the throttle. Pure data, read when a car enters the volume.
/// </summary>
public sealed class LimitSpeedTriggerZone : Component
{
    private float m_LimitSpeed = 50f;
    private bool m_NeedBrake;

    public float LimitSpeed => m_LimitSpeed;
    public bool NeedBrake => m_NeedBrake;

    /// <summary>Sets the zone's data when a track is built by code.</summary>
    public void Configure(float limitSpeed, bool needBrake)
    {
        m_LimitSpeed = limitSpeed;
        m_NeedBrake = needBrake;
    }
}
