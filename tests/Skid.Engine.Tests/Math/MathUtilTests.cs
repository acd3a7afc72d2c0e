/*
 * Pins down the edge cases of the scalar, angle and vector helpers in MathUtil, such as equal
 * ends, reversed ranges, negative input, wrap-around and zero-length vectors. The helpers are
 * called directly with fixed numbers and no setup. SmoothDamp alone carries state between calls,
 * through a velocity the caller keeps and passes by reference. Angles are in degrees.
 */
using System.Numerics;

namespace Skid.Engine.Tests.Math;

public sealed class MathUtilTests
{
    /// <summary>
    /// t is held to 0..1, so -1 gives the first end and 2 the second. The ends may run downwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.5f, 5f)]
    public void Lerp_ClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, MathUtil.Lerp(a, b, t));

    [Fact]
    public void LerpUnclamped_Extrapolates() => Assert.Equal(20f, MathUtil.LerpUnclamped(0f, 10f, 2f));

    /// <summary>
    /// Equal ends would divide by zero, so the result is defined as 0 even for a value outside
    /// them. Reversed ends work: (2.5 - 10) / (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(5f, 5f, 9f, 0f)]
    [InlineData(0f, 10f, 2.5f, 0.25f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, -3f, 0f)]
    public void InverseLerp_GivesZeroForEqualEnds_AndClamps(float a, float b, float v, float expected) =>
        Assert.Equal(expected, MathUtil.InverseLerp(a, b, v));

    /// <summary>
    /// The step is a distance and its direction comes from the target, so 10 towards 0 by 4 gives
    /// 6. A step longer than the gap lands on the target: 9.5 by 1 gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(9.5f, 10f, 1f, 10f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_NeverOvershoots(float current, float target, float step, float expected) =>
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step));

    /// <summary>
    /// The order shows only when min exceeds max: 2 in (5, 1) is below the minimum and gives 5,
    /// while 6 passes that test and is cut to 1. System.Math.Clamp would throw for such a range.
    /// </summary>
    [Theory]
    [InlineData(6f, 5f, 1f, 1f)]
    [InlineData(0f, 1f, 3f, 1f)]
    [InlineData(2f, 1f, 3f, 2f)]
    [InlineData(4f, 1f, 3f, 3f)]
    [InlineData(2f, 5f, 1f, 5f)]
    public void Clamp_TestsTheMinimumFirst(float value, float min, float max, float expected) =>
        Assert.Equal(expected, MathUtil.Clamp(value, min, max));

    /// <summary>
    /// The tolerance must shrink with the operands: a fixed one would call 1e-30 equal to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1e-30f, 0f, false)]
    [InlineData(-1e-30f, 0f, false)]
    [InlineData(1f, 1f, true)]
    public void Approximately_HoldsForZeroOnlyAtExactlyZero(float a, float b, bool expected) =>
        Assert.Equal(expected, MathUtil.Approximately(a, b));

    /// <summary>
    /// Computes v - floor(v / length) * length, so -10 over 360 gives -10 + 360 = 350. The %
    /// operator would keep the sign and give -10.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    public void Repeat_WrapsWithFloor(float v, float length, float expected) => Assert.Equal(expected, MathUtil.Repeat(v, length));

    /// <summary>
    /// One full cycle is twice the length. With length 2, 3 is one unit into the way back and gives
    /// 1, and -1 wraps to 3 with the same result.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_GoesUpAndBack(float v, float length, float expected) => Assert.Equal(expected, MathUtil.PingPong(v, length));

    /// <summary>
    /// Differs from MathF.Sign, which returns 0 for zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.1f, -1f)]
    public void Sign_IsOneForZero(float v, float expected) => Assert.Equal(expected, MathUtil.Sign(v));

    /// <summary>
    /// The difference b - a is wrapped to the half turn on either side: 350 - 10 = 340 becomes -20.
    /// An exact half turn comes out as +180, also for 540.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_TakesTheShortWay(float a, float b, float expected) => Assert.Equal(expected, MathUtil.DeltaAngle(a, b));

    /// <summary>
    /// The result is not wrapped to 0..360 on the way, but once the step covers the gap the target
    /// is returned as given: 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 50f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_StepsTheShortWay_WithoutOvershoot(float current, float target, float step, float expected) =>
        Assert.Equal(expected, MathUtil.MoveTowardsAngle(current, target, step), 4);

    /// <summary>
    /// Adds the clamped share of the short turn to a without wrapping: 350 + 20 * 0.5 = 360, and t
    /// = 2 counts as 1 and gives 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(350f, 10f, 2f, 370f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    public void LerpAngle_TakesTheShortWay_AndClampsT(float a, float b, float t, float expected) =>
        Assert.Equal(expected, MathUtil.LerpAngle(a, b, t), 4);

    [Fact]
    public void SmoothDamp_ApproachesWithoutOvershoot_AndRespectsMaxSpeed()
    {
        float velocity = 0f, value = 0f;
        for (var i = 0; i < 200; i++)
        {
            var next = MathUtil.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 0.02f);
            // The lower bound is the previous value, so the check rejects any step backwards as
            // well as an overshoot.
            Assert.InRange(next, value, 10f);
            value = next;
        }
        Assert.Equal(10f, value, 3);

        // A second velocity variable keeps the speed built up in the first run out of this one.
        float limitedVelocity = 0f, limited = 0f;
        for (var i = 0; i < 50; i++) limited = MathUtil.SmoothDamp(limited, 100f, ref limitedVelocity, 0.1f, 5f, 0.02f);
        // 50 steps of 0.02 s at 5 units per second allow at most 5 units, plus 0.01 for rounding,
        // though the target is 100.
        Assert.InRange(limited, 0f, 5f * 50 * 0.02f + 0.01f);
    }

    [Fact]
    public void VectorHelpers_ClampAndProject()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(10, 0, 0);
        Assert.Equal(b, MathUtil.Lerp(a, b, 3f));
        Assert.Equal(new Vector3(4, 0, 0), MathUtil.MoveTowards(a, b, 4f));
        Assert.Equal(b, MathUtil.MoveTowards(a, b, 40f));
        // The normal has length 2 on purpose: the projection must divide by its squared length, 7
        // * 2 / 4 * 2 = 7, to remove the whole y part.
        Assert.Equal(new Vector3(3, 0, 4), MathUtil.ProjectOnPlane(new Vector3(3, 7, 4), new Vector3(0, 2, 0)));
        // A zero normal defines no plane, so the vector comes back unchanged and not as NaN.
        Assert.Equal(new Vector3(3, 7, 4), MathUtil.ProjectOnPlane(new Vector3(3, 7, 4), Vector3.Zero));
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), MathUtil.ClampMagnitude(new Vector3(3, 4, 0), 1f));
        // A length equal to the limit is left as it is; only the longer vector above is scaled, by
        // 1/5.
        Assert.Equal(new Vector3(3, 4, 0), MathUtil.ClampMagnitude(new Vector3(3, 4, 0), 5f));
        Assert.Equal(90f, MathUtil.Angle(Vector3.UnitX, Vector3.UnitZ), 4);
    }

    [Fact]
    public void SignedAngle_IsPositiveForATurnToTheRightAboutUp()
    {
        // Left-handed, y up, z forward: turning right takes forward (z) towards x.
        Assert.Equal(90f, MathUtil.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 4);
        // The mirrored turn, to the left, must give the same size with the opposite sign.
        Assert.Equal(-90f, MathUtil.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 4);
    }
}
