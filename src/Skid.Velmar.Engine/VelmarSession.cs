using System.Numerics;
using Skid.Engine;

namespace Skid.Velmar.Engine;

/// <summary>
/// One engine-side client of the realtime service: its <see cref="Client"/>, the networked objects it
/// knows (views by id) and the send cadence of the views it owns. A session plugs into its runtime's
/// network phase (after input, before the fixed steps): there it services the client, so callbacks,
/// remote calls and received states run on the main thread, and then lets owned views send their
/// state at <see cref="SerializationRate"/>. States go out only when the runtime's real time follows the
/// wall clock: an unpaced headless run would burst past the server's message rate and be disconnected,
/// so it streams nothing and says so once. The game uses the runtime's session through
/// <see cref="VelmarNetwork"/>; a test may run more than one in a runtime, each its own player.
/// </summary>
public sealed class VelmarSession : IDisposable
{
    private readonly Dictionary<int, VelmarView> _views = new();
    private readonly List<VelmarView> _viewScratch = new();
    private readonly VelmarStream _outStream = new();
    private readonly PeerFaults _peerFaults = new();
    private double _nextSendTime;
    private bool _unpacedReported;
    private bool _disposed;

    /// <summary>Creates a session with a fresh client and attaches it to <paramref name="runtime"/>'s network phase.</summary>
    public VelmarSession(EngineRuntime runtime)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Client = new VelmarClient { ViewHandler = new ViewBridge(this) };
        runtime.Phases.DispatchNetwork += Dispatch;
    }

    public EngineRuntime Runtime { get; }
    public VelmarClient Client { get; }

    /// <summary>States each owned view sends per second (the send rate and the serialisation rate are one here: a state goes out when it is written).</summary>
    public int SerializationRate
    {
        get => _serializationRate;
        set => _serializationRate = value is >= 1 and <= 100 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "rate must be 1 to 100 per second");
    }
    private int _serializationRate = 30;

    /// <summary>
    /// Makes the scene object of a networked object from a template name at a pose; by default the
    /// engine's template registry. Returns null when there is no such template.
    /// </summary>
    public Func<string, Vector3, Quaternion, SceneObject?> ObjectFactory { get; set; } = DefaultFactory;

    internal static SceneObject? DefaultFactory(string name, Vector3 position, Quaternion rotation) => Templates.Instantiate(name, position, rotation);

    public IReadOnlyDictionary<int, VelmarView> AllViews => _views;

    /// <summary>
    /// The server time, in seconds, of the runtime's last physics step: what the world's state describes during
    /// the network phase, which runs before the frame's steps. Owned views' states are stamped with it, and a
    /// copy that predicts a state to it places the result where its next step starts, so the phase between a
    /// client's frames and its physics steps never shows as an error on either side.
    /// </summary>
    public double LastStepServerTime
    {
        get
        {
            var time = Runtime.Time;
            var behind = time.TimeScale > 0 ? Math.Max(0, time.GameTime - time.FixedTime) / time.TimeScale : 0;
            return Client.ServerTime - behind;
        }
    }

    /// <summary>Received remote calls that no marked method took, and received creations of templates not
    /// open to the network; each is logged once per name and sender.</summary>
    public long RefusedPeerRequests => _peerFaults.Count;

    /// <summary>
    /// Creates a networked object from the template registered as <paramref name="templateName"/>, here
    /// and on every other client of the room (also on players who join later), owned by this client.
    /// Returns null (with an error line) when not in a room, when the template is not open to network
    /// creation (<see cref="NetworkTemplates"/>), or when it is missing or has no view.
    /// </summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(templateName);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Client.InRoom || Client.LocalPlayer is null)
        {
            Log.Error($"Instantiate '{templateName}': not in a room");
            return null;
        }
        if (!NetworkTemplates.IsRegistered(templateName))
        {
            Log.Error(NotNetworkedMessage(templateName));
            return null;
        }
        var obj = Create(templateName, position, rotation);
        if (obj is null) return null;
        var id = Client.AllocateViewId();
        Register(obj.GetComponent<VelmarView>()!, id, Client.LocalPlayer.ActorNumber, data ?? []);
        Client.SendInstantiate(id, templateName, position, rotation, group, data);
        return obj;
    }

    /// <summary>
    /// Removes an object this client created, here and on every other client of the room; players who join
    /// later never receive it. Destroying the object has the same effect (at the end of the frame), so a
    /// scene that ends takes its owned networked objects with it. A copy cannot be removed for others:
    /// false with an error line.
    /// </summary>
    public bool Destroy(VelmarView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!view.IsMine || view.Session != this)
        {
            Log.Error($"Destroy of view {view.ViewID} on '{view.SceneObject.Name}': only its owner removes a networked object");
            return false;
        }
        EngineObject.Destroy(view.SceneObject);
        return true;
    }

    private static string NotNetworkedMessage(string templateName) =>
        $"Template '{templateName}' is not open to network creation; the object is not created";

    private SceneObject? Create(string templateName, Vector3 position, Quaternion rotation)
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

    private void Register(VelmarView view, int id, int owner, object?[] data)
    {
        view.Bind(this, id, owner, data);
        _views[id] = view;
    }

    /// <summary>A view whose object is going; with <paramref name="removeFromRoom"/> the room removes it too.</summary>
    internal void Forget(VelmarView view, bool removeFromRoom = false)
    {
        if (view.Registered && _views.TryGetValue(view.ViewID, out var v) && v == view)
        {
            _views.Remove(view.ViewID);
            if (removeFromRoom && !_disposed && Client.InRoom) Client.SendDestroy(view.ViewID);
        }
        view.Unbind();
    }

    /// <summary>Runs a call on a view's object; a call that no marked method takes is counted and logged
    /// once per method name and sender.</summary>
    internal void RunCall(VelmarView view, string methodName, object?[] args, VelmarMessageInfo info)
    {
        if (view.Invoke(methodName, args, info)) return;
        _peerFaults.Report(info.SenderActor, "call:" + methodName,
            $"RPC '{methodName}' with {args.Length} argument(s) from player {info.SenderActor} has no marked method on '{view.SceneObject.Name}' (view {view.ViewID})");
    }

    /// <summary>The network phase: services the client, then lets owned views send their state when due.</summary>
    private void Dispatch()
    {
        Client.Service();
        if (!Client.InRoom) return;
        var now = Runtime.Time.RealTimeSinceStartup;
        if (now < _nextSendTime) return;
        var interval = 1.0 / _serializationRate;
        // Keep the cadence without bursting after a long frame.
        _nextSendTime = Math.Max(_nextSendTime + interval, now);
        var info = new VelmarMessageInfo(Client.LocalPlayer!.ActorNumber, LastStepServerTime * 1000);
        foreach (var view in _views.Values)
        {
            if (!view.IsMine || view.ObservedComponents.Count == 0 || !view.IsActiveAndEnabled) continue;
            if (!Runtime.Time.PacedToWallClock)
            {
                ReportUnpaced();
                return;
            }
            _outStream.BeginWrite();
            view.Serialize(_outStream, info);
            if (_outStream.Length > 0) Client.SendStream(view.ViewID, _outStream, info.SentServerTimeMs);
        }
    }

    private void ReportUnpaced()
    {
        if (_unpacedReported) return;
        _unpacedReported = true;
        Log.Error("States of networked objects are not sent: this run is not paced to the wall clock (run headless with --realtime)");
    }

    /// <summary>Leaves the network phase, closes the connection and lets go of every view (their objects stay).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Phases.DispatchNetwork -= Dispatch;
        Client.Dispose();
        foreach (var v in _views.Values) v.Unbind();
        _views.Clear();
    }

    /// <summary>Turns the service's networked-object traffic into scene objects and calls.</summary>
    private sealed class ViewBridge(VelmarSession session) : IViewHandler
    {
        public void OnInstantiate(int ownerActor, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data)
        {
            if (session._views.ContainsKey(viewId)) return;
            if (!NetworkTemplates.IsRegistered(templateName))
            {
                session._peerFaults.Report(ownerActor, "template:" + templateName, $"{NotNetworkedMessage(templateName)} (asked for by player {ownerActor})");
                return;
            }
            var obj = session.Create(templateName, position, rotation);
            if (obj is null) return;
            session.Register(obj.GetComponent<VelmarView>()!, viewId, ownerActor, data);
        }

        public void OnViewsDestroyed(ReadOnlySpan<int> viewIds)
        {
            foreach (var id in viewIds)
                if (session._views.Remove(id, out var view))
                {
                    view.Unbind();
                    EngineObject.Destroy(view.SceneObject);
                }
        }

        public void OnRpc(int viewId, string methodName, object?[] args, VelmarMessageInfo info)
        {
            if (session._views.TryGetValue(viewId, out var view) && view.IsActiveAndEnabled) session.RunCall(view, methodName, args, info);
        }

        public void OnStream(int viewId, VelmarStream stream, VelmarMessageInfo info)
        {
            if (session._views.TryGetValue(viewId, out var view) && !view.IsMine && view.IsActiveAndEnabled) view.Serialize(stream, info);
        }

        public void OnRoomCleared()
        {
            session._peerFaults.Clear();
            var scratch = session._viewScratch;
            scratch.Clear();
            scratch.AddRange(session._views.Values);
            session._views.Clear();
            foreach (var view in scratch)
            {
                view.Unbind();
                if (!view.IsDestroyed) EngineObject.Destroy(view.SceneObject);
            }
            scratch.Clear();
        }
    }
}
