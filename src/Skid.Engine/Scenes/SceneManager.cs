namespace Skid.Engine;

/// <summary>The open scenes of a runtime: the active scene, the others loaded additively, and the
/// survivors' scene that single loads leave in place.</summary>
public sealed partial class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly List<Scene> _loaded = new();

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        Survivors = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Scene of the objects marked to survive scene loads.</summary>
    public Scene Survivors { get; }

    /// <summary>New root objects go here.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Open scenes in load order, survivors last.</summary>
    public IEnumerable<Scene> OpenScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return Survivors;
        }
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        ActiveScene = scene;
    }

    /// <summary>Marks a root object (and so its hierarchy) to survive single scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Survivors) return;
        if (root.Scene is null || root.IsDestroyed)
        {
            Log.Error($"'{root.Name}' is not in an open scene and cannot be marked to survive scene loads");
            return;
        }
        root.Scene?.RemoveRoot(root);
        Survivors.AddRoot(root);
        MarkSurvivor(root.Transform, true);
    }

    private static void MarkSurvivor(Transform t, bool value)
    {
        t.SceneObject.SurvivesSceneLoad = value;
        t.SceneObject.Scene = t.Parent?.SceneObject.Scene ?? t.SceneObject.Scene;
        foreach (var c in t.Children) MarkSurvivor(c, value);
    }

    internal EngineRuntime Runtime => _runtime;
}

/// <summary>Static access to the current runtime's scenes, for game code.</summary>
public static partial class Scenes
{
    public static SceneManager Manager => EngineRuntime.Current.Scenes;
    public static Scene ActiveScene => Manager.ActiveScene;
    public static void DontDestroyOnLoad(SceneObject obj) => Manager.DontDestroyOnLoad(obj);
    public static void SetActiveScene(Scene scene) => Manager.SetActiveScene(scene);

    /// <inheritdoc cref="SceneManager.Load(string, LoadMode)"/>
    public static bool Load(string name, LoadMode mode = LoadMode.Single) => Manager.Load(name, mode);
    public static bool Load(int buildIndex, LoadMode mode = LoadMode.Single) => Manager.Load(buildIndex, mode);

    /// <inheritdoc cref="SceneManager.LoadAsync(string, LoadMode)"/>
    public static SceneLoadOperation? LoadAsync(string name, LoadMode mode = LoadMode.Single) => Manager.LoadAsync(name, mode);
    public static SceneLoadOperation? LoadAsync(int buildIndex, LoadMode mode = LoadMode.Single) => Manager.LoadAsync(buildIndex, mode);

    public static bool Unload(string name) => Manager.Unload(name);
    public static bool Unload(Scene scene) => Manager.Unload(scene);
}
