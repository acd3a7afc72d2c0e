using System.Numerics;
using Skid.Engine;

namespace Skid.Velmar.Engine;

/// <summary>
/// The game's access to the realtime service: the current engine runtime's <see cref="VelmarSession"/>,
/// made on first use and closed when the runtime shuts down. Everything here reads or drives that session.
/// </summary>
public static class VelmarNetwork
{
    /// <summary>The session a runtime plays through.</summary>
    private sealed class Joined : IRuntimeSubsystem
    {
        public VelmarSession? Session;

        public void Shutdown()
        {
            Session?.Dispose();
            Session = null;
        }
    }

    private static VelmarSession? Existing => EngineRuntime.Current.Find<Joined>()?.Session;

    /// <summary>The session of <see cref="EngineRuntime.Current"/>.</summary>
    public static VelmarSession Session
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var joined = runtime.Get<Joined>();
            if (joined.Session is null)
            {
                joined.Session = new VelmarSession(runtime);
                VelmarLog.SetSink(ForwardLog);
            }
            return joined.Session;
        }
    }

    public static VelmarClient Client => Session.Client;
    public static bool InRoom => Existing?.Client.InRoom ?? false;
    public static bool IsMasterClient => Existing?.Client.IsMasterClient ?? false;
    public static Player? LocalPlayer => Existing?.Client.LocalPlayer;
    public static Room? CurrentRoom => Existing?.Client.CurrentRoom;
    /// <summary>The players of the current room by ascending actor number; empty outside a room.</summary>
    public static IReadOnlyList<Player> PlayerList => Existing?.Client.PlayerList ?? [];
    /// <summary>The synchronised server clock in seconds.</summary>
    public static double Time => Existing?.Client.ServerTime ?? 0;
    public static IReadOnlyDictionary<int, VelmarView> AllViews => Session.AllViews;

    /// <summary>See <see cref="VelmarSession.SerializationRate"/>.</summary>
    public static int SerializationRate
    {
        get => Session.SerializationRate;
        set => Session.SerializationRate = value;
    }

    /// <summary>See <see cref="VelmarSession.ObjectFactory"/>.</summary>
    public static Func<string, Vector3, Quaternion, SceneObject?> ObjectFactory
    {
        get => Session.ObjectFactory;
        set => Session.ObjectFactory = value;
    }

    /// <summary>See <see cref="VelmarSession.Instantiate"/>.</summary>
    public static SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Session.Instantiate(templateName, position, rotation, group, data);

    /// <summary>See <see cref="VelmarSession.Destroy"/>: removes an owned networked object for everyone.</summary>
    public static bool Destroy(SceneObject networkedObject)
    {
        ArgumentNullException.ThrowIfNull(networkedObject);
        if (networkedObject.GetComponent<VelmarView>() is { } view) return (view.Session ?? Session).Destroy(view);
        Log.Error($"Destroy: '{networkedObject.Name}' has no network view");
        return false;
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

    /// <summary>Closes the current runtime's session (tests); the next access makes a fresh one.</summary>
    public static void Reset() => EngineRuntime.Current.Find<Joined>()?.Shutdown();
}
