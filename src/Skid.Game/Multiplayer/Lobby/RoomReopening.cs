using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// The room is closed and hidden while its race runs. Its master opens it again once back in the menu, but only
/// when nobody is still racing (a player reports "il" true from the moment its race scene has loaded until it
/// unloads), so nobody joins a room whose race is still on. Whoever is master then does it: a master named while
/// the others were still racing opens the room when the last of them is back. Per runtime: whether this client's
/// room was closed for a race it took part in.
/// </summary>
public static class RoomReopening
{
    private sealed class Record : IRuntimeSubsystem
    {
        public bool ClosedForRace;
    }

    private static Record R => EngineRuntime.Current.Get<Record>();

    /// <summary>The room's race starts: from now until it reopens, the room stays closed.</summary>
    public static void ClosedForRace() => R.ClosedForRace = true;

    /// <summary>The client left the room: there is nothing to reopen.</summary>
    public static void Forget() => R.ClosedForRace = false;

    /// <summary>Whether some player of the room reports that its race scene is loaded.</summary>
    public static bool SomeoneRacing(Room room)
    {
        foreach (var p in room.Players.Values)
            if (NetProperties.TryGet<bool>(p, C.IsLoaded, out var loaded) && loaded) return true;
        return false;
    }

    /// <summary>Opens and shows the room after its race when this client is its master, in the menu with no load
    /// running, and nobody races any more.</summary>
    public static void TryReopen()
    {
        var client = VelmarNetwork.Client;
        if (!R.ClosedForRace || !client.InRoom || !client.IsMasterClient || client.CurrentRoom is not { } room) return;
        if (GameController.InGameScene || EngineObject.Exists(LoadingScreenUI.Instance) || SomeoneRacing(room)) return;
        R.ClosedForRace = false;
        room.SetOpenAndVisible(true, true);
    }
}
