using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Templates are object hierarchies outside any scene (created with <see cref="Scene.None"/>), so nothing
/// in them wakes up. Copying one deep-copies its objects and components; every reference to an object,
/// component or transform inside the copied hierarchy (fields, auto-properties, arrays and lists of them)
/// points to the copy, references outside stay. The copy's hooks run once the whole copy is in place:
/// creation and enable, root first, depth-first. Templates are also registered by name, for creation by
/// name (networked objects); registration is process-wide.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, SceneObject> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Registers (or replaces) a template under <paramref name="name"/>. It must lie outside any scene.</summary>
    public static void Register(string name, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException($"template '{name}' has been destroyed", nameof(template));
        if (template.Scene is not null)
            throw new ArgumentException($"template '{name}' must be outside any scene (create it with Scene.None)", nameof(template));
        lock (Gate) ByName[name] = template;
    }

    public static bool Unregister(string name)
    {
        lock (Gate) return ByName.Remove(name);
    }

    /// <summary>The template registered under <paramref name="name"/>; null when there is none or it was destroyed.</summary>
    public static SceneObject? Find(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var t) && EngineObject.Exists(t) ? t : null;
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return ByName.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Copies the registered template at a world pose. An unknown name logs an error and returns null.</summary>
    public static SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var template = Find(name);
        if (template is null)
        {
            Log.Error($"Template '{name}' is not registered");
            return null;
        }
        return Instantiate(template, position, rotation, parent);
    }

    /// <summary>Copies <paramref name="original"/>'s hierarchy (a component copies its object's hierarchy and
    /// returns the copy's matching component) and places the copy at a world pose, under
    /// <paramref name="parent"/> or as a root of the active scene.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Copy(original, parent, (position, rotation));

    /// <summary>Copies with the original's local pose, under <paramref name="parent"/> or as a root of the active scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject => Copy(original, parent, null);

    private static T Copy<T>(T original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        if (parent is not null && parent.SceneObject.IsDestroyed) throw new ArgumentException("cannot copy under a destroyed parent", nameof(parent));
        var source = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObjectOrNull ?? throw new ArgumentException("cannot copy a detached component", nameof(original)),
            _ => throw new ArgumentException($"cannot copy a {original.GetType().Name}", nameof(original)),
        };
        CheckCopyable(source);

        var context = new CopyContext();
        var pairs = new List<(Component From, Component To)>();
        var root = CloneObject(source, null, context, pairs);
        foreach (var (from, to) in pairs)
        {
            try
            {
                if (from is ICopyable custom) custom.CopyTo(to, context);
                else context.CopyFields(from, to);
            }
            catch (Exception e)
            {
                EngineObject.DestroyImmediate(root); // nothing of a failed copy stays behind
                throw new InvalidOperationException($"copying {from} failed: {e.Message}", e);
            }
        }

        if (parent is not null) root.Transform.SetParentInternal(parent, worldPositionStays: false);
        else root.Transform.PlaceInScene(EngineRuntime.Current.Scenes.ActiveScene);
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        EngineRuntime.Current.Lifecycle.RefreshActive(root);
        return context.Remap(original)!;
    }

    /// <summary>Fails before anything is created when a component cannot be made afresh.</summary>
    private static void CheckCopyable(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                    System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
                throw new ArgumentException($"{c.GetType().Name} on '{obj.Name}' has no parameterless constructor and cannot be copied");
        foreach (var child in obj.Transform.Children) CheckCopyable(child.SceneObject);
    }

    private static SceneObject CloneObject(SceneObject from, Transform? parentCopy, CopyContext context, List<(Component, Component)> pairs)
    {
        var to = parentCopy is null
            ? new SceneObject(from.Name, Scene.None, from.ActiveSelf)
            : new SceneObject(from.Name, parentCopy, from.ActiveSelf);
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        var t = to.Transform;
        t.LocalPosition = from.Transform.LocalPosition;
        t.LocalRotation = from.Transform.LocalRotation;
        t.LocalScale = from.Transform.LocalScale;
        context.Add(from, to);
        context.Add(from.Transform, to.Transform);
        foreach (var c in from.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Enabled = c.Enabled;
            to.AddComponent(copy);
            context.Add(c, copy);
            pairs.Add((c, copy));
        }
        foreach (var child in from.Transform.Children) CloneObject(child.SceneObject, to.Transform, context, pairs);
        return to;
    }
}
