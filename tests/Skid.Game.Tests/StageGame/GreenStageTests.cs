/*
 * Plays the green stage from start to finish and checks the rules by which the runner lives, loses
 * or wins. Each test opens the scene through a fresh StageFixture, clicks the start button, then
 * drives frames with the pointer and StepUntil while reading the public state of the runner, the
 * watcher and the manager. Tests that are not about the watcher's look set its buzztimer to -1 so
 * that no look interferes. Outcomes are checked twice: first the state at once, then the panel
 * that follows after a delay.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.StageGame;

namespace Skid.Game.Tests.StageGame;

public sealed class GreenStageTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The scene must be open and started before the lookups, because they search the active scene
    /// and throw when nothing is found.
    /// </summary>
    private (player Runner, Detector Watcher, Gamemanager Manager) Start()
    {
        _f.Open(StageScenes.GreenIndex);
        _f.Click("StartButton");
        return (StageFixture.Find<player>(), StageFixture.Find<Detector>(), Gamemanager.Instance!);
    }

    [Fact]
    public void Holding_BeforeTheStartMovesNothing_AfterItRunsAtSpeed()
    {
        _f.Open(StageScenes.GreenIndex);
        var runner = StageFixture.Find<player>();
        var start = runner.Transform.Position;
        _f.Input.Press(MouseButton.Left);
        _f.StepSeconds(0.5f);
        // Half a second of holding leaves the position exactly equal, so the comparison has no
        // tolerance. The button is then released so that the hold after the start begins with a
        // new press.
        Assert.Equal(start, runner.Transform.Position);
        _f.Input.Release(MouseButton.Left);

        _f.Click("StartButton");
        StageFixture.Find<Detector>().buzztimer = -1; // no look in this test
        _f.Input.Press(MouseButton.Left);
        _f.Step(50);
        // Fifty frames of 0.02 s make one second, so the expected gain in Z equals the value of
        // speed, compared to two decimals.
        Assert.Equal(start.Z + runner.speed * 50 * StageFixture.Dt, runner.Transform.Position.Z, 2);
        Assert.Equal(StageAnim.Run, runner.anim!.CurrentStateName);
        Assert.True(runner.audio!.IsPlaying);
        _f.Input.Release(MouseButton.Left);
        _f.Step(2); // the animator takes the trigger in the frame after it was set
        Assert.Equal(StageAnim.Idle, runner.anim.CurrentStateName);
        Assert.False(runner.audio.IsPlaying);
    }

    [Fact]
    public void HoldingDuringALook_MarksTheRunner_WhichIsEliminatedAtStepFourEvenAfterStopping()
    {
        var (runner, watcher, manager) = Start();
        _f.Input.Press(MouseButton.Left);
        _f.StepUntil(() => manager.stopmovement, 4f);
        // The stop flag goes up when the watcher is at step 2, and a runner still held at that
        // moment is marked one frame later.
        Assert.Equal(2, watcher.LookStep);
        _f.Step();
        Assert.True(runner.isDead);
        Assert.Equal(1, _f.Log.Count(LogLevel.Info, "BooYah!"));
        Assert.True(StageFixture.Shown(runner.alert));
        Assert.False(StageFixture.Shown(runner.indicator));

        _f.Input.Release(MouseButton.Left);
        _f.StepUntil(() => watcher.LookStep == 3, 1f);
        // At step 3 the marked runner is still posed and the game still runs. Being marked and
        // being eliminated are separate moments, and letting go in between does not help.
        Assert.All(runner.rbs, rb => Assert.True(rb.IsKinematic));
        Assert.False(manager.gameOver);

        _f.StepUntil(() => watcher.LookStep == 4, 1f);
        Assert.True(manager.gameOver);
        Assert.Equal(0, runner.speed);
        Assert.False(runner.anim!.Enabled);
        Assert.All(runner.rbs, rb => Assert.False(rb.IsKinematic));
        // Elimination ends the game at once but the panel comes later, so it is checked as hidden
        // here and as shown after 2.1 more seconds.
        Assert.False(StageFixture.Shown(canvasmanager.Instance!.levelFailPanel));
        _f.StepSeconds(2.1f);
        Assert.True(StageFixture.Shown(canvasmanager.Instance.levelFailPanel));
    }

    [Fact]
    public void StandingStillDuringALook_Survives_WhileTwoToFourComputerRunnersDie()
    {
        var (runner, watcher, manager) = Start();
        // Copied before the look because picked runners leave enemiesList for DummyList. The old
        // total must equal both parts, so with 10 runners and 3 picked, 7 remain.
        var runners = manager.enemiesList.ToArray();
        _f.StepSeconds(0.2f);
        Assert.All(runners, r => Assert.InRange(r.agent!.Speed, 2f, 3.1f));
        _f.StepUntil(() => manager.stopmovement, 4f);
        // Runners still in the list stand at speed 0 during the look, and they run again at 2 to
        // 3.1 within 1.1 seconds after it ends.
        Assert.All(manager.enemiesList, r => Assert.Equal(0, r.agent!.Speed));
        var picked = manager.DummyList.ToArray();
        Assert.InRange(picked.Length, 2, 4);
        Assert.Equal(runners.Length, picked.Length + manager.enemiesList.Count);
        Assert.All(picked, r => Assert.True(StageFixture.Shown(r.alert)));

        // Step 0 means the look is over. By then the picked runners have fallen as loose limbs,
        // turned grey and lost their alert mark.
        _f.StepUntil(() => watcher.LookStep == 0, 3f);
        Assert.False(runner.isDead);
        Assert.False(manager.gameOver);
        Assert.All(picked, r =>
        {
            Assert.False(r.anim!.Enabled);
            Assert.All(r.rbs, rb => Assert.False(rb.IsKinematic));
            Assert.Equal(Color.Gray, r.skin!.EffectiveColor);
            Assert.False(StageFixture.Shown(r.alert));
        });
        Assert.Equal(1, _f.Log.Count(LogLevel.Info, "TurnHead"));
        _f.StepSeconds(1.1f);
        Assert.All(manager.enemiesList, r => Assert.InRange(r.agent!.Speed, 2f, 3.1f));
    }

    [Fact]
    public void TheWatchersTimerReachingZero_FailsTheLevelOneSecondLater()
    {
        var (_, watcher, manager) = Start();
        watcher.timer = 0.1f;
        watcher.buzztimer = -1;
        _f.StepUntil(() => manager.gameOver, 0.5f);
        // The timer must stop at exactly zero and not go below it, or the text would not read
        // "0:0".
        Assert.Equal(0, watcher.timer);
        Assert.Equal("0:0", watcher.timerText!.Text);
        // The two waits bracket the one-second delay: nothing at 0.9 s, the panel by 1.1 s.
        _f.StepSeconds(0.9f);
        Assert.False(StageFixture.Shown(canvasmanager.Instance!.levelFailPanel));
        _f.StepSeconds(0.2f);
        Assert.True(StageFixture.Shown(canvasmanager.Instance.levelFailPanel));
    }

    [Fact]
    public void ReachingTheFinish_WinsThreeSecondsLater()
    {
        var (runner, watcher, manager) = Start();
        watcher.buzztimer = -1;
        // Starting 5 units short of the line lets the hold reach it within the 2-second limit.
        runner.Transform.Position = new Vector3(0, 0, GreenStage.FinishZ - 5);
        _f.Input.Press(MouseButton.Left);
        _f.StepUntil(() => manager.gameOver, 2f);
        Assert.Equal(1, _f.Log.Count(LogLevel.Info, "Win!"));
        Assert.True(StageFixture.Shown(runner.popEffect));
        Assert.False(runner.bgAudio!.IsPlaying);
        // The button stays held during the next 3.1 seconds, so an unchanged Z proves that a win
        // also ends the runner's movement.
        var z = runner.Transform.Position.Z;
        _f.StepSeconds(3.1f);
        Assert.Equal(z, runner.Transform.Position.Z);
        Assert.True(StageFixture.Shown(canvasmanager.Instance!.levelWinPanel));
    }

    [Fact]
    public void ComputerRunners_ArriveAtTheirGoals_AndStayThere()
    {
        var (_, watcher, manager) = Start();
        watcher.buzztimer = -1;
        var runner = manager.enemiesList[0];
        runner.Transform.Position = runner.movePos!.Position - new Vector3(0, 0, 1);
        // For a computer runner isDead also turns true on arrival, so it serves here as the signal
        // that the goal was reached.
        _f.StepUntil(() => runner.isDead, 1f);
        _f.Step();
        Assert.Equal(0, runner.agent!.Speed);
        Assert.Equal(StageAnim.JumpGoal, runner.anim!.CurrentStateName);
        // Height is left out of the distance, since the goal and the runner may stand at different
        // heights.
        Assert.True(Vector3.Distance(runner.movePos.Position with { Y = 0 }, runner.Transform.Position with { Y = 0 }) < 0.1f);
    }
}
