using Skid.Engine;
using Skid.Velmar.Engine;

/// <summary>
/// Several clients in one runtime (the sync lab, tests): each session's networked objects go on a collision
/// layer of their own that passes through the other clients' layers, so an owner and its copies share one
/// physics world without touching, and each client's cars still meet one another as on its own device.
/// The layers are the runtime's physics world's, so they go with it.
/// </summary>
public static class ClientLayers
{
    public const int First = 20, Count = 8;

    /// <summary>Puts every object <paramref name="session"/> creates from now on on client layer <paramref name="index"/>.</summary>
    public static int Assign(VelmarSession session, int index)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var layer = First + index;
        for (var other = First; other < First + Count; other++)
            if (other != layer) Physics.IgnoreLayerCollision(layer, other);
        var make = session.ObjectFactory;
        session.ObjectFactory = (name, position, rotation) =>
        {
            var created = make(name, position, rotation);
            if (created is not null) SetLayer(created.Transform, layer);
            return created;
        };
        return layer;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }
}
