using System.Numerics;
using Skid.Engine;

namespace Skid.Velmar.Engine;

/// <summary>
/// The game's access to the realtime service: the current engine runtime's <see cref="VelmarSession"/>,
/// made on first use and replaced when the runtime is (the old runtime's session is closed then).
/// Everything here reads or drives that session.
/// </summary>
public static class VelmarNetwork
{
    private static VelmarSession? _session;

    /// <summary>The session of <see cref="EngineRuntime.Current"/>.</summary>
    public static VelmarSession Session
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (_session is null || _session.Runtime != runtime)
            {
                _session?.Dispose();
                _session = new VelmarSession(runtime);
                VelmarLog.SetSink(ForwardLog);
            }
            return _session;
        }
    }

    public static VelmarClient Client => Session.Client;
    public static bool InRoom => _session?.Client.InRoom ?? false;
    public static bool IsMasterClient => _session?.Client.IsMasterClient ?? false;
    public static Player? LocalPlayer => _session?.Client.LocalPlayer;
    public static Room? CurrentRoom => _session?.Client.CurrentRoom;
    /// <summary>The players of the current room by ascending actor number; empty outside a room.</summary>
    public static IReadOnlyList<Player> PlayerList => _session?.Client.PlayerList ?? [];
    /// <summary>The synchronised server clock in seconds.</summary>
    public static double Time => _session?.Client.ServerTime ?? 0;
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

    private static void ForwardLog(VelmarLogLevel level, string line)
    {
        switch (level)
        {
            case VelmarLogLevel.Info: Log.Info(line); break;
            case VelmarLogLevel.Warning: Log.Warning(line); break;
            default: Log.Error(line); break;
        }
    }

    /// <summary>Closes the session (tests and shutdown); the next access makes a fresh one.</summary>
    public static void Reset()
    {
        _session?.Dispose();
        _session = null;
    }
}
