/*
 * Runs tweens frame by frame and checks their timing, end values and early stops. The host
 * advances 0.02 s a frame, so Step(25) is half a second, and the other step counts follow from the
 * delays and durations in the same way. Checks of an end value run a few frames past the nominal
 * end, so they rely on a tween landing on its target without overshooting.
 */
using System.Numerics;

namespace Skid.Engine.Tests.Tweening;

public class TweenTests() : SceneTest(new HostOptions { FrameTime = 0.02f })
{
    [Fact]
    public void MoveTo_ReachesTheTargetAfterDelayAndDuration_ThenCompletesOnce()
    {
        var t = new SceneObject("Runner").Transform;
        var completed = 0;
        var tween = t.MoveTo(new Vector3(0, 0, 4), 1).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Step(25);           // 0.5 s: still waiting
        Assert.Equal(0, t.Position.Z, 4);
        Step(25);           // half way
        Assert.Equal(2, t.Position.Z, 2);
        Step(30);
        Assert.Equal(new Vector3(0, 0, 4), t.Position);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Tween_ReadsItsStartValueWhenTheDelayEnds()
    {
        var t = new SceneObject("Jumper").Transform;
        t.MoveYTo(14.4f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Both tweens drive the same Y. This one runs during the other's delay, and the waiting
        // tween must not write Y meanwhile, or the peak would not be reached after 25 frames.
        t.MoveYTo(16.26f, 0.5f).SetEase(Ease.Linear);               // rise first, then land from the top
        Step(25);
        Assert.Equal(16.26f, t.Position.Y, 3);
        Step(30);
        Assert.Equal(14.4f, t.Position.Y, 3);
    }

    [Fact]
    public void RotateAndColour_EndExactly_AndRealTimeTweensRunInAPause()
    {
        var head = new SceneObject("Head").Transform;
        var image = new SceneObject("Skin").AddComponent<Image>();
        head.RotateTo(new Vector3(-90, 0, 180), 0.5f).SetUpdate(realTime: true);
        image.ColorTo(Color.Gray, 0.5f);
        Time.TimeScale = 0;
        Step(30);
        var expected = Rotations.FromEuler(new Vector3(-90, 0, 180));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, head.Rotation)) > 0.9999f);
        Assert.Equal(Color.White, image.Color);                       // game time is stopped
        Time.TimeScale = 1;
        Step(30);
        Assert.Equal(Color.Gray, image.Color);
    }

    [Fact]
    public void Tween_StopsSilently_WhenItsTargetIsDestroyed_OrKilled()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B").Transform;
        var done = 0;
        a.Transform.MoveTo(Vector3.One, 0.2f).OnComplete(() => done++);
        var killed = b.MoveTo(Vector3.One, 0.2f).OnComplete(() => done++);
        // One frame gets both tweens going. The 20 frames that follow are 0.4 s, twice the
        // duration, so a tween still alive would have completed.
        Step();
        EngineObject.Destroy(a);
        killed.Kill();
        Step(20);
        Assert.Equal(0, done);
        Assert.NotEqual(Vector3.One, b.Position);
    }

    [Fact]
    public void Tween_RejectsANegativeDuration() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("X").Transform.MoveTo(Vector3.One, -1));
}
