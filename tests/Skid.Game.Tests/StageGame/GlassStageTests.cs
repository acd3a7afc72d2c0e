/*
 * Plays the glass bridge stage, where each step has a left and a right panel and one of them
 * breaks. StartBridge waits until the whole path has been shown, and SafeIsRight then reads the
 * panel tags to tell the tests which side holds. Jumps are made by calling Movement or clicking
 * the buttons, and each must land before the next one counts. The last test crosses the whole
 * bridge and follows the win into the next scene and the saved preferences.
 */
using Skid.Engine;
using Skid.Game.StageGame;

namespace Skid.Game.Tests.StageGame;

public sealed class GlassStageTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    private glassPlayer StartBridge()
    {
        _f.Open(StageScenes.GlassIndex);
        _f.Click("StartButton");
        Assert.Contains("Calling!", _f.Log.Messages(LogLevel.Info));
        // The path is shown one step every 0.5 s.
        _f.StepSeconds(GlassStage.Steps * 0.5f + 0.5f);
        return StageFixture.Find<glassPlayer>();
    }

    /// <summary>
    /// Child 1 of a step is its right panel, and a safe panel is one without a special tag.
    /// </summary>
    private static bool SafeIsRight(int step) =>
        StageFixture.Find<glassCntrl>().glassParent!.GetChild(step).GetChild(1).SceneObject.CompareTag(StageTags.Untagged);

    [Fact]
    public void ShowingThePath_LeavesExactlyOneSafePanelPerStep()
    {
        StartBridge();
        foreach (var step in StageFixture.Find<glassCntrl>().glassParent!.Children)
        {
            // Sorting makes the check independent of which side is safe; the expected array is in
            // ordinal order of the tag strings.
            var tags = step.Children.Select(p => p.SceneObject.Tag).OrderBy(t => t, StringComparer.Ordinal).ToArray();
            Assert.Equal(new[] { StageTags.Untagged, StageTags.Break }, tags);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Jump_OntoBreakPanelFails_OntoSafePanelGoesOn(bool ontoSafe)
    {
        var jumper = StartBridge();
        // Picks the side for the wanted outcome: if the right panel is safe and a fall is wanted,
        // this is false and the jump goes left.
        var right = SafeIsRight(0) == ontoSafe;
        jumper.Movement(right);
        // In spite of its name, canJump is true while a jump is under way and false again after
        // landing.
        Assert.True(jumper.canJump);
        _f.StepSeconds(1.2f);

        Assert.Equal(!ontoSafe, jumper.isDead);
        Assert.Equal(ontoSafe ? 0 : 1, _f.Log.Count(LogLevel.Info, "Die"));
        Assert.False(jumper.canJump);
        // The bodies in rbs stay kinematic while the jumper lives and are released to physics when
        // it dies.
        Assert.All(jumper.rbs, rb => Assert.Equal(ontoSafe, rb.IsKinematic));
        var manager = canvasmanager.Instance!;
        _f.StepSeconds(3.6f);
        Assert.Equal(!ontoSafe, StageFixture.Shown(manager.levelFailPanel));
        Assert.False(StageFixture.Shown(manager.levelWinPanel));
        if (ontoSafe)
        {
            Assert.Equal(right ? glassPlayer.PanelOffset : -glassPlayer.PanelOffset, jumper.Transform.Position.X, 2);
            var z = jumper.Transform.Position.Z;
            jumper.Movement(SafeIsRight(1));
            _f.StepSeconds(1.2f);
            Assert.False(jumper.isDead);
            Assert.Equal(z + glassPlayer.StepLength, jumper.Transform.Position.Z, 2);
        }
    }

    [Fact]
    public void Movement_BeforeTheStartOrMidJump_DoesNothing()
    {
        _f.Open(StageScenes.GlassIndex);
        var jumper = StageFixture.Find<glassPlayer>();
        var start = jumper.Transform.Position;
        jumper.Movement(true);
        _f.StepSeconds(1.2f);
        Assert.Equal(start, jumper.Transform.Position);

        _f.Click("StartButton");
        // The path is shown one step every half second, so the first step has been shown by now,
        // which is all this test needs.
        _f.StepSeconds(1f);
        jumper.Movement(SafeIsRight(0));
        _f.Step(5);
        // Five frames into the jump this asks for the breaking panel; had it been obeyed, the
        // jumper would be dead at the end.
        jumper.Movement(!SafeIsRight(0));
        _f.StepSeconds(3f);
        Assert.False(jumper.isDead);
    }

    [Fact]
    public void CrossingTheBridge_WinsAtFinal_AndNextOpensTheFirstStageWithTheReward()
    {
        Preferences.SetInt(StagePrefs.LevelShow, 4);
        Preferences.SetInt(StagePrefs.Cash, 450);
        var jumper = StartBridge();
        for (var step = 0; step < GlassStage.Steps; step++)
        {
            _f.Click(SafeIsRight(step) ? "RightButton" : "LeftButton");
            // Waits for the landing, since a click in mid-jump would be ignored and the count of
            // steps would no longer match the bridge.
            _f.StepUntil(() => !jumper.canJump, 2f);
            _f.Step(2);
            Assert.False(jumper.isDead);
        }
        // One jump more than there are steps leaves the last panel and reaches the end, where the
        // win is logged.
        jumper.Movement(true);
        _f.StepSeconds(1.2f);
        Assert.True(jumper.gameOver);
        Assert.Equal(1, _f.Log.Count(LogLevel.Info, "Win"));
        _f.StepSeconds(3.2f);
        Assert.True(StageFixture.Shown(canvasmanager.Instance!.levelWinPanel));

        _f.Click("NEXTButton");
        Assert.Equal(StageScenes.GreenIndex, StageFixture.ActiveIndex);
        // Winning raises the shown level from 4 to 5 and the cash from 450 to 600, a reward of
        // 150.
        Assert.Equal((5, 600, 1), (Preferences.GetInt(StagePrefs.LevelShow), Preferences.GetInt(StagePrefs.Cash), Preferences.GetInt(StagePrefs.Level)));
        _f.Step();
        Assert.Equal("LEVEL 5", canvasmanager.Instance!.levelText!.Text);
        Assert.Equal("600", canvasmanager.Instance.cashText!.Text);
    }
}
