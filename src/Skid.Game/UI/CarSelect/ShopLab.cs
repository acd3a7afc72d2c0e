using System.Collections;
using GameBalance;
using Skid.Engine;

/// <summary>
/// Lab scenes of the shop and the pause menu, scripted by frame count so a windowed run with --frames and
/// --screenshot lands on a settled screen, and a person can take over afterwards.
/// "ShopLab": the menu scene; frame 30 closes the nickname dialog a fresh profile opens with and opens the track selection, frame 120 steps to the second track (a
/// locked one in the shipped content) and frame 180 back, frame 240 selects the first track (the car
/// selection opens), frame 480 switches to the paint tab. "PauseLab": loads the first race track with the
/// first car through the loading screen and opens the pause menu 300 frames after the race has started.
/// </summary>
public static class ShopLab
{
    public const string SceneName = "ShopLab", PauseSceneName = "PauseLab";
    public const int OpenTracksFrame = 30, NextTrackFrame = 120, PrevTrackFrame = 180, SelectTrackFrame = 240, PaintTabFrame = 480, PauseAfterStartFrames = 300;

    public static void Register()
    {
        SceneRegistry.Register(SceneName, scene =>
        {
            MainMenuScene.Build(scene);
            new SceneObject("Shop Lab Script").AddComponent<ShopScript>();
        });
        SceneRegistry.Register(PauseSceneName, _ => new SceneObject("Pause Lab Script").AddComponent<PauseScript>());
    }

    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return null;
    }

    private sealed class ShopScript : Component
    {
        protected override void Start() => StartSequence(Script());

        private IEnumerator Script()
        {
            yield return Frames(OpenTracksFrame);
            if (ChangeNickName.Instance is { IsShown: true } nickname) nickname.OnCancel();
            var main = Scenes.FindObjectsOfType<MainMenuUI>(includeInactive: true).FirstOrDefault();
            main?.StartGameButton?.OnClick.Invoke();
            var tracks = Scenes.FindObjectsOfType<SelectTrackUI>(includeInactive: true).FirstOrDefault();
            yield return Frames(NextTrackFrame - OpenTracksFrame);
            tracks?.NextTrack();
            yield return Frames(PrevTrackFrame - NextTrackFrame);
            tracks?.PrevTrack();
            yield return Frames(SelectTrackFrame - PrevTrackFrame);
            tracks?.SelectButton?.OnClick.Invoke();
            yield return Frames(PaintTabFrame - SelectTrackFrame);
            Scenes.FindObjectsOfType<SelectCarMenuUI>(includeInactive: true).FirstOrDefault()?.OnSelectColorPanel();
        }
    }

    private sealed class PauseScript : Component
    {
        protected override void Start()
        {
            GameStart.EnsureStarted();
            Scenes.DontDestroyOnLoad(SceneObject);
            var track = B.GameSettings.Tracks.FirstOrDefault();
            if (track?.RegimeSettings is not RegimeSettings regime || regime.AvailableCars.FirstOrDefault() is not CarPreset car) return;
            WorldLoading.IsMultiplayer = false;
            WorldLoading.LoadingTrack = track;
            WorldLoading.PlayerCar = car;
            LoadingScreenUI.LoadScene(track.SceneName, regime.RegimeSceneName);
            StartSequence(Script());
        }

        private IEnumerator Script()
        {
            while (!GameController.RaceIsStarted) yield return null;
            yield return Frames(PauseAfterStartFrames);
            Scenes.FindObjectsOfType<InGameMenu>().FirstOrDefault()?.ShowPauseMenu();
            Destroy(SceneObject);
        }
    }
}
