using GameBalance;
using System.Collections;
using Skid.Engine;

/// <summary>
/// Performs every scene change of the game behind a full-screen loading screen: it loads the new scene in
/// the background while counting a percentage, adds a regime scene on top of a track scene, in an online
/// race holds until every player of the room has loaded, then fades out and removes itself. While a screen
/// is up (<see cref="Instance"/>) no other load starts. Main thread only; the load sequence advances once
/// per frame on the screen's copy, which survives the scene changes it performs. Besides the progress line it
/// shows a progress bar, a tip and, while a track loads, the track's name, regime, laps and outline; when it
/// fades, everything in front of the background is gone by half-time, so nothing of it lingers over the
/// scene that appears beneath (a first start's nickname dialog).
/// </summary>
public sealed class LoadingScreenUI : Component
{
    public const string LoadingInProcessError = "Loading in process!";
    public const string LoadingKey = "Loading", LoadingWaitKey = "Loading.Wait", TipKey = "Loading.Tip";
    /// <summary>The tips in the tables: "Loading.Tip1" … "Loading.Tip{TipCount}".</summary>
    public const int TipCount = 8;

    public Label? LoadedProcentText;
    public Image? BackGroundInage;
    /// <summary>What stands in front of the background: faded as one.</summary>
    public CanvasGroup? Content;
    public Image? ProgressBar;
    public Label? TipText;
    /// <summary>The track part: shown only while a track loads.</summary>
    public SceneObject? TrackInfo;
    public Label? TrackNameText;
    public Label? TrackDetailsText;
    public TrackPathLine? TrackPath;
    /// <summary>Seconds of the fade-out.</summary>
    public float HideObjectsTime = 0.5f;

    /// <summary>The loads of one runtime.</summary>
    private sealed class Loads : IRuntimeSubsystem
    {
        public bool IsLoaded;
        public LoadingScreenUI? Instance;
        public string CurrentLevelName = "", CurrentRegimeSceneName = "";
    }

    private static Loads L => EngineRuntime.Current.Get<Loads>();

    /// <summary>True once the last scene of the current load is active and (online) every player is in;
    /// false from the start of a load.</summary>
    public static bool IsLoaded { get => L.IsLoaded; set => L.IsLoaded = value; }

    /// <summary>The loading screen now shown, or null.</summary>
    public static LoadingScreenUI? Instance { get => L.Instance; internal set => L.Instance = value; }

    /// <summary>The scene pair of the last two-scene load, loaded again by <see cref="ReloadCurrentScene"/>.</summary>
    public static string CurrentLevelName { get => L.CurrentLevelName; internal set => L.CurrentLevelName = value; }
    public static string CurrentRegimeSceneName { get => L.CurrentRegimeSceneName; internal set => L.CurrentRegimeSceneName = value; }

    /// <summary>Loads one scene, replacing the open ones (single) or adding to them (additive).</summary>
    public static void LoadScene(string sceneName, LoadMode mode)
    {
        var screen = Begin();
        if (screen is null) return;
        var op = Scenes.LoadAsync(sceneName, mode);
        screen.Run(op, 0, 1, finalStage: true, null);
    }

    /// <summary>Loads a track scene in place of everything, then its regime scene on top of it.</summary>
    public static void LoadScene(string sceneName, string regimeSceneName)
    {
        var screen = Begin();
        if (screen is null) return;
        CurrentLevelName = sceneName;
        CurrentRegimeSceneName = regimeSceneName;
        screen.ShowFor(TrackOf(sceneName));
        var op = Scenes.LoadAsync(sceneName, LoadMode.Single);
        screen.Run(op, 0, 0.7f, finalStage: false, () =>
        {
            var regime = Scenes.LoadAsync(regimeSceneName, LoadMode.Additive);
            screen.Run(regime, 0.7f, 0.3f, finalStage: true, null);
        });
    }

    /// <summary>Loads the last two-scene pair again (a restart).</summary>
    public static void ReloadCurrentScene() => LoadScene(CurrentLevelName, CurrentRegimeSceneName);

    /// <summary>The percentage shown for a load's progress: its share of this stage plus the stage's start.</summary>
    public static int Percent(float progress, float start, float share) =>
        (int)MathF.Round(progress * 100 * share, MidpointRounding.ToEven) + (int)MathF.Round(start * 100);

    private static LoadingScreenUI? Begin()
    {
        if (Exists(Instance))
        {
            Log.Error(LoadingInProcessError);
            return null;
        }
        IsLoaded = false;
        var template = LoadingScreenTemplate.Find();
        var copy = Templates.Instantiate(template);
        Scenes.DontDestroyOnLoad(copy);
        Instance = copy.GetComponent<LoadingScreenUI>();
        Instance?.ShowFor(null);
        return Instance;
    }

    /// <summary>The track preset whose scene is <paramref name="sceneName"/>, or null.</summary>
    private static TrackPreset? TrackOf(string sceneName)
    {
        foreach (var track in B.GameSettings.Tracks)
            if (track is not null && track.SceneName == sceneName) return track;
        return null;
    }

    /// <summary>Shows the track part for <paramref name="track"/> (hidden for none) and picks a tip.</summary>
    public void ShowFor(TrackPreset? track)
    {
        // Not from the game's seeded random numbers: a tip must not change how a seeded race unfolds.
        if (Exists(TipText)) TipText!.Text = Localization.Get(TipKey + Random.Shared.Next(1, TipCount + 1));
        if (Exists(TrackInfo)) TrackInfo!.SetActive(track is not null);
        if (track is null) return;
        if (Exists(TrackNameText)) TrackNameText!.Text = track.DisplayName;
        if (Exists(TrackDetailsText))
            TrackDetailsText!.Text = $"{track.RegimeSettings?.DisplayCaption}  ·  {SelectTrackUI.LapCountCaption(track.LapsCount)}";
        if (Exists(TrackPath)) SelectTrackUI.DrawOutline(TrackPath!, track);
    }

    /// <summary>The progress line and bar at <paramref name="percent"/> (0..100).</summary>
    public void ShowProgress(int percent)
    {
        ShowText($"{Localization.Get(LoadingKey, 10.5)} {percent}%");
        if (Exists(ProgressBar)) ProgressBar!.FillAmount = Math.Clamp(percent / 100f, 0, 1);
    }

    /// <summary>Holds the load's activation back and runs the load sequence for it.</summary>
    private void Run(SceneLoadOperation? op, float start, float share, bool finalStage, Action? completed)
    {
        if (op is not null) op.AllowActivation = false;
        StartSequence(LoadSequence(op, start, share, finalStage, completed));
    }

    private IEnumerator LoadSequence(SceneLoadOperation? op, float start, float share, bool finalStage, Action? completed)
    {
        if (op is null)
        {
            // An unknown scene was logged by the scene manager; take the screen down so the game stays usable.
            Log.Error("[LoadingScreenUI] the load could not start; the loading screen is removed");
            Close();
            yield break;
        }
        while (!op.IsDone)
        {
            ShowProgress(Percent(op.Progress, start, share));
            if (op.Progress >= 0.9f) op.AllowActivation = true;
            yield return null;
        }
        if (!finalStage)
        {
            completed?.Invoke();
            yield break;
        }
        if (WorldLoading.IsMultiplayer && Scenes.Manager.SceneCount > 1)
        {
            // This client's race scenes are in; the wait text stands from the start of the wait, also when every
            // player has loaded already. The screen lifts at one server instant for everyone.
            OnlineRaceStart.ReportLoaded();
            while (true)
            {
                var all = OnlineRaceStart.AllLoaded(out var loaded, out var total);
                ShowText(Localization.Get(LoadingWaitKey, loaded, total));
                if (all) break;
                yield return null;
            }
            var wait = B.MultiplayerSettings.WaitOtherPlayersTime;
            while (!OnlineRaceStart.Reached(wait)) yield return null;
        }
        IsLoaded = true;
        if (Exists(ProgressBar)) ProgressBar!.FillAmount = 1;
        for (var timer = HideObjectsTime; timer > 0; timer -= Time.DeltaTime)
        {
            var alpha = timer / HideObjectsTime;
            BackGroundInage.SetAlpha(alpha);
            if (Exists(Content)) Content!.Alpha = Math.Clamp(2 * alpha - 1, 0, 1);
            else LoadedProcentText.SetAlpha(alpha);
            yield return null;
        }
        Close();
        completed?.Invoke();
    }

    private void ShowText(string text)
    {
        if (Exists(LoadedProcentText)) LoadedProcentText!.Text = text;
    }

    private void Close()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
