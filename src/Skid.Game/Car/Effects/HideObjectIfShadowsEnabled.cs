using Skid.Engine;

/// <summary>
/// A blob shadow that stands in for real shadows: its object is active exactly while the current quality
/// level has real-time shadows off. Hooks: <c>Awake</c> applies once and follows quality changes;
/// <c>OnDestroy</c> stops following.
/// </summary>
public sealed class HideObjectIfShadowsEnabled : Component
{
    protected override void Awake()
    {
        GameOptions.OnQualityChanged += Apply;
        Apply();
    }

    protected override void OnDestroy() => GameOptions.OnQualityChanged -= Apply;

    private void Apply()
    {
        if (Exists(this)) SceneObject.SetActive(!QualitySettings.Shadows);
    }
}
