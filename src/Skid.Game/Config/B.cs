using GameBalance;
using Skid.Engine;

/// <summary>Static access to the current runtime's configuration root. Main thread only.</summary>
public static class B
{
    public const string SettingsResourceName = "Settings";

    private sealed class Root : IRuntimeSubsystem
    {
        public Settings? Settings;
        /// <summary>Built-in sections in use because the root has none that loaded, one of each type.</summary>
        public readonly Dictionary<Type, ConfigAsset> BuiltIn = new();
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
    public static GraphicsSettings GraphicsSettings => Settings.GraphicsSettings ?? BuiltIn(GraphicsSettings.BuiltIn);
    public static LayerSettings LayerSettings => Settings.LayerSettings ?? BuiltIn(LayerSettings.BuiltIn);
    public static SoundSettings SoundSettings => Settings.SoundSettings ?? BuiltIn(SoundSettings.BuiltIn);
    public static ResourcesSettings ResourcesSettings => Settings.ResourcesSettings ?? BuiltIn(ResourcesSettings.BuiltIn);
    public static MultiplayerSettings MultiplayerSettings => Settings.MultiplayerSettings ?? throw Missing(nameof(MultiplayerSettings));

    /// <summary>Loads the sections the game has no built-in form of, so that a start without one ends at once:
    /// the game settings, and the online settings, which every copy of the game must hold alike (a built-in copy
    /// could disagree with the other players' files). Throws <see cref="MissingAssetException"/> for the first
    /// that cannot be loaded.</summary>
    public static void RequireSectionsWithoutBuiltIn()
    {
        _ = GameSettings;
        _ = MultiplayerSettings;
    }

    /// <summary>Metres per second to kilometres per hour.</summary>
    public static float SpeedInHourMultiplier => 3.6f;

    /// <summary>Forgets the cached root so the next access loads it again (tests that point the content
    /// folder elsewhere).</summary>
    public static void Reload()
    {
        var root = EngineRuntime.Current.Get<Root>();
        root.Settings = null;
        root.BuiltIn.Clear();
    }

    /// <summary>A section the game can play on without its file (the loader has named the file and what is
    /// wrong with it): the built-in one, made and announced once per runtime.</summary>
    private static T BuiltIn<T>(Func<T> create) where T : ConfigAsset
    {
        var builtIn = EngineRuntime.Current.Get<Root>().BuiltIn;
        if (builtIn.TryGetValue(typeof(T), out var kept)) return (T)kept;
        Log.Warning($"Settings: playing on with the built-in {typeof(T).Name}, as the configuration root \"{SettingsResourceName}\" has none that can be used");
        var made = create();
        builtIn.Add(typeof(T), made);
        return made;
    }

    private static MissingAssetException Missing(string section) =>
        new($"the configuration root \"{SettingsResourceName}\" has no {section}");
}
