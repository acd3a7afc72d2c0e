using Skid.Engine;

/// <summary>Shows "Demo version: " and the application's version, set before its first frame.</summary>
public sealed class VersionText : Component
{
    public Label? m_VersionText;

    protected override void Start()
    {
        if (m_VersionText is not null) m_VersionText.Text = $"{C.VersionPrefix}: {Application.Version}";
    }
}
