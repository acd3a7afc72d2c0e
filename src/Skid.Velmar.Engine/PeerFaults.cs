using Skid.Engine;

namespace Skid.Velmar.Engine;

/// <summary>
/// Counts what peers send that this client cannot use (remote calls of unknown methods, creations of
/// templates not open to the network) and logs each at most once per name and sender, for a bounded
/// number of names per sender, so a peer can flood neither the memory nor the log.
/// </summary>
internal sealed class PeerFaults
{
    /// <summary>Distinct names logged per sender; beyond that its faults are only counted.</summary>
    public const int NamesLoggedPerSender = 8;

    private readonly Dictionary<int, HashSet<string>> _logged = new();
    private readonly HashSet<int> _silenced = new();

    public long Count { get; private set; }

    /// <summary>Counts one fault of <paramref name="sender"/>; logs <paramref name="line"/> when this name is new for it.</summary>
    public void Report(int sender, string name, string line)
    {
        Count++;
        if (!_logged.TryGetValue(sender, out var names)) _logged[sender] = names = new HashSet<string>(StringComparer.Ordinal);
        if (names.Contains(name)) return;
        if (names.Count == NamesLoggedPerSender)
        {
            if (_silenced.Add(sender)) Log.Error($"further faults of player {sender} are counted, not logged");
            return;
        }
        names.Add(name);
        Log.Error(line);
    }

    /// <summary>Forgets who was logged (actor numbers belong to one room).</summary>
    public void Clear()
    {
        _logged.Clear();
        _silenced.Clear();
    }
}
