using Skid.Engine;

/// <summary>
/// Withdraws the rewarded-video offer after a while: it stays on screen for <see cref="startingTime"/>
/// seconds of game time after the object becomes active, then <see cref="Restart"/> is shown and
/// <see cref="Rewarded"/> hidden. Before the first frame the time is set; each frame it counts down and,
/// once at or below 0, keeps it at 0 and applies the swap again (which changes nothing further).
/// </summary>
public sealed class RewardedButton : Component
{
    /// <summary>Seconds left before the offer is withdrawn.</summary>
    public float currentTime;
    public float startingTime = 3f;
    /// <summary>Shown when the time is up.</summary>
    public SceneObject? Restart;
    /// <summary>The rewarded-video offer, hidden when the time is up.</summary>
    public SceneObject? Rewarded;

    protected override void Start() => currentTime = startingTime;

    protected override void Update()
    {
        currentTime -= Time.DeltaTime;
        if (currentTime > 0) return;
        currentTime = 0;
        Restart?.SetActive(true);
        Rewarded?.SetActive(false);
    }
}
