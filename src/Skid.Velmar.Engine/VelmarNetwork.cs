using System.Numerics;
using Skid.Engine;

namespace Skid.Velmar.Engine;

/// <summary>
/// The game's access to the realtime service. <see cref="Client"/> is dispatched once per frame in the
/// engine's network phase (after input, before the fixed steps): callbacks, remote calls and received
/// states all run there, on the main thread; owned views then send their state at the send rate.
/// Networked objects are created from templates by name, on every client of the room.
/// </summary>
public static class VelmarNetwork
{
    private static VelmarClient? _client;
    private static EngineRuntime? _attachedTo;
    private static readonly Dictionary<int, VelmarView> Views = new();
    private static readonly List<VelmarView> ViewScratch = new();
    private static readonly VelmarStream OutStream = new();
    private static double _nextSendTime;

    /// <summary>
    /// Makes the scene object of a networked object from a template name at a pose; by default the
    /// engine's template registry. Returns null when there is no such template.
    /// </summary>
    public static Func<string, Vector3, Quaternion, SceneObject?> ObjectFactory { get; set; } = DefaultFactory;

    private static SceneObject? DefaultFactory(string name, Vector3 position, Quaternion rotation) => Templates.Instantiate(name, position, rotation);

    /// <summary>The process's client, attached to the current engine runtime's network phase on first use.</summary>
    public static VelmarClient Client
    {
        get
        {
            if (_client is null)
            {
                _client = new VelmarClient { ViewHandler = new ViewBridge() };
                VelmarLog.SetSink(ForwardLog);
            }
            var runtime = EngineRuntime.Current;
            if (_attachedTo != runtime)
            {
                runtime.Phases.DispatchNetwork += Dispatch;
                _attachedTo = runtime;
            }
            return _client;
        }
    }

    public static bool InRoom => _client?.InRoom ?? false;
    public static bool IsMasterClient => _client?.IsMasterClient ?? false;
    public static Player? LocalPlayer => _client?.LocalPlayer;
    public static Room? CurrentRoom => _client?.CurrentRoom;
    /// <summary>The synchronised server clock in seconds.</summary>
    public static double Time => _client?.ServerTime ?? 0;
    public static IReadOnlyDictionary<int, VelmarView> AllViews => Views;

    /// <summary>
    /// Creates a networked object from the template registered as <paramref name="templateName"/>, here
    /// and on every other client of the room (also on players who join later), owned by this client.
    /// Returns null (with an error line) when not in a room, or when the template is missing or has no view.
    /// </summary>
    public static SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(templateName);
        var client = Client;
        if (!client.InRoom || client.LocalPlayer is null)
        {
            Log.Error($"Instantiate '{templateName}': not in a room");
            return null;
        }
        var obj = Create(templateName, position, rotation);
        if (obj is null) return null;
        var view = obj.GetComponent<VelmarView>()!;
        var id = client.AllocateViewId();
        Register(view, id, client.LocalPlayer.ActorNumber, data ?? []);
        client.SendInstantiate(id, templateName, position, rotation, group, data);
        return obj;
    }

    private static SceneObject? Create(string templateName, Vector3 position, Quaternion rotation)
    {
        var obj = ObjectFactory(templateName, position, rotation);
        if (obj is null) return null;
        if (obj.GetComponent<VelmarView>() is null)
        {
            Log.Error($"Template '{templateName}' has no network view");
            EngineObject.Destroy(obj);
            return null;
        }
        return obj;
    }

    private static void Register(VelmarView view, int id, int owner, object?[] data)
    {
        view.Bind(id, owner, data);
        Views[id] = view;
    }

    internal static void Forget(VelmarView view)
    {
        if (view.Registered && Views.TryGetValue(view.ViewID, out var v) && v == view) Views.Remove(view.ViewID);
        view.Unbind();
    }

    /// <summary>The engine's network phase: services the client, then lets owned views send their state when due.</summary>
    private static void Dispatch()
    {
        if (_client is null) return;
        _client.Service();
        if (!_client.InRoom) return;
        var now = EngineRuntime.Current.Time.RealTimeSinceStartup;
        if (now < _nextSendTime) return;
        var interval = 1.0 / Math.Max(1, _client.Settings.SerializationRate);
        // Keep the cadence without bursting after a long frame.
        _nextSendTime = Math.Max(_nextSendTime + interval, now);
        var info = new VelmarMessageInfo(_client.LocalPlayer!.ActorNumber, _client.ServerTimeMs);
        foreach (var view in Views.Values)
        {
            if (!view.IsMine || view.ObservedComponents.Count == 0 || !view.IsActiveAndEnabled) continue;
            OutStream.BeginWrite();
            view.Serialize(OutStream, info);
            if (OutStream.Length > 0) _client.SendStream(view.ViewID, OutStream);
        }
    }

    private static void ForwardLog(VelmarLogLevel level, string line)
    {
        switch (level)
        {
            case VelmarLogLevel.Info: Log.Info(line); break;
            case VelmarLogLevel.Warning: Log.Warning(line); break;
            default: Log.Error(line); break;
        }
    }

    /// <summary>Drops the client and every view (tests and shutdown); the next access makes a fresh client.</summary>
    public static void Reset()
    {
        _client?.Dispose();
        _client = null;
        if (_attachedTo is not null) _attachedTo.Phases.DispatchNetwork -= Dispatch;
        _attachedTo = null;
        foreach (var v in Views.Values) v.Unbind();
        Views.Clear();
        _nextSendTime = 0;
        ObjectFactory = DefaultFactory;
    }

    /// <summary>Turns the service's networked-object traffic into scene objects and calls.</summary>
    private sealed class ViewBridge : IViewHandler
    {
        public void OnInstantiate(int ownerActor, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data)
        {
            if (Views.ContainsKey(viewId)) return;
            var obj = Create(templateName, position, rotation);
            if (obj is null) return;
            Register(obj.GetComponent<VelmarView>()!, viewId, ownerActor, data);
        }

        public void OnViewsDestroyed(ReadOnlySpan<int> viewIds)
        {
            foreach (var id in viewIds)
                if (Views.Remove(id, out var view))
                {
                    view.Unbind();
                    EngineObject.Destroy(view.SceneObject);
                }
        }

        public void OnRpc(int viewId, string methodName, object?[] args, VelmarMessageInfo info)
        {
            if (Views.TryGetValue(viewId, out var view) && view.IsActiveAndEnabled) view.Invoke(methodName, args, info);
        }

        public void OnStream(int viewId, VelmarStream stream, VelmarMessageInfo info)
        {
            if (Views.TryGetValue(viewId, out var view) && !view.IsMine && view.IsActiveAndEnabled) view.Serialize(stream, info);
        }

        public void OnRoomCleared()
        {
            ViewScratch.Clear();
            ViewScratch.AddRange(Views.Values);
            Views.Clear();
            foreach (var view in ViewScratch)
            {
                view.Unbind();
                if (!view.IsDestroyed) EngineObject.Destroy(view.SceneObject);
            }
            ViewScratch.Clear();
        }
    }
}
