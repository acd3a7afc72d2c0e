using Skid.Engine;

namespace Skid.Testing;

/// <summary>
/// The data folder of a test run: a temporary one, made the process's <c>XDG_DATA_HOME</c> (so the game
/// processes the tests start inherit it too) and removed when the process ends. The user's own data folder,
/// and the XDG default, are forbidden for the rest of the process: a test that resolves the data folder to
/// either fails at once instead of writing into the player's profiles and logs. Every test project calls
/// <see cref="Use"/> from its module initializer (tests/TestRunSetup.cs), before any test runs.
/// </summary>
public static class TestDataFolder
{
    private static readonly object Gate = new();

    /// <summary>The run's folder, or null before <see cref="Use"/>.</summary>
    public static string? Root { get; private set; }

    public static void Use()
    {
        lock (Gate)
        {
            if (Root is not null) return;
            var xdgDefault = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "skid");
            DataFolder.Forbid(DataFolder.Path);
            DataFolder.Forbid(xdgDefault);
            var root = Directory.CreateTempSubdirectory("skid-test-run-").FullName;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", root);
            Root = root;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(root, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
            _ = DataFolder.Path; // throws here, before any test, should the run's folder still be a forbidden one
        }
    }
}
