namespace Skid.Engine;

/// <summary>The user's data folder for the game: <c>$XDG_DATA_HOME/skid</c>, or
/// <c>~/.local/share/skid</c> when the variable is unset (the XDG default).</summary>
public static class DataFolder
{
    private static readonly object Gate = new();
    private static string[] _forbidden = [];

    /// <summary>Another folder chosen by a test or tool (through <see cref="Application.SetPersistentDataPath"/>);
    /// preferences, logs and every other file of the game follow it.</summary>
    internal static string? Override { get; set; }

    /// <summary>The folder in use.</summary>
    /// <exception cref="InvalidOperationException">It is, or lies inside, a folder this process forbade.</exception>
    public static string Path
    {
        get
        {
            var path = Override ?? FromEnvironment();
            foreach (var forbidden in _forbidden)
                if (path == forbidden || path.StartsWith(forbidden + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidOperationException($"the data folder resolved to {path}, which this process must not use ({forbidden} is forbidden)");
            return path;
        }
    }

    /// <summary>Makes <paramref name="folder"/> and everything inside it a data folder this process must never
    /// use: resolving the data folder there throws. A test run forbids the user's own, so that no test can
    /// read or change the player's profiles and logs.</summary>
    public static void Forbid(string folder)
    {
        var full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        lock (Gate) _forbidden = [.. _forbidden, full];
    }

    private static string FromEnvironment()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "skid");
    }
}
