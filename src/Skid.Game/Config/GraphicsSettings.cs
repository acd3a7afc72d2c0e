// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;

namespace GameBalance;

/// <summary>Frame-rate targets per kind of platform.</summary>
public sealed class GraphicsSettings : ConfigAsset
{
    private int m_TargetFPSStandalone = 60;
    private int m_TargetFPSMobile = 30;

    /// <summary>The frame-rate target the options hand to the engine: the mobile value on a phone
    /// (<c>--mobile</c>), the standalone one elsewhere.</summary>
    public int TargetFPS => TargetFPSFor(Application.Platform);

    /// <summary>What the game plays with when its settings file cannot be read: the initial targets.</summary>
    public static GraphicsSettings BuiltIn() => new() { Name = nameof(GraphicsSettings) };

    /// <summary>The target for the given kind of platform.</summary>
    public int TargetFPSFor(RuntimePlatform platform) =>
        platform == RuntimePlatform.Mobile ? m_TargetFPSMobile : m_TargetFPSStandalone;
}
