using Skid.Engine;
using Skid.Velmar;

/// <summary>
/// Reads room, player and room-list properties by key and the type the game writes under it. A value of any
/// other type (a peer running a broken or hostile build) counts as absent, with one warning per key and
/// table, so it never crashes a reader and never floods the log. Main thread only.
/// </summary>
public static class NetProperties
{
    /// <summary>The (table, key) pairs already reported in this runtime.</summary>
    private sealed class Reported : IRuntimeSubsystem
    {
        public readonly HashSet<(string Whose, string Key)> Keys = new();
    }

    /// <summary>The player's value under <paramref name="key"/> when it has one of type <typeparamref name="T"/>.</summary>
    public static bool TryGet<T>(Player? player, string key, out T value) =>
        TryGet(player?.CustomProperties, key, $"player {player}", out value);

    /// <summary>The room's value under <paramref name="key"/> when it has one of type <typeparamref name="T"/>.</summary>
    public static bool TryGet<T>(Room? room, string key, out T value) =>
        TryGet(room?.CustomProperties, key, $"room '{room?.Name}'", out value);

    /// <summary>A room-list entry's value under <paramref name="key"/> when it has one of type <typeparamref name="T"/>.</summary>
    public static bool TryGet<T>(RoomInfo? entry, string key, out T value) =>
        TryGet(entry?.CustomProperties, key, $"listed room '{entry?.Name}'", out value);

    /// <summary>The value under <paramref name="key"/> of a property table when it is of type <typeparamref name="T"/>;
    /// <paramref name="whose"/> names the table in the warning.</summary>
    public static bool TryGet<T>(IReadOnlyDictionary<string, object?>? properties, string key, string whose, out T value)
    {
        value = default!;
        if (properties is null || !properties.TryGetValue(key, out var raw) || raw is null) return false;
        if (raw is T typed)
        {
            value = typed;
            return true;
        }
        if (EngineRuntime.Current.Get<Reported>().Keys.Add((whose, key)))
            Log.Warning($"[NetProperties] \"{key}\" of {whose} holds a {raw.GetType().Name}, not a {typeof(T).Name}; it is treated as absent");
        return false;
    }
}
