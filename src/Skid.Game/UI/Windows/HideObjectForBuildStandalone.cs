using Skid.Engine;

/// <summary>Phone-only elements: at creation, off a mobile platform, the object switches itself off.</summary>
public sealed class HideObjectForBuildStandalone : Component
{
    protected override void Awake()
    {
        if (!Application.IsMobile) SceneObject.SetActive(false);
    }
}
