// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;

namespace GameBalance;

/// <summary>The root of the game's configuration, loaded by the resource name "Settings" and reached
/// through <see cref="B"/>. Read-only at run time.</summary>
public sealed class Settings : ConfigAsset
{
    private GameSettings? m_GameSettings;
    private GraphicsSettings? m_GraphicsSettings;
    private LayerSettings? m_LayerSettings;
    private SoundSettings? m_SoundSettings;
    private ResourcesSettings? m_ResourcesSettings;
    private MultiplayerSettings? m_MultiplayerSettings;

    public GameSettings? GameSettings => m_GameSettings;
    public GraphicsSettings? GraphicsSettings => m_GraphicsSettings;
    public LayerSettings? LayerSettings => m_LayerSettings;
    public SoundSettings? SoundSettings => m_SoundSettings;
    public ResourcesSettings? ResourcesSettings => m_ResourcesSettings;
    public MultiplayerSettings? MultiplayerSettings => m_MultiplayerSettings;
}
