namespace Skid.Engine;

/// <summary>The user's data folder for the game: <c>$XDG_DATA_HOME/skid</c>, or
/// <c>~/.local/share/skid</c> when the variable is unset (the XDG default).</summary>
public static class DataFolder
{
    public static string Path
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(baseDir, "skid");
        }
    }
}
