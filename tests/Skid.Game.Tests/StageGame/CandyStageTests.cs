/*
 * Plays the candy cutting stage through simulated clicks and pointer moves, from the start button
 * to the win or fail panel. Start opens the scene and begins the game, so a test writes its
 * preferences before calling it. Cutting every piece around the shape wins and touching the shape
 * or running out of time fails; either way Gamemanager.gameOver is set first and the cameras and
 * panels follow seconds later. The step lengths in the tests bracket those delays, so a change to
 * a delay shows up here.
 */
using Skid.Engine;
using Skid.Game.StageGame;

namespace Skid.Game.Tests.StageGame;

public sealed class CandyStageTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    private candySoilder Start()
    {
        _f.Open(StageScenes.CandyIndex);
        _f.Click("StartButton");
        var game = StageFixture.Find<candySoilder>();
        Assert.True(game.startGame);
        Assert.True(Gamemanager.Instance!.startLevel);
        return game;
    }

    /// <summary>
    /// A missing preference behaves like the first level: shape 0 and 30 seconds. Values 1 to 3 are
    /// used directly as the shape index, and only 3 gets the longer time.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 30f)]
    [InlineData(1, 1, 30f)]
    [InlineData(2, 2, 30f)]
    [InlineData(3, 3, 60f)]
    public void TheCandyLevel_ChoosesTheShape_AndTheFourthGetsSixtySeconds(int? candy, int shape, float seconds)
    {
        if (candy is { } level) Preferences.SetInt(StagePrefs.Candy, level);
        var game = Start();
        // Compared to one decimal, because the clock may already have run for a moment after the
        // click.
        Assert.Equal(seconds, game.timer, 1);
        Assert.Equal(shape, game.ShapeIndex);
        var shown = game.objectsParent!.Transform.Children.Select(c => c.SceneObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3 }.Select(i => i == shape), shown);
        // IndexOf finds the first active child, so the final view must show the same shape as the
        // play view.
        Assert.Equal(shape, game.FinalobjectsParent!.Transform.Children.Select(c => c.SceneObject.ActiveSelf).ToList().IndexOf(true));
        Assert.True(StageFixture.Shown(game.playCam));
        Assert.False(StageFixture.Shown(game.boxObj));
    }

    [Fact]
    public void LaterCandyLevels_PickAShapeAtRandom()
    {
        Preferences.SetInt(StagePrefs.Candy, 9);
        var game = Start();
        // Level 9 lies beyond the four fixed levels, so the shape can only be checked for its
        // range; the time is back to 30 seconds.
        Assert.InRange(game.ShapeIndex, 0, CandyStage.ShapeNames.Length - 1);
        Assert.Equal(30f, game.timer, 1);
    }

    [Fact]
    public void CuttingOnlyAroundTheShape_WinsWhenTheLastPieceHasFallen()
    {
        var game = Start();
        // Copied to an array, because each cut takes a piece away from this parent while the loop
        // is running.
        var pieces = game.piece!.Children.ToArray();
        Assert.True(pieces.Length > 20);
        Assert.Equal(pieces.Length, game.piecesCount);
        // The button stays down for the whole loop, so pieces are cut by moving the pointer over
        // them, one per frame.
        _f.Input.Press(MouseButton.Left);
        foreach (var piece in pieces)
        {
            _f.PointAt(piece.Position);
            _f.Step();
            // A cut piece loses its parent and its tag and is no longer kinematic, which lets it
            // fall.
            Assert.Null(piece.Parent);
            Assert.Equal(StageTags.Untagged, piece.SceneObject.Tag);
            Assert.False(piece.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
        }
        _f.Input.Release(MouseButton.Left);
        // One message per piece shows that no piece was cut twice.
        Assert.Equal(pieces.Length, _f.Log.Count(LogLevel.Info, "throw"));
        _f.Step();
        var manager = Gamemanager.Instance!;
        Assert.True(manager.gameOver);
        Assert.Equal(0, game.piecesCount);
        Assert.True(StageFixture.Shown(game.popEffect));
        Assert.False(game.timerText!.Enabled);
        Assert.False(game.bgAudio!.IsPlaying);
        Assert.Equal(0, _f.Log.Count(LogLevel.Info, "Fail"));
        _f.StepSeconds(1.05f);
        Assert.True(StageFixture.Shown(game.finalCam));
        _f.StepSeconds(3f);
        Assert.True(StageFixture.Shown(canvasmanager.Instance!.levelWinPanel));
        // The fallen pieces lie below the plate.
        Assert.All(pieces, p => Assert.True(p.Position.Y < CandyStage.PlateHeight - 0.05f, $"{p.Position}"));
    }

    [Fact]
    public void TouchingTheShape_Fails_AndTheGuardFires()
    {
        var game = Start();
        // The first child beside the cuttable pieces holds the shape, so this is a part of the
        // shape itself.
        var inside = game.piece!.Parent!.GetChild(0).GetChild(0);
        _f.PointAt(inside.Position);
        _f.Input.Press(MouseButton.Left);
        _f.Step();
        var manager = Gamemanager.Instance!;
        Assert.True(manager.gameOver);
        Assert.Equal(1, _f.Log.Count(LogLevel.Info, "Fail"));
        Assert.Equal(StageTags.Untagged, inside.SceneObject.Tag);
        // Unlike a cut piece, the touched part keeps its parent, though it too loses its tag and
        // is released to physics.
        Assert.NotNull(inside.Parent);
        Assert.False(inside.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
        // The play camera is still on 0.9 s after the touch and off at 1.5 s, so the switch to the
        // guard lies between the two. The fail panel must wait longer and is up by 3.6 s.
        _f.StepSeconds(0.9f);
        Assert.True(StageFixture.Shown(game.playCam));
        _f.StepSeconds(0.6f);
        Assert.False(StageFixture.Shown(game.playCam));
        Assert.Equal(StageAnim.Fire, game.anim!.CurrentStateName);
        Assert.True(StageFixture.Shown(game.gun));
        Assert.True(StageFixture.Shown(game.gunEffect));
        Assert.False(game.timerText!.Enabled);
        Assert.False(StageFixture.Shown(canvasmanager.Instance!.levelFailPanel));
        _f.StepSeconds(2.1f);
        Assert.True(StageFixture.Shown(canvasmanager.Instance.levelFailPanel));
    }

    [Fact]
    public void TheTimer_TurnsRedBelowTenSeconds_AndRunningOutFails()
    {
        var game = Start();
        // Stepping 0.2 s from 10.1 takes the clock to about 9.9, just under the limit for the red
        // text and the sound.
        game.timer = 10.1f;
        _f.StepSeconds(0.2f);
        Assert.True(game.timerOn);
        Assert.Equal(Color.Red, game.timerText!.Color);
        Assert.True(game.audio!.IsPlaying);
        game.timer = 0.05f;
        _f.StepUntil(() => Gamemanager.Instance!.gameOver, 0.5f);
        // Seconds are not padded, so zero reads "0:0"; the text keeps that value after it has been
        // hidden.
        Assert.Equal("0:0", game.timerText.Text);
        Assert.False(game.timerText.Enabled);
        _f.StepSeconds(1.05f);
        Assert.True(StageFixture.Shown(canvasmanager.Instance!.levelFailPanel));
    }

    [Fact]
    public void Pointer_DoesNothingBeforeTheStart()
    {
        _f.Open(StageScenes.CandyIndex);
        var game = StageFixture.Find<candySoilder>();
        _f.Input.Press(MouseButton.Left);
        _f.StepSeconds(0.3f);
        Assert.Equal(0, _f.Log.Count(LogLevel.Info, "throw") + _f.Log.Count(LogLevel.Info, "Fail"));
        Assert.False(game.startGame);
        // An exact comparison, because the clock must not have moved at all before the start.
        Assert.Equal(30f, game.timer);
    }
}
