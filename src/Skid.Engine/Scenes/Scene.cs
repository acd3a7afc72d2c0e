namespace Skid.Engine;

/// <summary>A loaded set of root objects. <see cref="None"/> is the place of templates: objects there are
/// never active in the hierarchy.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    /// <summary>Not a scene: objects created with it belong to no scene (templates).</summary>
    public static readonly Scene None = new("", -1) { IsLoaded = false };

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public override string ToString() => $"{Name} ({BuildIndex})";
}
