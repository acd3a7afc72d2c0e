using GameBalance;
using Skid.Engine;

/// <summary>Static access to the current runtime's configuration root. Main thread only.</summary>
public static class B
{
    public const string SettingsResourceName = "Settings";

    private sealed class Root : IRuntimeSubsystem
    {
        public Settings? Settings;
    }

    /// <summary>The root asset, loaded from the content folder on the runtime's first use and kept. Broken
    /// content (after the loader's error line) throws <see cref="MissingAssetException"/>.</summary>
    public static Settings Settings
    {
        get
        {
            var root = EngineRuntime.Current.Get<Root>();
            return root.Settings ??= Resources.Load<Settings>(SettingsResourceName)
                ?? throw new MissingAssetException($"the configuration root \"{SettingsResourceName}\" cannot be loaded; see the log");
        }
    }

    public static GameSettings GameSettings => Settings.GameSettings ?? throw Missing(nameof(GameSettings));
    public static GraphicsSettings GraphicsSettings => Settings.GraphicsSettings ?? throw Missing(nameof(GraphicsSettings));
    public static LayerSettings LayerSettings => Settings.LayerSettings ?? throw Missing(nameof(LayerSettings));
    public static SoundSettings SoundSettings => Settings.SoundSettings ?? throw Missing(nameof(SoundSettings));
    public static ResourcesSettings ResourcesSettings => Settings.ResourcesSettings ?? throw Missing(nameof(ResourcesSettings));
    public static MultiplayerSettings MultiplayerSettings => Settings.MultiplayerSettings ?? throw Missing(nameof(MultiplayerSettings));

    /// <summary>Metres per second to kilometres per hour.</summary>
    public static float SpeedInHourMultiplier => 3.6f;

    /// <summary>Forgets the cached root so the next access loads it again (tests that point the content
    /// folder elsewhere).</summary>
    public static void Reload() => EngineRuntime.Current.Get<Root>().Settings = null;

    private static MissingAssetException Missing(string section) =>
        new($"the configuration root \"{SettingsResourceName}\" has no {section}");
}
