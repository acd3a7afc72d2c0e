using Skid.Engine;

/// <summary>
/// Base of computer drivers: the inputs it sends the car (<see cref="ICarControl"/>) and the speed-limit zone
/// the car is in. Zone state follows the trigger hooks (<c>OnTriggerEnter</c>/<c>OnTriggerExit</c>, after the
/// physics step that found the overlap) whatever the driver is doing; a later zone replaces an earlier one.
/// </summary>
public abstract class AIControlBase : Component, ICarControl
{
    public float Vertical { get; protected set; }
    public float Horizontal { get; protected set; }
    /// <summary>The hand brake: a computer driver never pulls it, drift drivers included.</summary>
    public bool Brake => false;
    /// <summary>km/h limit of the zone the car is in; 0 outside any.</summary>
    public float SpeedLimit { get; private set; }
    /// <summary>The current zone lets the driver brake, not only lift off.</summary>
    public bool NeedBrake { get; private set; }
    public LimitSpeedTriggerZone? CurrentLimitZone { get; private set; }

    public bool HasLimit => CurrentLimitZone is not null;

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.GetComponent<LimitSpeedTriggerZone>();
        if (zone is null) return;
        CurrentLimitZone = zone;
        SpeedLimit = zone.LimitSpeed;
        NeedBrake = zone.NeedBrake;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Zones may overlap: only leaving the current one lifts the limit.
        if (CurrentLimitZone is null || other.SceneObject != CurrentLimitZone.SceneObject) return;
        CurrentLimitZone = null;
        NeedBrake = false;
        SpeedLimit = 0;
    }
}
