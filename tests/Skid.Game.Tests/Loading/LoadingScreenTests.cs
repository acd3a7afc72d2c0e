/*
 * Checks the loading screen's progress texts, bar, fade and online wait, along with the fallback
 * values used when a race starts without a hand-over. Loads go through two tiny registered scenes
 * that each hold one named object, so finding that object proves its scene was loaded. Offline
 * tests step the frames of this class's own scene. Online tests create a separate scene and a
 * local region, and step until the network has answered. They clear the multiplayer flag, the
 * network client and the region in a finally block, because that state is shared.
 */
using Skid.Engine;
using Skid.Game.Tests.Config;
using Skid.Game.Tests.Race;
using Skid.Velmar;
using Skid.Velmar.Engine;

namespace Skid.Game.Tests.Loading;

public class LoadingScreenTests : SceneTest
{
    /// <summary>
    /// The fixed frame time lets tests count in frames: a 0.5 s fade is 25 frames, so 30 steps
    /// outlast it.
    /// </summary>
    public LoadingScreenTests() : base(new HostOptions { FrameTime = 0.02f })
    {
        TestContent.UseShipped();
        RaceFixture.Reset();
        SceneRegistry.Register("LoadTest_Track", s => new SceneObject("TrackThing"));
        SceneRegistry.Register("LoadTest_Regime", s => new SceneObject("RegimeThing"));
    }

    /// <summary>
    /// Collects each new progress text in order. The text is read before the step, so the state
    /// after the last step is not included, and missing or empty texts are skipped.
    /// </summary>
    private List<string> Texts(int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            if (LoadingScreenUI.Instance?.LoadedProcentText?.Text is { Length: > 0 } t && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            Step();
        }
        return seen;
    }

    [Fact]
    public void TwoSceneLoad_CountsTheTrackThenTheRegime_ThenSetsLoadedAndFadesOut()
    {
        LoadingScreenUI.LoadScene("LoadTest_Track", "LoadTest_Regime");
        Assert.False(LoadingScreenUI.IsLoaded);
        var texts = Texts(6);
        // The numbers fit a load that reports up to 90% of each scene, with the track weighing 70
        // and the regime 30: 0.9 × 70 = 63, then 70, then 70 + 0.9 × 30 = 97.
        Assert.Equal(["Loading 0%", "Loading 63%", "Loading 70%", "Loading 97%"], texts);
        Assert.True(LoadingScreenUI.IsLoaded);
        Assert.Equal(2, Scenes.Manager.SceneCount);
        Assert.NotNull(Scenes.Find("TrackThing"));
        Assert.NotNull(Scenes.Find("RegimeThing"));
        Assert.NotNull(LoadingScreenUI.Instance);           // fading out over 0.5 s
        Step();
        // One frame is only 4% of the fade, so the background must still be almost opaque.
        Assert.InRange(LoadingScreenUI.Instance!.BackGroundInage!.Color.A, 0.9f, 1f);
        Step(30);
        Assert.Null(LoadingScreenUI.Instance);
        Assert.Equal(("LoadTest_Track", "LoadTest_Regime"), (LoadingScreenUI.CurrentLevelName, LoadingScreenUI.CurrentRegimeSceneName));
    }

    [Fact]
    public void Load_FillsItsBar_AndItsFrontIsGoneByHalfTheFade()
    {
        LoadingScreenUI.LoadScene("LoadTest_Track", "LoadTest_Regime");
        var screen = LoadingScreenUI.Instance!;
        Assert.False(screen.TrackInfo!.ActiveSelf); // no track preset plays in these scenes
        Assert.StartsWith("Tip", screen.TipText!.Text);
        var fills = new List<float>();
        // The limit of 20 frames keeps a stuck load from looping forever; the check below then
        // fails on the recorded fills or the fade checks do.
        while (!LoadingScreenUI.IsLoaded && fills.Count < 20) { fills.Add(screen.ProgressBar!.FillAmount); Step(); }
        // Each fill is compared with the next one, so the bar may pause but never move back.
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First) && fills[^1] > 0.6f, string.Join(" ", fills));

        // The fade: by half its time nothing stands in front of the background any more.
        Step((int)(screen.HideObjectsTime / 2 / FrameTime) + 1);
        // Half the time is cut to whole frames and one is added, so at least half has passed: for
        // 0.5 s that is 12 + 1 = 13 frames. The content has to be gone by then while the
        // background is still partly visible.
        Assert.Equal(0, screen.Content!.Alpha);
        Assert.InRange(screen.BackGroundInage!.Color.A, 0.2f, 0.6f);
    }

    [Fact]
    public void TrackPart_ShowsTheTracksNameRegimeLapsAndOutline()
    {
        LoadingScreenUI.LoadScene("LoadTest_Track", LoadMode.Single);
        var screen = LoadingScreenUI.Instance!;
        var track = B.GameSettings.Tracks.First(t => t!.SceneName == "Track_CoastLoop")!;
        // The test scene belongs to no track preset, so the track is handed to the screen directly
        // instead of being picked by the load.
        screen.ShowFor(track);
        Assert.True(screen.TrackInfo!.ActiveSelf);
        Assert.Equal(track.DisplayName, screen.TrackNameText!.Text);
        Assert.Equal($"{track.RegimeSettings!.DisplayCaption}  ·  {SelectTrackUI.LapCountCaption(track.LapsCount)}", screen.TrackDetailsText!.Text);
        Assert.True(screen.TrackPath!.PositionCount > 10, "no outline");
    }

    [Fact]
    public void SingleLoad_CountsToNinety_AndNeverWaitsForPlayers()
    {
        WorldLoading.IsMultiplayer = true;   // still in a room, but only one scene is open
        LoadingScreenUI.LoadScene("LoadTest_Track", LoadMode.Single);
        // With one scene there is no 70/30 split, so the count goes straight to 90. The
        // multiplayer flag alone must not bring up the wait text.
        Assert.Equal(["Loading 0%", "Loading 90%"], Texts(4));
        Assert.True(LoadingScreenUI.IsLoaded);
        WorldLoading.IsMultiplayer = false;
    }

    [Fact]
    public void OnlineLoad_WhenEveryPlayerHasAlreadyLoaded_ShowsTheWaitTextForTheWholeWait()
    {
        // This test steps its own scene rather than the class's, so content and test scenes are
        // set up again for it.
        using var scene = new SceneTest(new HostOptions { FrameTime = 0.02f });
        TestContent.UseShipped();
        SceneRegistry.Register("LoadTest_Track", s => new SceneObject("TrackThing"));
        SceneRegistry.Register("LoadTest_Regime", s => new SceneObject("RegimeThing"));
        try
        {
            // The loaded report is made before the load starts, so the wait begins with one of one
            // players ready. That is the case in which the wait text could easily be skipped.
            JoinARoomAndReportLoaded(scene);
            WorldLoading.IsMultiplayer = true;
            LoadingScreenUI.LoadScene("LoadTest_Track", "LoadTest_Regime");

            // The wait is read on the server clock (the same instant for every client), so the frames run until
            // real time has passed.
            var wait = Localization.Get(LoadingScreenUI.LoadingWaitKey, 1, 1);
            var shown = new List<(string Text, int Frames)>();
            var lastWaitShownMs = 0.0;
            RealTime.WaitUntil(() => LoadingScreenUI.IsLoaded, "the screen lifts", () =>
            {
                var text = LoadingScreenUI.Instance!.LoadedProcentText!.Text;
                // Keeps overwriting the time, so it ends as the last server time at which the wait
                // text was seen.
                if (text == wait) lastWaitShownMs = VelmarNetwork.Client.ServerTimeMs;
                // Counts consecutive frames per text. The tuple is a value, so the list entry is
                // replaced rather than changed in place.
                if (shown.Count > 0 && shown[^1].Text == text) shown[^1] = (text, shown[^1].Frames + 1);
                else shown.Add((text, 1));
                scene.Step();
            });

            Assert.Equal(["Loading 0%", "Loading 63%", "Loading 70%", "Loading 97%", wait], shown.Select(t => t.Text));
            // The entry before the wait text is "Loading 97%", which may stay for one frame only
            // before the wait takes over.
            Assert.Equal(1, shown[^2].Frames);
            // From the server's stamp of this player's report until the wait has passed on the server clock.
            var reported = VelmarNetwork.LocalPlayer!.ServerTimeOfChange(C.IsLoaded);
            Assert.Equal(reported, OnlineRaceStart.LoadedAtMs);
            // The wait setting is in seconds and the server clock in milliseconds. The 100 ms of
            // slack below applies only to the last sighting of the text; lifting early gets none.
            var lifts = OnlineRaceStart.LoadedAtMs + B.MultiplayerSettings.WaitOtherPlayersTime * 1000;
            // Shown up to (about a frame before) that instant, and not lifted before it.
            Assert.True(lastWaitShownMs >= lifts - 100 && VelmarNetwork.Client.ServerTimeMs >= lifts, $"the wait shows until {lastWaitShownMs}, lifts at {lifts}");
        }
        finally
        {
            // Runs even when an assertion fails, so a later test does not start inside this room.
            // The client is reset before its region is stopped.
            WorldLoading.IsMultiplayer = false;
            VelmarNetwork.Reset();
            LocalRegion.Stop();
        }
    }

    [Fact]
    public void OnlineLoad_WhenTheConnectionDropsWhileWaiting_EndsInsteadOfWaitingForever()
    {
        using var scene = new SceneTest(new HostOptions { FrameTime = 0.02f });
        TestContent.UseShipped();
        SceneRegistry.Register("LoadTest_Track", s => new SceneObject("TrackThing"));
        SceneRegistry.Register("LoadTest_Regime", s => new SceneObject("RegimeThing"));
        // A second network client inside the same runtime. It connects with the first client's
        // settings, so it reaches the same region and can find the room.
        using var other = new VelmarSession(scene.Runtime);
        try
        {
            JoinARoomAndReportLoaded(scene);
            // A second player who never reports loaded holds the wait.
            other.Client.ConnectUsingSettings(VelmarNetwork.Client.Settings);
            StepUntil(scene, () => other.Client.IsConnectedAndReady, "the other player connects");
            other.Client.JoinRoom("load");
            StepUntil(scene, () => VelmarNetwork.Client.PlayerList.Count == 2, "the other player is in");
            WorldLoading.IsMultiplayer = true;
            LoadingScreenUI.LoadScene("LoadTest_Track", "LoadTest_Regime");
            StepUntil(scene, () => LoadingScreenUI.Instance!.LoadedProcentText!.Text == Localization.Get(LoadingScreenUI.LoadingWaitKey, 1, 2), "the wait for the other player");
            // 30 frames are 0.6 s of game time, during which the missing player must keep the
            // screen up.
            scene.Step(30);
            Assert.False(LoadingScreenUI.IsLoaded);

            VelmarNetwork.Client.Disconnect();
            StepUntil(scene, () => LoadingScreenUI.IsLoaded, "the load ends without the room");
        }
        finally
        {
            WorldLoading.IsMultiplayer = false;
            VelmarNetwork.Reset();
            LocalRegion.Stop();
        }
    }

    /// <summary>The only player of a room on the local region, with its "loaded" property already set.</summary>
    private static void JoinARoomAndReportLoaded(SceneTest scene)
    {
        var region = LocalRegion.Ensure("loading-test", 0)!;
        var client = VelmarNetwork.Client;
        // The region list holds only the local region and its token is fixed as the choice, so the
        // client has nowhere else to connect.
        client.ConnectUsingSettings(new AppSettings { AppVersion = "loading-test", FixedRegion = region.Token, Regions = [region] });
        StepUntil(scene, () => client.IsConnectedAndReady, "connected");
        // Two places, so that a test can let a second player in.
        client.CreateRoom("load", new RoomOptions { MaxPlayers = 2 });
        StepUntil(scene, () => client.InRoom, "in the room");
        client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [C.IsLoaded] = true });
        // Setting the property is a request to the room; the load may start only once the value
        // can be read back as true.
        StepUntil(scene, () => client.LocalPlayer!.CustomProperties.TryGetValue(C.IsLoaded, out var v) && v is true, "the room knows");
    }

    /// <summary>Frames until the network has answered (real time passes, bounded for a loaded machine).</summary>
    private static void StepUntil(SceneTest scene, Func<bool> condition, string what) => RealTime.WaitUntil(condition, what, () => scene.Step());

    [Fact]
    public void SecondLoad_WhileOneRuns_IsRefusedWithAnError()
    {
        LoadingScreenUI.LoadScene("LoadTest_Track", "LoadTest_Regime");
        // Called with no frame in between, so the first load is certainly still running.
        LoadingScreenUI.ReloadCurrentScene();
        Assert.Equal(1, Log.Count(LogLevel.Error, LoadingScreenUI.LoadingInProcessError));
        // Only the stepping matters here and the texts are dropped. 40 frames are 0.8 s, enough
        // for the first load to finish and for a wrongly accepted second one to show in the scene
        // count.
        Texts(40);
        Assert.Equal(2, Scenes.Manager.SceneCount);
    }

    [Fact]
    public void WorldLoading_WithoutAHandOver_FallsBackToThreeLaps_TheDebugRegime_AndNoOpponentsWhenSwitchedOff()
    {
        Assert.Equal(3, WorldLoading.LapsCount);
        Assert.Same(B.GameSettings.DefaultRegimeSettings, WorldLoading.RegimeSettings);
        // The debug regime is set only after the default has been checked, since it takes
        // precedence over it.
        WorldLoading.RegimeForDebug = B.GameSettings.DriftRegimeSettings;
        Assert.Same(B.GameSettings.DriftRegimeSettings, WorldLoading.RegimeSettings);
        GameOptions.EnableAI = false;
        Assert.Equal(0, WorldLoading.AIsCount);
        GameOptions.EnableAI = true;
        Assert.Equal(GameOptions.AICountSettings, WorldLoading.AIsCount);
        var name = WorldLoading.PlayerName;
        Assert.Matches(@"^Player \d{1,5}$", name);
        // The generated name must be kept after the first read, otherwise the player's name would
        // change from one read to the next.
        Assert.Equal(name, WorldLoading.PlayerName);
    }
}
