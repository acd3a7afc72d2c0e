/*
 * Pins the edge cases of the numeric helpers with tables of inputs and expected results: wrapping
 * into a range, rounding, clamping, layer mask tests and the conversion of a layer to a number.
 * The cases are independent and share no state.
 */
namespace Skid.Game.Tests.Utils;

public sealed class MathExtentionsTests
{
    /// <summary>
    /// The range repeats with length max minus min: -11 in 0 to 5 gains 15 and gives 4, and 4 in -2
    /// to 3 loses 5 and gives -1. An empty range gives min.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, 0)]
    [InlineData(-1, 0, 5, 4)]
    [InlineData(12, 0, 5, 2)]
    [InlineData(-11, 0, 5, 4)]
    [InlineData(3, 0, 5, 3)]
    [InlineData(4, -2, 3, -1)]
    [InlineData(7, 3, 3, 3)]
    public void LoopClamp_Int_WrapsIntoMinInclusiveMaxExclusive(int value, int min, int max, int expected) =>
        Assert.Equal(expected, value.LoopClamp(min, max));

    /// <summary>
    /// Max itself wraps to min, so 900 drops by 720 to 180 and lands on -180. The float nearest
    /// 1e20 is 100000002004087734272, whose exact remainder by 360 is 272. Infinity and an empty
    /// range give min.
    /// </summary>
    [Theory]
    [InlineData(190f, -180f, 180f, -170f)]
    [InlineData(-190f, -180f, 180f, 170f)]
    [InlineData(180f, -180f, 180f, -180f)]
    [InlineData(-180f, -180f, 180f, -180f)]
    [InlineData(900f, -180f, 180f, 180f - 360f)]
    [InlineData(45f, -180f, 180f, 45f)]
    [InlineData(1e20f, 0f, 360f, 272f)]
    [InlineData(float.PositiveInfinity, 0f, 360f, 0f)]
    [InlineData(1f, 2f, 2f, 2f)]
    public void LoopClamp_Float_WrapsIntoMinInclusiveMaxExclusive(float value, float min, float max, float expected)
    {
        var result = value.LoopClamp(min, max);
        Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    public void ToInt_RoundsHalvesToEven(float x, int expected) => Assert.Equal(expected, x.ToInt());

    /// <summary>
    /// The last column takes the absolute value first and then clamps it to 0.5 to 1, so 0.25 rises
    /// to 0.5 and -3 falls to 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(-3f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0.25f, 0.25f, 0.5f)]
    [InlineData(-1.5f, 0f, 1f, 1f)]
    public void Clamps_KeepTheirRanges(float x, float clamp01, float absClamp01, float absClampHalfToOne)
    {
        Assert.Equal(clamp01, x.Clamp());
        Assert.Equal(absClamp01, x.AbsClamp());
        Assert.Equal(absClampHalfToOne, x.AbsClamp(0.5f, 1f));
        Assert.Equal(MathF.Abs(x), x.Abs());
    }

    /// <summary>
    /// An int shift uses the low five bits of its count, so layer 35 tests bit 3 and layer -1 tests
    /// bit 31, the sign bit.
    /// </summary>
    [Theory]
    [InlineData(0b1000, 3, true)]
    [InlineData(0b1000, 2, false)]
    [InlineData(0b1000, 35, true)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    [InlineData(0, 0, false)]
    public void LayerInMask_TestsBitLayerMod32(int mask, int layer, bool expected) =>
        Assert.Equal(expected, mask.LayerInMask(layer));

    [Fact]
    public void Layer_ConvertsToItsNumber()
    {
        int number = new Layer(9);
        Assert.Equal(9, number);
    }
}
