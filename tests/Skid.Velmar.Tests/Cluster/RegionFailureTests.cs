using Skid.Engine;
using Skid.Velmar.Tests.Support;

namespace Skid.Velmar.Tests.Cluster;

public class RegionFailureTests
{
    private static readonly RoomOptions Listed = new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new Dictionary<string, object?> { ["rc"] = "Host", ["tn"] = "Track1" },
        CustomRoomPropertiesForLobby = ["rc", "tn"],
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProcessThatStopsOrDies_TakesOnlyItsOwnRoomsOutOfTheLobby(bool dies)
    {
        using var region = new RegionStack(3);
        region.Hosting("A", process: 0, "alpha", Listed);
        var b = region.Hosting("B", process: 1, "beta", Listed);
        var watcher = region.InLobby("Watcher", process: 2);
        region.Net.PumpUntil(() => watcher.Rec.Listed().Count == 2, "both rooms listed");

        if (dies) region.Servers[0].Kill();
        else region.Servers[0].Stop();
        // A stop tells the region at once; a death is noticed when the process's entries expire. (On a loaded machine
        // a living process's heartbeat may come late too, and its room leave for a moment: it is back by the next beat.)
        region.Net.PumpUntil(() => watcher.Rec.Listed().Keys.SequenceEqual(["beta"]) && region.Servers[2].RegionRoomCount == 1,
            "the room of the ended process leaves the lobby, the other one stays", timeoutMs: 10 * RegionStack.ExpiryMs);
        // The other processes go on serving their rooms.
        var b2 = region.Connect("B2", process: 1);
        b2.Client.JoinRoom("beta");
        region.Net.PumpUntil(() => b.Room.PlayerCount == 2, "a player still joins the surviving room");
    }

    [Fact]
    public void RedisStoppedAndStartedAgain_ChangesNothingForRoomsPlaying_AndTheRegionComesBackWhole()
    {
        using var region = new RegionStack(2);
        var host = region.Hosting("A", process: 0, "alpha", Listed);
        var guest = region.Connect("A2", process: 0);
        guest.Client.JoinRoom("alpha");
        var watcher = region.InLobby("Watcher", process: 1);
        var local = region.InLobby("Local", process: 0);
        region.Net.PumpUntil(() => watcher.Rec.Listed().ContainsKey("alpha") && host.Room.PlayerCount == 2, "the room is full of life");

        region.Net.Log.Expect(LogLevel.Warning, $"region eu: {region.Redis.Url} does not answer (no connection); serving this process's rooms only until it does");
        region.Redis.Stop();
        region.Net.PumpUntil(() => region.Stores.All(s => !s.Reachable), "both processes notice");
        var events = guest.Rec.Events.Count;
        host.Client.RaiseEvent(7, "during");
        region.Net.PumpUntil(() => guest.Rec.Events.Count > events, "the room still plays");
        // Entries nobody can renew count as gone once they would have expired. Once both have forgotten each other, a
        // new room stays where it is made instead of going to the other, less busy process.
        region.Net.PumpUntil(() => watcher.Rec.Listed().Count == 0 && region.Stores.All(s => s.Processes.Count == 0),
            "the other process's rooms leave after the expiry", timeoutMs: 10 * RegionStack.ExpiryMs);
        // The own lobby keeps working: a new room of this process shows there.
        region.Hosting("C", process: 0, "gamma", Listed);
        region.Net.PumpUntil(() => local.Rec.Listed().ContainsKey("gamma"), "the own lobby lists a room made meanwhile");

        region.Redis.Start();
        region.Net.PumpUntil(() => watcher.Rec.Listed().Keys.Order().SequenceEqual(["alpha", "gamma"]), "both rooms are back in the other lobby",
            timeoutMs: 20000);
        Assert.Equal(2, host.Room.PlayerCount);
        Assert.Null(host.Rec.Disconnected);
        // Each worker says so once its round with Redis has gone through, which can be just after the lobby saw the rooms.
        var again = "region eu: " + region.Redis.Url + " answers again; this process's rooms are published again";
        region.Net.PumpUntil(() => region.Net.Log.Count(LogLevel.Info, again) >= 2, "both processes say Redis answers again");
        Assert.Equal(2, region.Net.Log.Count(LogLevel.Info, again));
    }
}
