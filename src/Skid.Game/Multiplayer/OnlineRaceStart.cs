using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// One start for every client of an online race. Each client reports "il" when its race scenes have loaded
/// (and takes it back when they unload). The server stamps each report with its clock, the same stamp on every
/// client, so once every player has reported, each client knows the same instant: the last report. The loading
/// screen lifts <c>MultiplayerSettings.WaitOtherPlayersTime</c> after it and the race starts the countdown time
/// after that, both read on the server clock, so nobody gets a head start from a fast load or a late frame.
/// Main thread only; the instants are per runtime.
/// </summary>
public static class OnlineRaceStart
{
    private sealed class Record : IRuntimeSubsystem
    {
        public double LoadedAtMs = double.NaN;
    }

    private static Record R => EngineRuntime.Current.Get<Record>();

    /// <summary>The server-clock instant (ms) at which the last player of this race reported loaded; NaN before.</summary>
    public static double LoadedAtMs => R.LoadedAtMs;

    /// <summary>The server clock in milliseconds.</summary>
    public static double ServerMs => VelmarNetwork.Client.ServerTimeMs;

    /// <summary>This client's race scenes are in: "il" true and "ir" false in one operation.</summary>
    public static void ReportLoaded()
    {
        R.LoadedAtMs = double.NaN;
        NetExtentions.SetCustomProperties(VelmarNetwork.LocalPlayer, C.IsLoaded, true, C.IsReady, false);
    }

    /// <summary>This client's race scenes are going: "il" false, so no later load reads this race's report.</summary>
    public static void ReportUnloaded()
    {
        R.LoadedAtMs = double.NaN;
        if (VelmarNetwork.InRoom) NetExtentions.SetCustomProperties(VelmarNetwork.LocalPlayer, C.IsLoaded, false);
    }

    /// <summary>
    /// Whether every player of the room reports "il" true with the server's stamp (an own report counts once the
    /// server has passed it on); counts them for the wait text. When all have, the last stamp is kept as
    /// <see cref="LoadedAtMs"/>. Outside a room (the connection dropped) nobody is waited for.
    /// </summary>
    public static bool AllLoaded(out int loaded, out int total)
    {
        var players = VelmarNetwork.PlayerList;
        total = players.Count;
        var at = LastLoadedAtMs(players, out loaded);
        if (total > 0 && at is null) return false;
        R.LoadedAtMs = at ?? double.NaN;
        return true;
    }

    /// <summary>The latest server stamp of the players' "il" reports; null while someone has not reported (or its
    /// stamp is unknown). <paramref name="loaded"/> counts those that report "il" true.</summary>
    public static double? LastLoadedAtMs(IReadOnlyList<Player> players, out int loaded)
    {
        loaded = 0;
        double last = double.MinValue;
        var all = true;
        foreach (var p in players)
        {
            if (!NetProperties.TryGet<bool>(p, C.IsLoaded, out var il) || !il)
            {
                all = false;
                continue;
            }
            loaded++;
            if (p.ServerTimeOfChange(C.IsLoaded) is { } t) last = Math.Max(last, t);
            else all = false;
        }
        return all && players.Count > 0 ? last : null;
    }

    /// <summary>Whether the server clock has reached <paramref name="secondsAfterLoaded"/> after the last report;
    /// true when no report instant is known (offline, or the connection dropped).</summary>
    public static bool Reached(double secondsAfterLoaded)
    {
        var at = R.LoadedAtMs;
        return double.IsNaN(at) || !VelmarNetwork.InRoom || ServerMs >= at + secondsAfterLoaded * 1000;
    }
}
