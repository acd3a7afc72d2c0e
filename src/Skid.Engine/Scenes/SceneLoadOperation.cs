namespace Skid.Engine;

/// <summary>Whether a load replaces the open scenes or adds to them.</summary>
public enum LoadMode { Single, Additive }

/// <summary>
/// A scene load in progress. <see cref="Progress"/> runs from 0 to 0.9 while the scene is built and
/// holds at 0.9 while <see cref="AllowActivation"/> is false; activation sets it to 1, marks the
/// operation done and raises <see cref="Completed"/>.
/// </summary>
public sealed class SceneLoadOperation
{
    private Action<SceneLoadOperation>? _completed;

    internal SceneLoadOperation(SceneDefinition definition, LoadMode mode)
    {
        Definition = definition;
        Mode = mode;
    }

    internal SceneDefinition Definition { get; }
    public string SceneName => Definition.Name;
    public LoadMode Mode { get; }

    /// <summary>0 when asked for, 0.9 when built and waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when building the scene threw; nothing was changed then.</summary>
    public bool Failed { get; internal set; }

    /// <summary>While false, the built scene waits at 0.9 (and so do loads asked for after it).</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, after activation (after the new objects' creation and enable hooks). A handler
    /// added after that is called at once.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>The scene, staged outside the open scenes until activation.</summary>
    internal Scene? Staged;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
