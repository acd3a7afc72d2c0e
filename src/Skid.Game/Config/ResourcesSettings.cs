// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;

namespace GameBalance;

/// <summary>Names of the shared UI templates the game copies into a scene when it needs them.</summary>
public sealed class ResourcesSettings : ConfigAsset
{
    private string m_SoundControllerInUI = "";
    private string m_LoadingScreenUI = "";
    private string m_MessageBox = "";

    /// <summary>What the game plays with when its settings file cannot be read: the templates under the names
    /// the game registers them by when the file names none of its own.</summary>
    public static ResourcesSettings BuiltIn() => new()
    {
        Name = nameof(ResourcesSettings),
        m_SoundControllerInUI = "SoundControllerInUI",
        m_LoadingScreenUI = "LoadingScreenUI",
        m_MessageBox = "MessageBox",
    };

    public string SoundControllerInUIName => m_SoundControllerInUI;
    public string LoadingScreenUIName => m_LoadingScreenUI;
    public string MessageBoxName => m_MessageBox;
    public SceneObject? SoundControllerInUI => Templates.Find(m_SoundControllerInUI);
    public SceneObject? LoadingScreenUI => Templates.Find(m_LoadingScreenUI);
    public SceneObject? MessageBox => Templates.Find(m_MessageBox);
}
