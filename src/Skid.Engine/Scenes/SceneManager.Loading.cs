namespace Skid.Engine;

/// <summary>Loading and unloading. Changes asked for during a frame are applied after the frame's deferred
/// destruction, in the order asked, so no hook ever sees the scene list change under it.</summary>
public sealed partial class SceneManager
{
    private readonly List<object> _pending = new();
    private bool _applying;

    /// <summary>Raised after a scene was activated (its objects awake and enabled).</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed and it left the open scenes.</summary>
    public event Action<Scene>? SceneUnloaded;

    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => _loaded[index];

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Loads a registered scene: at once when called between frames, else at the end of the
    /// current frame. An unknown name logs an error and changes nothing (returns false).</summary>
    public bool Load(string name, LoadMode mode = LoadMode.Single) => LoadNow(Lookup(name, SceneRegistry.Find(name)), mode);

    /// <inheritdoc cref="Load(string, LoadMode)"/>
    public bool Load(int buildIndex, LoadMode mode = LoadMode.Single) =>
        LoadNow(Lookup($"#{buildIndex}", SceneRegistry.Find(buildIndex)), mode);

    /// <summary>Starts a load that completes at the end of a frame; null (and an error line) for an
    /// unknown scene.</summary>
    public SceneLoadOperation? LoadAsync(string name, LoadMode mode = LoadMode.Single) =>
        Enqueue(Lookup(name, SceneRegistry.Find(name)), mode);

    /// <inheritdoc cref="LoadAsync(string, LoadMode)"/>
    public SceneLoadOperation? LoadAsync(int buildIndex, LoadMode mode = LoadMode.Single) =>
        Enqueue(Lookup($"#{buildIndex}", SceneRegistry.Find(buildIndex)), mode);

    /// <summary>Destroys a loaded scene's objects and closes it (at the end of the frame when called inside
    /// one). The last open scene cannot be unloaded.</summary>
    public bool Unload(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            Log.Error($"Scene '{scene.Name}' cannot be unloaded: it is not loaded");
            return false;
        }
        if (_loaded.Count == 1)
        {
            Log.Error($"Scene '{scene.Name}' cannot be unloaded: it is the last open scene");
            return false;
        }
        _pending.Add(scene);
        if (!_runtime.InFrame) ApplyPending();
        return true;
    }

    public bool Unload(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is not null) return Unload(scene);
        Log.Error($"Scene '{name}' cannot be unloaded: it is not loaded");
        return false;
    }

    private static SceneDefinition? Lookup(string label, SceneDefinition? found)
    {
        if (found is null) Log.Error($"Scene '{label}' is not registered and cannot be loaded");
        return found;
    }

    private bool LoadNow(SceneDefinition? definition, LoadMode mode)
    {
        var op = Enqueue(definition, mode);
        if (op is null) return false;
        if (!_runtime.InFrame) ApplyPending();
        return true;
    }

    private SceneLoadOperation? Enqueue(SceneDefinition? definition, LoadMode mode)
    {
        if (definition is null) return null;
        var op = new SceneLoadOperation(definition, mode);
        _pending.Add(op);
        return op;
    }

    /// <summary>Applies the waiting loads and unloads in order; a load held at 0.9 holds those after it.
    /// Called by the runtime after each frame.</summary>
    internal void ApplyPending()
    {
        if (_applying) return; // a load asked for by a scene being activated joins this pass
        _applying = true;
        try
        {
            while (_pending.Count > 0)
            {
                if (_pending[0] is Scene scene)
                {
                    _pending.RemoveAt(0);
                    if (_loaded.Contains(scene) && _loaded.Count > 1) Close(scene);
                    continue;
                }
                var op = (SceneLoadOperation)_pending[0];
                if (op.Staged is null && !Stage(op))
                {
                    _pending.RemoveAt(0);
                    continue;
                }
                if (!op.AllowActivation) break;
                _pending.RemoveAt(0);
                Activate(op);
            }
        }
        finally { _applying = false; }
    }

    /// <summary>Builds the scene outside the open scenes, where nothing in it wakes up yet.</summary>
    private bool Stage(SceneLoadOperation op)
    {
        var scene = new Scene(op.Definition.Name, op.Definition.BuildIndex) { IsLoaded = false };
        var active = ActiveScene;
        ActiveScene = scene; // new root objects of the build land in the scene being built
        try
        {
            op.Definition.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{scene.Name}' failed to build: {e}");
            foreach (var root in scene.RootObjects.ToArray()) _runtime.Lifecycle.DestroyNow(root);
            op.Failed = true;
            op.Finish();
            return false;
        }
        finally { ActiveScene = active; }
        op.Staged = scene;
        op.Progress = 0.9f;
        return true;
    }

    private void Activate(SceneLoadOperation op)
    {
        var scene = op.Staged!;
        if (op.Mode == LoadMode.Single)
            foreach (var old in _loaded.ToArray()) Close(old, replacing: true);
        _loaded.Add(scene);
        scene.IsLoaded = true;
        if (op.Mode == LoadMode.Single) ActiveScene = scene;
        foreach (var root in scene.RootObjects.ToArray()) _runtime.Lifecycle.RefreshActive(root);
        op.Scene = scene;
        SceneLoaded?.Invoke(scene, op.Mode);
        op.Finish();
    }

    /// <summary>Destroys the scene's objects (their disable and destroy hooks run) and closes it.</summary>
    private void Close(Scene scene, bool replacing = false)
    {
        foreach (var root in scene.RootObjects.ToArray()) _runtime.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (!replacing && ReferenceEquals(ActiveScene, scene)) ActiveScene = _loaded[0];
        SceneUnloaded?.Invoke(scene);
    }
}
