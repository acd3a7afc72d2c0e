using Skid.Engine;

/// <summary>
/// Base of scene components that exist once. At creation (the engine's <c>Awake</c>), if
/// <see cref="instance"/> is missing, this component becomes it, its scene object is marked to survive
/// scene loads when <see cref="dontDestroyOnLoad"/> is set, and <see cref="AwakeSingleton"/> runs;
/// otherwise this newly created duplicate component is destroyed and the existing one stays.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>Keep the object across scene loads (set when the object is authored).</summary>
    public bool dontDestroyOnLoad;

    /// <summary>The instance of one runtime.</summary>
    private sealed class Slot : IRuntimeSubsystem
    {
        public T? Instance;
    }

    /// <summary>The current runtime's instance, read and written by the subclasses.</summary>
    protected static T? instance
    {
        get => EngineRuntime.Current.Get<Slot>().Instance;
        set => EngineRuntime.Current.Get<Slot>().Instance = value;
    }

    /// <summary>The one instance of the current runtime; missing (null or destroyed) until one has been created.</summary>
    public static T? Instance => instance;

    /// <summary>Sealed so the choice between keeping and destroying always runs; override
    /// <see cref="AwakeSingleton"/> for the instance's own set-up.</summary>
    protected sealed override void Awake()
    {
        if (EngineObject.Exists(instance))
        {
            Destroy(this);
            return;
        }
        instance = (T)this;
        if (dontDestroyOnLoad) Scenes.DontDestroyOnLoad(SceneObject);
        AwakeSingleton();
    }

    /// <summary>Runs once, in <c>Awake</c>, on the component that became the instance.</summary>
    protected virtual void AwakeSingleton() { }
}
