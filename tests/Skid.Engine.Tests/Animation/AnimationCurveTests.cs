/*
 * Checks keyframe curves: the values between and beyond the keys, the order and validity of the
 * keys, and the trip through JSON. Sample builds the four-key curve that the evaluation and JSON
 * tests share, new on each call. The other tests build small curves of their own, so no state
 * passes between tests.
 */
using System.Text.Json;

namespace Skid.Engine.Tests.Animation;

public class AnimationCurveTests
{
    // Three segments: flat ends, sloped tangents, and a step (infinite out tangent).
    private static AnimationCurve Sample() => new(
        new Keyframe(0, 0, 0, 0),
        new Keyframe(2, 10, 0, 4),
        new Keyframe(3, 12, -2, float.PositiveInfinity),
        new Keyframe(4, 20, 0, 0));

    /// <summary>
    /// Time 0.5 is a quarter of the way from key 0 to key 2, so h01 = 3 * 0.0625 - 2 * 0.015625 =
    /// 0.15625, and times 10 that gives 1.5625.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]        // clamped before the first key
    [InlineData(0, 0)]
    [InlineData(0.5, 1.5625)]  // h01(0.25) * 10
    [InlineData(1, 5)]         // symmetric midpoint
    [InlineData(2, 10)]
    [InlineData(2.5, 11.75)]   // 0.5*10 + 0.125*1*4 + 0.5*12 + (-0.125)*1*(-2)
    [InlineData(3.5, 12)]      // step holds the earlier value
    [InlineData(4, 20)]
    [InlineData(99, 20)]       // clamped after the last key
    public void Evaluate_MatchesHermiteByHand_AcrossSegments(float t, float expected) =>
        Assert.Equal(expected, Sample().Evaluate(t), 4);

    [Fact]
    public void Evaluate_HandlesDegenerateCurves()
    {
        Assert.Equal(0, new AnimationCurve().Evaluate(1));
        Assert.Equal(7, new AnimationCurve(new Keyframe(3, 7)).Evaluate(-1));
        Assert.Equal(7, new AnimationCurve(new Keyframe(3, 7)).Evaluate(8));
        Assert.Equal(2.5f, AnimationCurve.Linear(0, 0, 4, 10).Evaluate(1), 4);
    }

    [Fact]
    public void AddKey_KeepsTimeOrder_AndRefusesDuplicateTime()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(5, 1));
        Assert.Equal(0, c.AddKey(1, 2));
        Assert.Equal(1, c.AddKey(3, 3));
        // A time already taken gives -1 instead of an index and leaves the old key as it was, so
        // the curve still reads 3 there, not 9.
        Assert.Equal(-1, c.AddKey(3, 9));
        Assert.Equal(new float[] { 1, 3, 5 }, c.Keys.Select(k => k.Time));
        Assert.Equal(3, c.Evaluate(3));
    }

    [Fact]
    public void Keys_AreSortedCopies_SoCallersCannotCorruptTheCurve()
    {
        var c = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0));
        Assert.Equal(0, c[0].Time);
        var keys = c.Keys;
        // Writes into the array that Keys returned; the curve keeps its 0 only if the getter hands
        // out a copy.
        keys[0].Value = 99;
        Assert.Equal(0, c.Evaluate(0));
    }

    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(0, float.PositiveInfinity)]
    public void Keys_RejectNonFiniteKeys_AndKeepTheOldOnes(float time, float value)
    {
        var c = new AnimationCurve(new Keyframe(0, 1));
        // Bad numbers throw here and in AddKey, where a duplicate time only gives -1. The check
        // has to come before the keys are replaced, or the old key would be lost.
        Assert.Throws<ArgumentException>(() => c.Keys = new[] { new Keyframe(time, value) });
        Assert.Throws<ArgumentException>(() => c.AddKey(time, value));
        Assert.Equal(1, c.Length);
        Assert.Equal(1, c.Evaluate(0));
    }

    [Fact]
    public void Keys_RejectTwoKeysAtOneTime() =>
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1, 0), new Keyframe(1, 2)));

    [Fact]
    public void Curve_RoundTripsThroughJson()
    {
        // The step key's tangent is infinite, which System.Text.Json does not write as a plain
        // number by default, so the curve's own JSON handling is tested too.
        var json = JsonSerializer.Serialize(Sample());
        var back = JsonSerializer.Deserialize<AnimationCurve>(json)!;
        Assert.Equal(4, back.Length);
        for (var t = -1f; t <= 5f; t += 0.25f) Assert.Equal(Sample().Evaluate(t), back.Evaluate(t), 5);
    }
}
