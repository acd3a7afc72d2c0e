using System.Runtime.CompilerServices;
using Skid.Engine;

namespace Skid.Game.Tests.Config;

/// <summary>Points the resource loader at the shipped content folder, or at a throw-away folder of
/// hand-written asset files, and forgets the cached configuration root.</summary>
internal static class TestContent
{
    public static string ShippedRoot { get; } = FindShipped();

    public static void UseShipped()
    {
        Resources.ContentRoot = ShippedRoot;
        B.Reload();
    }

    /// <summary>A fresh folder holding <paramref name="files"/> (relative name without ".json" → JSON text).</summary>
    public static string UseTemporary(params (string Name, string Json)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "skid-data-tests", Guid.NewGuid().ToString("N"));
        foreach (var (name, json) in files)
        {
            var path = Path.Combine(root, name + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json);
        }
        Directory.CreateDirectory(root);
        Resources.ContentRoot = root;
        B.Reload();
        return root;
    }

    private static string FindShipped([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Settings.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder with Settings.json above " + here);
    }
}
