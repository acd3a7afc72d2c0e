namespace Skid.Engine;

/// <summary>Finding objects and components in the open scenes. The order is stable: scenes in load order
/// (survivors last), root objects in creation order, then depth-first through children in sibling order,
/// components in the order they were added. Destroyed objects and components are never returned.</summary>
public static partial class Scenes
{
    /// <summary>Every component of type T (a class or interface) in the open scenes; components of inactive
    /// objects and disabled components only when <paramref name="includeInactive"/> is set.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in Manager.OpenScenes)
            foreach (var root in scene.RootObjects)
                Collect(root, found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The first component that <see cref="FindObjectsOfType{T}"/> would return, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Manager.OpenScenes)
            foreach (var root in scene.RootObjects)
            {
                var c = First<T>(root, includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => FirstObject(o => o.Name == name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => FirstObject(o => o.CompareTag(tag));

    /// <summary>Every active object with this tag.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in Manager.OpenScenes)
            foreach (var root in scene.RootObjects)
                CollectObjects(root, o => o.CompareTag(tag), found);
        return found.ToArray();
    }

    private static void Collect<T>(SceneObject obj, List<T> found, bool includeInactive) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return;
        foreach (var c in obj.Components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) found.Add(t);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, found, includeInactive);
    }

    private static T? First<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return null;
        foreach (var c in obj.Components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        foreach (var child in obj.Transform.Children)
        {
            var found = First<T>(child.SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FirstObject(Func<SceneObject, bool> match)
    {
        foreach (var scene in Manager.OpenScenes)
            foreach (var root in scene.RootObjects)
            {
                var o = FirstObjectIn(root, match);
                if (o is not null) return o;
            }
        return null;
    }

    private static SceneObject? FirstObjectIn(SceneObject obj, Func<SceneObject, bool> match)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return null;
        if (match(obj)) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var o = FirstObjectIn(child.SceneObject, match);
            if (o is not null) return o;
        }
        return null;
    }

    private static void CollectObjects(SceneObject obj, Func<SceneObject, bool> match, List<SceneObject> found)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        if (match(obj)) found.Add(obj);
        foreach (var child in obj.Transform.Children) CollectObjects(child.SceneObject, match, found);
    }
}
