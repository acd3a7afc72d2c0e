using Skid.Engine;
using Skid.Velmar;

/// <summary>
/// Player-property writes of the game: the pairs go to the service's set-player-properties operation in one
/// operation, which merges them into the player's properties on every client of the room. A malformed list (an
/// odd number of elements, a key twice, a key that is not text) is the caller's mistake: it is logged as an error
/// and nothing is sent.
/// </summary>
public static class NetExtentions
{
    /// <summary>One pair.</summary>
    public static bool SetCustomProperties(Player? player, object key, object? value) => SetCustomProperties(player, [key, value]);

    /// <summary>Keys and values alternately (a key at each even position, its value after it), sent together.</summary>
    public static bool SetCustomProperties(Player? player, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (player is null) return false;
        if (args.Length % 2 != 0)
        {
            Log.Error($"[NetExtentions] {args.Length} elements are not pairs of keys and values; nothing is sent");
            return false;
        }
        var table = new Dictionary<string, object?>(args.Length / 2);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is not string key || !table.TryAdd(key, args[i + 1]))
            {
                Log.Error($"[NetExtentions] key {args[i] ?? "null"} is not text or comes twice; nothing is sent");
                return false;
            }
        }
        return player.SetCustomProperties(table);
    }
}
