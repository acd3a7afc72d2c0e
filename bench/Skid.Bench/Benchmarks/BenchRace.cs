using GameBalance;
using Skid.Engine;
using Skid.Game;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// Starts a single-player race the way the menu does (hand-over record, loading screen, track and regime
/// scenes), with a given field size and a computer driver in the player's car too, and runs frames until
/// the countdown is over. Used by the benchmarks that measure a real race.
/// </summary>
internal static class BenchRace
{
    private const int MaxFramesToStart = 2000;

    /// <summary>The shipped track preset of this scene.</summary>
    public static TrackPreset Track(string sceneName) =>
        B.GameSettings.Tracks.FirstOrDefault(t => t?.SceneName == sceneName)
        ?? throw new InvalidOperationException($"no shipped track has the scene {sceneName}");

    /// <summary>Loads <paramref name="track"/> with <paramref name="cars"/> cars in the current runtime (scenes
    /// registered, preferences chosen by the caller) and returns once the race has started.</summary>
    public static void Start(TrackPreset track, int cars, float frameTime)
    {
        WorldLoading.LoadingTrack = track;
        WorldLoading.PlayerCar = track.RegimeSettings!.AvailableCars[0];
        WorldLoading.IsMultiplayer = false;
        GameOptions.EnableAI = true;
        GameOptions.AICountSettings = cars - 2;   // stored as a list index: opponents − 1
        LoadingScreenUI.LoadScene(track.SceneName, track.RegimeSettings.RegimeSceneName);
        var runtime = EngineRuntime.Current;
        for (var i = 0; i < MaxFramesToStart && !GameController.RaceIsStarted; i++) runtime.RunFrame(frameTime);
        if (!GameController.RaceIsStarted) throw new InvalidOperationException($"the race on {track.SceneName} did not start within {MaxFramesToStart} frames");
        var player = GameController.PlayerCar!;
        player.GetComponent<UserControl>()!.Enabled = false;
        player.SceneObject.AddComponent<DriftAIControl>();
    }

    /// <summary>Clears the hand-over record, so a later run starts from the menu's state.</summary>
    public static void End()
    {
        WorldLoading.LoadingTrack = null;
        WorldLoading.PlayerCar = null;
    }
}
