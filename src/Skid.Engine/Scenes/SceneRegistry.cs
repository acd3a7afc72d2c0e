namespace Skid.Engine;

/// <summary>A scene built by code: <see cref="Build"/> fills the freshly created, empty scene.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>Scenes known to the program, by name and by build index. Registration is process-wide
/// (like a build's scene list) and survives runtime resets.</summary>
public static class SceneRegistry
{
    private static readonly Dictionary<string, SceneDefinition> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Registers (or replaces) a scene. Build index −1 means "loadable by name only".</summary>
    public static void Register(string name, Action<Scene> build, int buildIndex = -1)
    {
        lock (Gate) ByName[name] = new SceneDefinition(name, buildIndex, build);
    }

    public static SceneDefinition? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    public static SceneDefinition? Find(int buildIndex)
    {
        lock (Gate) return ByName.Values.FirstOrDefault(d => d.BuildIndex == buildIndex && buildIndex >= 0);
    }

    public static IReadOnlyList<SceneDefinition> All
    {
        get { lock (Gate) return ByName.Values.OrderBy(d => d.Name, StringComparer.Ordinal).ToArray(); }
    }
}
