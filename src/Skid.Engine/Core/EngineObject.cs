namespace Skid.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects and components). A destroyed object
/// counts as missing through one test, <see cref="Exists"/>, used by every "exists" check.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the engine has destroyed the object (at the end of the frame in which
    /// <see cref="Destroy"/> was called, or at once for <see cref="DestroyImmediate"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True after <see cref="Destroy"/> was called and before the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The one "exists" test: not null and not destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (deferred destruction).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj) || obj!.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        RuntimeOf(obj).Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now; for tools and tests, never while the world is stepping.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        obj!.IsDestroyPending = true;
        RuntimeOf(obj).Lifecycle.DestroyNow(obj);
    }

    /// <summary>An object in a scene is destroyed by its own runtime; templates and detached components,
    /// outside any scene, by the current one.</summary>
    private static EngineRuntime RuntimeOf(EngineObject obj) => obj switch
    {
        SceneObject { Scene: not null } o => o.Runtime,
        Component { SceneObjectOrNull: { Scene: not null } o } => o.Runtime,
        _ => EngineRuntime.Current,
    };

    public static implicit operator bool(EngineObject? obj) => Exists(obj);
}
