using Skid.Engine;

namespace Skid.Game.Race;

/// <summary>
/// The two regime scenes, loaded on top of a track scene. Each holds one canvas, "RegimeCanvas", with a
/// stretched "HUD" layer for the in-race display and a "Results" layer above it for the end-of-race screens.
/// </summary>
public static class RegimeScenes
{
    public const string CanvasName = "RegimeCanvas", HudLayer = "HUD", ResultsLayer = "Results";
    public const int CanvasSortingOrder = 100;

    public static void RegisterAll()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var settings = B.GameSettings;
        foreach (var regime in new GameBalance.RegimeSettings?[] { settings.RaceRegimeSettings, settings.DriftRegimeSettings, settings.DefaultRegimeSettings })
            if (regime is not null && regime.RegimeSceneName.Length > 0 && names.Add(regime.RegimeSceneName))
                SceneRegistry.Register(regime.RegimeSceneName, scene => Build(scene, regime is GameBalance.DriftRegimeSettings));
    }

    private static void Build(Scene scene, bool drift)
    {
        // A track opened directly starts the game here: options, mixer presets and the interface language
        // must be in place before the texts are built.
        GameStart.EnsureStarted();
        MenuLanguage.SelectInterfaceLanguage();
        SceneMusic.Add(MusicSynth.Race);
        var canvas = Ui.CreateCanvas(CanvasName, sortingOrder: CanvasSortingOrder);
        var hud = Ui.CreateRect(HudLayer, canvas.Transform);
        hud.Stretch();
        var results = Ui.CreateRect(ResultsLayer, canvas.Transform);
        results.Stretch();
        UI.RegimeHud.Build(hud.Transform, results.Transform, drift);
        PauseMenuBuilder.Build();
    }
}
