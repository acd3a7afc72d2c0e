/*
 * Plays the rope-pulling stage with taps and checks how ground is won, held and lost, and how each
 * side's victory ends. Start opens the stage and begins the match; Gained then turns the movement
 * of the shared moveObj into a signed distance. The rule under test is that only the frame of a
 * press gains ground, holding keeps it and letting go loses it slowly. The end tests follow the
 * losing side as its bodies are released, then wait for the matching panel.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.StageGame;

namespace Skid.Game.Tests.StageGame;

public sealed class PullStageTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    private pullControl Start()
    {
        _f.Open(StageScenes.PullIndex);
        _f.Click("StartButton");
        var pull = StageFixture.Find<pullControl>();
        Assert.True(pull.startGame);
        return pull;
    }

    /// <summary>
    /// Projects the movement on the forward direction of the control, so pulling gives a positive
    /// number and slipping a negative one, whichever way the stage faces in the world.
    /// </summary>
    private static float Gained(pullControl pull, Vector3 from) => Vector3.Dot(pull.moveObj!.Position - from, pull.Transform.Forward);

    [Fact]
    public void Holding_NeitherGainsNorLosesGround()
    {
        var pull = Start();
        _f.Input.Press(MouseButton.Left);
        _f.Step();
        // Taken one frame after the press, because that first frame still gains a step. From then
        // on two seconds of holding must change nothing.
        var held = pull.moveObj!.Position;
        _f.StepSeconds(2f);
        Assert.Equal(held, pull.moveObj.Position);
    }

    [Fact]
    public void ATap_GainsOneFramesStep_AndLettingGo_LosesGroundSlowly()
    {
        var pull = Start();
        _f.Step();
        var start = pull.moveObj!.Position;
        _f.Input.Press(MouseButton.Left);
        _f.Step();
        Assert.Equal(pull.pullSpeed * StageFixture.Dt, Gained(pull, start), 4);

        _f.Input.Release(MouseButton.Left);
        var before = pull.moveObj.Position;
        _f.Step(50);
        // Fifty frames of 0.02 s at 0.5 units per second give a loss of 0.5 units.
        Assert.Equal(-0.5f * 50 * StageFixture.Dt, Gained(pull, before), 3);
    }

    [Fact]
    public void TappingFast_PullsTheRopeOver_AndWins()
    {
        var pull = Start();
        _f.Step();
        foreach (var rb in pull.playerRb.Concat(pull.enemyRb)) Assert.Equal(StageAnim.Pull, rb.GetComponent<Animator>()!.CurrentStateName);
        Assert.True(pull.yellingAudio!.IsPlaying);
        // The limit of 200 taps makes a match that never ends fail at the next assertion instead
        // of looping for ever.
        for (var i = 0; i < 200 && !pull.gameEnd; i++) _f.Tap(MouseButton.Left);
        Assert.True(pull.gameEnd);
        Assert.Equal(1, _f.Log.Count(LogLevel.Info, "Win"));
        // A loser must have both flags off: a kinematic body would not fall, and the animator must
        // no longer be running.
        Assert.All(pull.enemyRb, rb => Assert.False(rb.IsKinematic || rb.GetComponent<Animator>()!.Enabled));
        Assert.All(pull.playerRb, rb => Assert.True(rb.IsKinematic));
        Assert.All(pull.rope, rb => Assert.False(rb.IsKinematic));
        Assert.True(pull.Leveranim!.Enabled);
        Assert.False(pull.yellingAudio.IsPlaying);
        // Recorded at the moment of the win, to show later that the rope's position is frozen
        // although nobody taps any more.
        var end = pull.moveObj!.Position;
        var losers = pull.enemyRb.Select(rb => rb.Transform.Position).ToArray();
        // The victory state is read two frames on, as the animator takes a trigger only in the
        // frame after it was set.
        _f.Step(2);
        Assert.Equal(StageAnim.Victory, pull.playerRb[0].GetComponent<Animator>()!.CurrentStateName);
        _f.StepSeconds(2.1f);
        Assert.Equal(end, pull.moveObj.Position);
        Assert.True(StageFixture.Shown(canvasmanager.Instance!.levelWinPanel));
        // The losers were pushed towards the player's side, and the front ones fell into the pit.
        for (var i = 0; i < losers.Length; i++) Assert.True(Vector3.Dot(pull.enemyRb[i].Transform.Position - losers[i], pull.Transform.Forward) > 0.3f);
        Assert.True(pull.enemyRb[0].Transform.Position.Y < -1f);
    }

    [Fact]
    public void NotTapping_LetsTheOpponentsWin()
    {
        var pull = Start();
        // No input at all: the steady slip alone must bring the opponents to their win within ten
        // seconds.
        _f.StepUntil(() => pull.gameEnd, 10f);
        Assert.Equal(1, _f.Log.Count(LogLevel.Info, "Loose"));
        Assert.All(pull.playerRb, rb => Assert.False(rb.IsKinematic));
        Assert.All(pull.enemyRb, rb => Assert.True(rb.IsKinematic));
        _f.StepSeconds(2.1f);
        Assert.True(StageFixture.Shown(canvasmanager.Instance!.levelFailPanel));
        Assert.False(StageFixture.Shown(canvasmanager.Instance.levelWinPanel));
    }

    [Fact]
    public void Tapping_BeforeTheStartMovesNothing()
    {
        _f.Open(StageScenes.PullIndex);
        var pull = StageFixture.Find<pullControl>();
        var start = pull.moveObj!.Position;
        // Ten taps and an idle second cover both directions, so neither the gain nor the slip may
        // act before the start.
        for (var i = 0; i < 10; i++) _f.Tap(MouseButton.Left);
        _f.StepSeconds(1f);
        Assert.Equal(start, pull.moveObj.Position);
    }
}
