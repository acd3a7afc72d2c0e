namespace Skid.Engine;

/// <summary>
/// A node of the scene: a transform, a name, a tag, a layer (0–31), an active flag and a list of
/// components. <see cref="ActiveInHierarchy"/> is true when the object and all its parents are active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private int _layer;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for template hierarchies outside any scene.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active and all parents active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Survives single scene loads (set through <see cref="Scenes.DontDestroyOnLoad"/>).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            _layer = value;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The runtime the object was created in; its hooks, destruction and registrations go there.</summary>
    public EngineRuntime Runtime { get; } = EngineRuntime.Current;

    /// <summary>Creates an object in the active scene (or outside any scene when <paramref name="scene"/> is
    /// <see cref="Scene.None"/>), active unless <paramref name="active"/> is false.</summary>
    public SceneObject(string name = "Object", Scene? scene = null, bool active = true)
    {
        Name = name;
        ActiveSelf = active;
        Transform = new Transform(this);
        var target = scene ?? Runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(target, Scene.None)) target.AddRoot(this);
        Runtime.Lifecycle.RefreshActive(this);
    }

    /// <summary>Creates a child object under <paramref name="parent"/>.</summary>
    public SceneObject(string name, Transform parent, bool active = true)
    {
        Name = name;
        ActiveSelf = active;
        Transform = new Transform(this);
        Transform.SetParentInternal(parent, worldPositionStays: false);
        Runtime.Lifecycle.RefreshActive(this);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        Runtime.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component created by the caller; its creation hook runs now if the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObjectOrNull is not null) throw new InvalidOperationException("component is already attached");
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        component.Attach(this);
        _components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    /// <summary>First live component of type T on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    /// <summary>Depth-first search of this object and its children; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object, then its parents upwards; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
