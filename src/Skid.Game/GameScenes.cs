/*
 * Fills the scene registry through each scene's own register method; HandlingLabScene, for one,
 * hands over its name and Build method, so no objects are made yet.
 */
namespace Skid.Game;

/// <summary>Registers every scene of the game; the executable calls it once at start-up.</summary>
public static class GameScenes
{
    /// <summary>
    /// An exception in one call leaves the scenes after it unregistered.
    /// </summary>
    public static void RegisterAll()
    {
        // Keep the track scenes' registration ahead of CarEffectsKit.AddToTrackScenes, which adds
        // to them.
        StageGame.StageScenes.Register();
        Race.Tracks.TrackScenes.RegisterAll();
        CarEffectsKit.AddToTrackScenes();
        Race.RaceScenes.RegisterAll();
        TestTrack.TestTrackScene.Register();
        HandlingLab.HandlingLabScene.Register();
        WindowsLab.Register();
        AdsLab.Register();
        StartScene.Register();
        MainMenuScene.Register();
        ShopWindows.Register();
        LobbyWindowBuilder.Register();
        LobbyLab.Register();
        ShopLab.Register();
        Race.Labs.ResultsLab.Register();
        CarLab.Register();
        CarSyncLab.Register();
    }
}
