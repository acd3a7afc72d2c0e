using Skid.Engine;

/// <summary>Shows "Demo version: " (in the current language) and the application's version, set before its
/// first frame.</summary>
public sealed class VersionText : Component
{
    public const string VersionKey = "Menu.DemoVersion";
    public Label? m_VersionText;

    protected override void Start()
    {
        if (m_VersionText is not null) m_VersionText.Text = $"{ContentText.Of(VersionKey, C.VersionPrefix)}: {Application.Version}";
    }
}
