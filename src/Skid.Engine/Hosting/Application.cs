using System.Diagnostics;
using System.Reflection;

namespace Skid.Engine;

/// <summary>Kinds of platform the game can behave as.</summary>
public enum RuntimePlatform { Desktop, Mobile }

/// <summary>
/// Application services: platform, language, version, links, quitting and the data folder. The platform,
/// language and data folder are the process's: the host fills them from the command line through
/// <see cref="Configure"/> before the first frame, and every runtime of the process shares them (until then
/// it behaves as a headless desktop run in the system language). A quit request belongs to the runtime
/// that asked, so one game client quitting leaves another running.
/// </summary>
public static class Application
{
    private static string? _languageOverride;
    private static string? _versionOverride;

    /// <summary>True when the game behaves as on a phone (<c>--mobile</c>).</summary>
    public static bool IsMobile { get; private set; }

    public static RuntimePlatform Platform => IsMobile ? RuntimePlatform.Mobile : RuntimePlatform.Desktop;

    /// <summary>True when no window is open; links are then logged instead of opened.</summary>
    public static bool IsHeadless { get; private set; } = true;

    /// <summary>Preference profile given on the command line; null for the default store.</summary>
    public static string? Profile { get; private set; }

    private sealed class QuitRequest : IRuntimeSubsystem
    {
        public bool Requested;
    }

    /// <summary>Set by <see cref="Quit"/> in the current runtime; its host ends its loop after the current frame.</summary>
    public static bool QuitRequested
    {
        get => EngineRuntime.Current.Find<QuitRequest>()?.Requested ?? false;
        private set => EngineRuntime.Current.Get<QuitRequest>().Requested = value;
    }

    /// <summary>Language name ("English", "Russian", …): <c>--language</c> when given, else from the
    /// environment (LC_ALL, then LANG); "English" when neither names a language.</summary>
    public static string SystemLanguage => _languageOverride ?? Languages.FromEnvironment();

    /// <summary>The game's version: the entry assembly's informational version without build metadata.</summary>
    public static string Version => _versionOverride ?? ReadVersion(Assembly.GetEntryAssembly() ?? typeof(Application).Assembly);

    /// <summary>Folder for files that outlive the process: $XDG_DATA_HOME/skid (~/.local/share/skid when
    /// unset), unless a test or tool chose another with <see cref="SetPersistentDataPath"/>.</summary>
    public static string PersistentDataPath => DataFolder.Path;

    /// <summary>The start-up options of this run as the host was given them (the command line): the one
    /// record every part of the game reads them from. What the game does with one that also has a stored
    /// preference is written where it is applied: the command line wins for the run, the store stays as it is.</summary>
    public static HostOptions Options { get; private set; } = new() { Headless = true };

    /// <summary>Applies the host options. Called by the hosts before the first frame; clears a pending quit.</summary>
    public static void Configure(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        IsMobile = options.Mobile;
        IsHeadless = options.Headless;
        Profile = options.Profile;
        _languageOverride = string.IsNullOrWhiteSpace(options.Language) ? null : Languages.Normalise(options.Language);
        QuitRequested = false;
    }

    /// <summary>Points the data folder elsewhere (tests, tools); null restores the default.</summary>
    public static void SetPersistentDataPath(string? path) =>
        DataFolder.Override = path is null ? null : Path.GetFullPath(path);

    /// <summary>Replaces the version string (tests); null restores the assembly's.</summary>
    public static void SetVersion(string? version) => _versionOverride = version;

    /// <summary>Asks the host to end the loop after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Hands a link to the desktop (xdg-open, given the link as one argument, never through a
    /// shell). Without a desktop, in headless runs, and when the link cannot be handed over, the link is
    /// logged instead. Returns whether it was handed to the desktop.</summary>
    public static bool OpenURL(string url)
    {
        if (!IsAcceptableLink(url))
        {
            Log.Error($"[Application] Not a link: \"{url}\"");
            return false;
        }
        if (IsHeadless || !HasDesktop())
        {
            Log.Info($"[Application] Open link: {url}");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info($"[Application] Open link: {url} (no desktop handler: {e.Message})");
            return false;
        }
    }

    /// <summary>An absolute URI with a scheme; no leading dash (it would read as an option of the opener)
    /// and no control characters.</summary>
    internal static bool IsAcceptableLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-')) return false;
        foreach (var ch in url)
            if (char.IsControl(ch)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1;
    }

    private static bool HasDesktop() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>An assembly's informational version without build metadata (the part after '+').</summary>
    public static string ReadVersion(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return assembly.GetName().Version?.ToString() ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }
}
