using System.Numerics;

namespace Skid.Velmar;

/// <summary>
/// Receives the networked-object traffic of the current room (the engine bridge implements it).
/// Called from <see cref="VelmarClient.Service"/>, in the order the server sent the messages.
/// </summary>
public interface IViewHandler
{
    /// <summary>Another client (or, for late joiners, an earlier one) created a networked object.</summary>
    void OnInstantiate(int ownerActor, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data);
    /// <summary>The views of a player who left; the handler removes their objects.</summary>
    void OnViewsDestroyed(ReadOnlySpan<int> viewIds);
    void OnRpc(int viewId, string methodName, object?[] args, VelmarMessageInfo info);
    /// <summary>A newer state of a view; older or repeated ones were already dropped. <paramref name="stream"/> is reading.</summary>
    void OnStream(int viewId, VelmarStream stream, VelmarMessageInfo info);
    /// <summary>The room was left or the connection lost: every networked object of the room goes.</summary>
    void OnRoomCleared();
}
