using GameBalance;

/// <summary>
/// What the names players send stand for: a track by its asset name, a car by its caption. A name this game
/// does not offer (a broken or foreign peer) finds nothing; rows hide, headers show a placeholder and nothing
/// starts or loads with it.
/// </summary>
public static class OnlineContent
{
    /// <summary>A track offered online.</summary>
    public static TrackPreset? OnlineTrack(string? assetName) => Find(B.MultiplayerSettings.AvailableTracksForMultiplayer, assetName);

    /// <summary>Any track of the game (the room's header and the start read this list).</summary>
    public static TrackPreset? AnyTrack(string? assetName) => Find(B.GameSettings.Tracks, assetName);

    /// <summary>A car offered online, by the caption players send.</summary>
    public static CarPreset? OnlineCar(string? caption)
    {
        if (string.IsNullOrEmpty(caption)) return null;
        foreach (var car in B.MultiplayerSettings.AvailableCarsForMultiplayer)
            if (car is not null && car.CarCaption == caption) return car;
        return null;
    }

    /// <summary>The text shown for a track: "{name}: {regime}" in the player's language.</summary>
    public static string Caption(TrackPreset track) => $"{track.DisplayName}: {track.RegimeSettings?.DisplayCaption ?? ""}";

    private static TrackPreset? Find(List<TrackPreset?> tracks, string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        foreach (var track in tracks)
            if (track is not null && track.Name == assetName) return track;
        return null;
    }
}
