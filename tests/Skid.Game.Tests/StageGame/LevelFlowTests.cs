/*
 * Checks what surrounds the stages: stored progress, the win and fail panels, the buttons that
 * lead on or back, and the loader that picks the first scene. Tests write preferences first, then
 * open a scene, because the manager and the loader are expected to take up the stored values as
 * the scene starts. They end a stage by calling Win or Fail directly with a delay, so no stage has
 * to be played. The fixture keeps preferences in memory.
 */
using Skid.Engine;
using Skid.Game.StageGame;

namespace Skid.Game.Tests.StageGame;

public sealed class LevelFlowTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row gives the stage played, the stage that must follow and the rise of the candy
    /// counter. The order wraps from glass back to green, and only finishing the candy stage adds
    /// to the counter.
    /// </summary>
    [Theory]
    [InlineData(StageScenes.GreenIndex, StageScenes.CandyIndex, 0)]
    [InlineData(StageScenes.CandyIndex, StageScenes.PullIndex, 1)]
    [InlineData(StageScenes.PullIndex, StageScenes.GlassIndex, 0)]
    [InlineData(StageScenes.GlassIndex, StageScenes.GreenIndex, 0)]
    public void NextLevel_StoresProgress_AndOpensTheFollowingStage(int from, int expected, int candyStep)
    {
        Preferences.SetInt(StagePrefs.LevelShow, 7);
        Preferences.SetInt(StagePrefs.Cash, 300);
        Preferences.SetInt(StagePrefs.Candy, 2);
        _f.Open(from);
        var manager = canvasmanager.Instance!;
        // The level number shown and the stage index are separate values: LevelShow says 7 while
        // lvlNo follows the opened scene, although no Level is stored.
        Assert.Equal((7, from, 300), (manager.levelshowNo, manager.lvlNo, manager.cash));
        Assert.Equal(("LEVEL 7", "300"), (manager.levelText!.Text, manager.cashText!.Text));

        manager.Win(0.5f);
        _f.StepSeconds(0.4f);
        // With a delay of 0.5 s the panel is still hidden at 0.4 s and shown at 0.6 s.
        Assert.False(StageFixture.Shown(manager.levelWinPanel));
        _f.StepSeconds(0.2f);
        Assert.True(StageFixture.Shown(manager.levelWinPanel));
        Assert.False(StageFixture.Shown(manager.gameplayPanel));
        Assert.True(StageFixture.Shown(Gamemanager.Instance!.winObject));
        _f.Click("NEXTButton");

        Assert.Equal(expected, StageFixture.ActiveIndex);
        // A win raises the shown level from 7 to 8 and the cash from 300 to 450, which is 150 per
        // stage.
        Assert.Equal(8, Preferences.GetInt(StagePrefs.LevelShow));
        Assert.Equal(450, Preferences.GetInt(StagePrefs.Cash));
        Assert.Equal(expected, Preferences.GetInt(StagePrefs.Level));
        Assert.Equal(2 + candyStep, Preferences.GetInt(StagePrefs.Candy));
    }

    [Fact]
    public void FreshStore_ShowsLevelOneAndNoMoney()
    {
        _f.Open(StageScenes.PullIndex);
        Assert.Equal(("LEVEL 1", "0"), (canvasmanager.Instance!.levelText!.Text, canvasmanager.Instance.cashText!.Text));
    }

    [Fact]
    public void Retry_ReopensTheSameStage_AndKeepsTheProgress()
    {
        Preferences.SetInt(StagePrefs.LevelShow, 3);
        _f.Open(StageScenes.CandyIndex);
        var first = canvasmanager.Instance!;
        first.Fail(0);
        // Even a delay of 0 needs frames to run before the panel is up.
        _f.Step(2);
        Assert.True(StageFixture.Shown(first.levelFailPanel));
        Assert.True(StageFixture.Shown(Gamemanager.Instance!.FailObject));
        _f.Click("RETRYButton");
        Assert.Equal(StageScenes.CandyIndex, StageFixture.ActiveIndex);
        // Retry loads the scene anew, so references taken before the click belong to the old scene
        // and must be fetched again.
        Assert.NotSame(first, canvasmanager.Instance);
        Assert.Equal(3, Preferences.GetInt(StagePrefs.LevelShow));
        Assert.False(Preferences.HasKey(StagePrefs.Level));
    }

    [Fact]
    public void TheFirstOutcomeDecides_ALaterFailAfterAWinShowsNoFailPanel()
    {
        _f.Open(StageScenes.GreenIndex);
        var manager = canvasmanager.Instance!;
        manager.Win(0.2f);
        // The fail is due earlier (0.1 s) than the win (0.2 s) but was called second, so the order
        // of calls decides and not the order of delays. Half a second outlasts both.
        manager.Fail(0.1f);
        _f.StepSeconds(0.5f);
        Assert.True(StageFixture.Shown(manager.levelWinPanel));
        Assert.False(StageFixture.Shown(manager.levelFailPanel));
    }

    /// <summary>
    /// Stored values 1 to 4 name stages. Index 0 is the loader itself, so it counts as invalid like
    /// 9 and -2: the first stage opens and an error is logged. A missing value also opens the first
    /// stage but is no error.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]
    [InlineData(3, 3, false)]
    [InlineData(4, 4, false)]
    [InlineData(0, 1, true)]
    [InlineData(9, 1, true)]
    [InlineData(-2, 1, true)]
    public void Loader_OpensTheStoredLevel_AndTheFirstForAnythingElse(int? stored, int expected, bool reported)
    {
        if (stored is { } level) Preferences.SetInt(StagePrefs.Level, level);
        Scenes.Load(StageScenes.Loader);
        Assert.Equal(StageScenes.LoaderIndex, StageFixture.ActiveIndex);
        // The loader is still the active scene right after loading and moves on in its first
        // frame.
        _f.Step();
        Assert.Equal(expected, StageFixture.ActiveIndex);
        Assert.Equal(reported, _f.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("[levelloader]", StringComparison.Ordinal)));
        // The loader only reads the preference: a bad value stays as stored, and a missing one
        // stays missing.
        Assert.Equal(stored, Preferences.HasKey(StagePrefs.Level) ? Preferences.GetInt(StagePrefs.Level) : null);
    }

    [Fact]
    public void SceneList_HoldsTheLoaderAtZeroAndTheStagesAtOneToFour()
    {
        string[] names = { StageScenes.Loader, StageScenes.Green, StageScenes.Candy, StageScenes.Pull, StageScenes.Glass };
        // The position in the array is the expected build index, so reordering the registration
        // breaks this check.
        for (var i = 0; i < names.Length; i++) Assert.Equal(names[i], SceneRegistry.Find(i)?.Name);
        stages[] kinds = { stages.green, stages.candy, stages.pull, stages.glass };
        for (var i = 1; i <= 4; i++)
        {
            _f.Open(i);
            Assert.Equal(kinds[i - 1], Gamemanager.Instance!.levels);
        }
    }
}
