using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.Race;

namespace Skid.Game.Tests.Pause;

/// <summary>A started single-player (or online) race of <see cref="RaceFixture"/> with the pause layer of a
/// regime scene and a detached options backend that records the mixer preset. The last race was loaded
/// through the loading screen as a pair of stand-in scenes, so a restart has a race to reload.</summary>
internal sealed class PauseFixture : IDisposable
{
    public const string TrackScene = "PauseTest_Track", RegimeScene = "PauseTest_Regime";

    public RaceFixture Race { get; }
    public InGameMenu Menu { get; }
    public DetachedOptionsBackend Options { get; } = new();
    public InterstitialAd Interstitial { get; }
    public LogWatch Log => Race.Log;
    private readonly SceneDefinition? _realMenu;

    public PauseFixture(bool online = false)
    {
        SceneRegistry.Register(TrackScene, _ => new SceneObject("TrackThing"));
        SceneRegistry.Register(RegimeScene, _ => new SceneObject("RegimeThing"));
        Config.TestContent.UseShipped();
        // A stand-in main menu for exits; the real one (if registered) is put back on disposal.
        _realMenu = SceneRegistry.Find(B.GameSettings.MainMenuSceneName);
        SceneRegistry.Register(B.GameSettings.MainMenuSceneName, _ => new SceneObject("MenuThing"));

        // The race controller of a track opened directly adds the regime scene, which carries the pause layer.
        Race = new RaceFixture(started: false);
        LoadingScreenUI.CurrentLevelName = TrackScene;
        LoadingScreenUI.CurrentRegimeSceneName = RegimeScene;
        WorldLoading.IsMultiplayer = online;
        Race.StepUntil(() => Scenes.FindObjectsOfType<InGameMenu>().Any() && GameController.RaceIsStarted, 4);
        WindowKit.RegisterTemplates();
        GameOptions.Backend = Options;
        Canvas.ScreenSize = new Vector2(1280, 720);
        Menu = Assert.Single(Scenes.FindObjectsOfType<InGameMenu>());
        Interstitial = Scenes.Find(GameAds.InterstitialName)!.GetComponent<InterstitialAd>()!;
        Race.StepUntil(() => Interstitial.IsLoaded && !EngineObject.Exists(LoadingScreenUI.Instance), 4);
    }

    public WindowsController Windows => WindowsController.Instance!;
    public bool PauseShown => Menu.InGameMainMenu!.SceneObject.ActiveSelf;

    /// <summary>The player's car, given a steady speed along the first straight each step.</summary>
    public float DriveAndMeasure(int steps)
    {
        var body = Race.Car.RB;
        var start = body.Position.Z;
        for (var i = 0; i < steps; i++)
        {
            if (Time.TimeScale > 0) body.Velocity = new Vector3(0, 0, 10);
            Race.Step();
        }
        return body.Position.Z - start;
    }

    public void Dispose()
    {
        if (_realMenu is not null) SceneRegistry.Register(_realMenu.Name, _realMenu.Build, _realMenu.BuildIndex);
        GameOptions.Backend = new DetachedOptionsBackend();
        Race.Dispose();
    }
}
