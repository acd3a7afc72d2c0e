namespace Skid.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the hooks below on the main
/// thread only. Contract of each hook:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the object is first active in the hierarchy (at once if it is
/// active when the component is added). Runs before <see cref="OnEnable"/>.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: each time the component becomes enabled and
/// active in the hierarchy, or stops being so (also before <see cref="OnDestroy"/>).</item>
/// <item><see cref="Start"/>: once, before the component's first <see cref="FixedUpdate"/> or
/// <see cref="Update"/>, and only while enabled.</item>
/// <item><see cref="FixedUpdate"/>: every fixed step, before the physics step.</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/>: every frame, after the fixed steps and
/// after timed sequences respectively.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which the component or its object was
/// destroyed, if <see cref="Awake"/> had run.</item>
/// </list>
/// Components of one hook run in the order in which they were enabled.
/// </summary>
public abstract partial class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal SceneObject? SceneObjectOrNull => _sceneObject;
    internal bool Awoken;
    internal bool Started;
    /// <summary>Enabled and active in the hierarchy, as the engine last saw it.</summary>
    internal bool LiveEnabled;
    /// <summary>Set when the engine starts destroying the component, before its disable and destroy hooks.</summary>
    internal bool Destroying;
    internal readonly int[] HookSlots = { -1, -1, -1, -1 };

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.Runtime.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(SceneObject obj) => _sceneObject = obj;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    public override string ToString() => $"{(_sceneObject?.Name ?? "?")} ({GetType().Name})";
}
