namespace Skid.Engine;

/// <summary>The user's data folder for the game: <c>$XDG_DATA_HOME/skid</c>, or
/// <c>~/.local/share/skid</c> when the variable is unset (the XDG default).</summary>
public static class DataFolder
{
    /// <summary>Another folder chosen by a test or tool (through <see cref="Application.SetPersistentDataPath"/>);
    /// preferences, logs and every other file of the game follow it.</summary>
    internal static string? Override { get; set; }

    public static string Path
    {
        get
        {
            if (Override is not null) return Override;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(baseDir, "skid");
        }
    }
}
