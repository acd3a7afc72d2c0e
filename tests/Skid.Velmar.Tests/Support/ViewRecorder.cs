/*
 * Keeps what one client's view handler is told about networked objects, one list for each kind of
 * call, for tests to compare. Nothing is applied to the lists afterwards: a destroyed view stays
 * in Created, and clearing the room only raises a counter.
 */
using System.Numerics;

namespace Skid.Velmar.Tests.Support;

/// <summary>Records networked-object traffic of one client.</summary>
public sealed class ViewRecorder : IViewHandler
{
    public readonly List<(int Owner, int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data)> Created = new();
    public readonly List<int> Destroyed = new();
    public readonly List<(int ViewId, string Method, object?[] Args, VelmarMessageInfo Info)> Rpcs = new();
    public readonly List<(int ViewId, float Value, double SentMs, double ReceivedMs)> Streams = new();
    /// <summary>
    /// Gives 0 until replaced; NetStack sets it to the client's ServerTimeMs, so ReceivedMs can be
    /// compared with SentMs.
    /// </summary>
    public Func<double> ReceiverClock = () => 0;
    public int Cleared;

    public void OnInstantiate(int ownerActor, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data) =>
        Created.Add((ownerActor, viewId, templateName, position, rotation, group, data));
    public void OnViewsDestroyed(ReadOnlySpan<int> viewIds) => Destroyed.AddRange(viewIds.ToArray());
    public void OnRpc(int viewId, string methodName, object?[] args, VelmarMessageInfo info) => Rpcs.Add((viewId, methodName, args, info));
    /// <summary>
    /// Takes one float from the stream, so the sender has to write a float first.
    /// </summary>
    public void OnStream(int viewId, VelmarStream stream, VelmarMessageInfo info) =>
        Streams.Add((viewId, stream.ReceiveNextFloat(), info.SentServerTimeMs, ReceiverClock()));
    public void OnRoomCleared() => Cleared++;
}
