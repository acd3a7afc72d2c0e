using System.Collections.Concurrent;
using System.Reflection;
using Skid.Engine;

namespace Skid.Velmar.Engine;

/// <summary>
/// The network identity of a scene object: its view id, its owner (the player who created it), remote
/// calls by method name and the observed state stream. <see cref="VelmarNetwork"/> sets the identity
/// right after the object is created and before its first frame, so Start and later hooks can read
/// <see cref="IsMine"/> and <see cref="Owner"/>.
/// </summary>
public sealed class VelmarView : Component
{
    /// <summary>Components whose state is streamed, in order; set on the template.</summary>
    public List<Component> ObservedComponents = new();

    [field: NotCopied] public int ViewID { get; private set; }
    [field: NotCopied] public int OwnerActorNr { get; private set; }
    [field: NotCopied] public object?[] InstantiationData { get; private set; } = [];
    [field: NotCopied] internal bool Registered { get; private set; }
    /// <summary>The session that created this object or its copy; null before that.</summary>
    [field: NotCopied] public VelmarSession? Session { get; private set; }

    /// <summary>The owner as a player of the current room; null when the owner left or there is no room.</summary>
    public Player? Owner => Session?.Client.CurrentRoom?.GetPlayer(OwnerActorNr);

    /// <summary>The view belongs to this client: only it streams and calls through it.</summary>
    public bool IsMine => Registered && Session?.Client.LocalPlayer?.ActorNumber == OwnerActorNr;

    internal void Bind(VelmarSession session, int viewId, int owner, object?[] data)
    {
        Session = session;
        ViewID = viewId;
        OwnerActorNr = owner;
        InstantiationData = data;
        Registered = true;
    }

    internal void Unbind() => Registered = false;

    /// <summary>
    /// Runs the marked method <paramref name="methodName"/> on this object's copies on other clients
    /// (and here too for <see cref="RpcTarget.All"/>). Only the owner may call; the server refuses anyone else.
    /// </summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!IsMine || Session is not { } session)
        {
            Log.Error($"RPC '{methodName}' on view {ViewID}: only the owner calls through a view");
            return;
        }
        if (target == RpcTarget.All)
            session.RunCall(this, methodName, args, new VelmarMessageInfo(OwnerActorNr, session.Client.ServerTimeMs));
        session.Client.SendRpc(ViewID, methodName, Protocol.ReceiverGroup.Others, args);
    }

    /// <summary>Runs a call on every component of the object that has a marked method of that name and
    /// fitting parameters; false when none has.</summary>
    internal bool Invoke(string methodName, object?[] args, VelmarMessageInfo info)
    {
        var found = false;
        // By index: a call that adds or removes a component does not end the others' calls.
        var components = SceneObject.Components;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component.IsDestroyed) continue;
            foreach (var method in MarkedMethods(component.GetType(), methodName))
            {
                var call = method.Bind(args, info);
                if (call is null) continue;
                found = true;
                try { method.Method.Invoke(component, call); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, component); }
            }
        }
        return found;
    }

    /// <summary>A marked method with its parameter types, read once (reading them from the method copies them each time).</summary>
    private sealed class RpcMethod(MethodInfo method)
    {
        private readonly Type[] _parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        public MethodInfo Method { get; } = method;
        private bool WithInfo => _parameters is [.., var last] && last == typeof(VelmarMessageInfo);

        /// <summary>The arguments of a call, or null when they do not fit; the received ones themselves when they fit as they are.</summary>
        public object?[]? Bind(object?[] args, VelmarMessageInfo info)
        {
            var withInfo = WithInfo;
            if (_parameters.Length - (withInfo ? 1 : 0) != args.Length) return null;
            for (var i = 0; i < args.Length; i++)
            {
                var want = _parameters[i];
                if (args[i] is null ? want.IsValueType : !want.IsInstanceOfType(args[i])) return null;
            }
            if (!withInfo) return args;
            var call = new object?[_parameters.Length];
            Array.Copy(args, call, args.Length);
            call[^1] = info;
            return call;
        }
    }

    /// <summary>The marked methods of each component type by name, found once per type: a name a peer
    /// makes up never enters it, so remote calls cannot grow it.</summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, RpcMethod[]>> MethodCache = new();

    private static RpcMethod[] MarkedMethods(Type type, string name) =>
        MethodCache.GetOrAdd(type, static t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.IsDefined(typeof(VelmarRpcAttribute), inherit: true))
                .GroupBy(m => m.Name, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.Select(m => new RpcMethod(m)).ToArray(), StringComparer.Ordinal))
            .TryGetValue(name, out var methods) ? methods : [];

    /// <summary>Methods held by the cache, over every component type seen.</summary>
    internal static int CachedMethodCount => MethodCache.Values.Sum(byName => byName.Values.Sum(m => m.Length));

    /// <summary>Lets every observed component write (owner) or read (copies) its values, in list order.</summary>
    internal void Serialize(VelmarStream stream, VelmarMessageInfo info)
    {
        for (var i = 0; i < ObservedComponents.Count; i++)
        {
            if (ObservedComponents[i] is not IVelmarObservable observed || ObservedComponents[i].IsDestroyed) continue;
            try { observed.OnVelmarSerializeView(stream, info); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // A layout mismatch or a bad value loses this one state, never the frame.
                Log.Error($"state stream of view {ViewID} on '{SceneObject.Name}': {e.Message}");
                return;
            }
        }
    }

    /// <summary>Runs when the object is destroyed: the view leaves the registry, and an owned object still in
    /// its room leaves it too (a scene that ends takes its networked objects with it for everyone).</summary>
    protected override void OnDestroy() => Session?.Forget(this, removeFromRoom: IsMine);
}
