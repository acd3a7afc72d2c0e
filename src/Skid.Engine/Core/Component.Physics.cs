using System.Collections.Concurrent;
using System.Reflection;

namespace Skid.Engine;

/// <summary>
/// Contact and trigger hooks. They run after each physics step (never while the time scale is 0, since no
/// step runs), on the main thread, only for enabled components of active objects, in a stable order:
/// pairs sorted by their colliders' creation order, contact hooks before trigger hooks; for each pair the
/// hooks of the first collider's object (then its rigid body's object) run before those of the second.
/// <list type="bullet">
/// <item><see cref="OnCollisionEnter"/>: the first step in which two solid colliders touch.</item>
/// <item><see cref="OnCollisionStay"/>: each further step in which they still touch.</item>
/// <item><see cref="OnCollisionExit"/>: the first step in which they no longer touch.</item>
/// <item><see cref="OnTriggerEnter"/> / <see cref="OnTriggerExit"/>: once when a collider starts or stops
/// overlapping a trigger volume (also for kinematic bodies and volumes moved by script).</item>
/// </list>
/// A collider that leaves the world (disabled or destroyed) ends its pairs without exit hooks.
/// </summary>
public abstract partial class Component
{
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    internal bool ReceivesPhysicsCallbacks => PhysicsHookMask.Of(GetType());
}

/// <summary>Whether a component type overrides any contact or trigger hook, found once per type.</summary>
internal static class PhysicsHookMask
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();
    private static readonly string[] Hooks =
    {
        nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit),
        nameof(Component.OnTriggerEnter), nameof(Component.OnTriggerExit),
    };

    public static bool Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        foreach (var name in Hooks)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(Component)) return true;
        }
        return false;
    });
}
