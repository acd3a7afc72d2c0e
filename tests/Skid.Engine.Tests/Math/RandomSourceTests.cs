/*
 * Checks the random number source: equal seeds repeat a sequence, integer draws keep to their
 * range, and float and geometric draws stay inside their shapes. Each test builds its own
 * RandomSource with a fixed seed, so a run sees the same draws every time. The static Rng keeps
 * its state between calls, so the first test seeds it again before the second of the two draws it
 * compares.
 */
namespace Skid.Engine.Tests.Math;

public sealed class RandomSourceTests
{
    [Fact]
    public void Seed_RepeatsTheSequence_AndDifferentSeedsDiffer()
    {
        static int[] Draw(int seed)
        {
            var r = new RandomSource(seed);
            return Enumerable.Range(0, 16).Select(_ => r.Range(0, 1000)).ToArray();
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));

        Rng.Seed(7);
        var first = Rng.Range(0, 1_000_000);
        Rng.Seed(7);
        Assert.Equal(first, Rng.Range(0, 1_000_000));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(0, 99999)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntRange_StaysInMinInclusiveMaxExclusive(int min, int max)
    {
        var r = new RandomSource(1);
        // With an exclusive max the largest legal draw is max - 1. The last row spans 2^32 - 1
        // values, a width that does not fit in an int.
        for (var i = 0; i < 20000; i++) Assert.InRange(r.Range(min, max), min, max - 1);
    }

    [Fact]
    public void IntRange_ReachesBothEnds_Evenly_AndGivesMinForAnEmptyRange()
    {
        var r = new RandomSource(3);
        var counts = new int[4];
        for (var i = 0; i < 40000; i++) counts[r.Range(0, 4)]++;
        // 40000 draws over 4 values average 10000 each; the band of 600 either way is about seven
        // standard deviations, so only a real bias leaves it.
        Assert.All(counts, c => Assert.InRange(c, 9400, 10600));
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void FloatDraws_IncludeBothEnds_AndStayInside()
    {
        var r = new RandomSource(11);
        float min = 1f, max = 0f;
        for (var i = 0; i < 200000; i++)
        {
            var v = r.Value;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            Assert.InRange(r.Range(-2f, 3f), -2f, 3f);
        }
        // Of 200000 even draws about 20 land within 1e-4 of each end.
        Assert.InRange(min, 0f, 1e-4f);
        Assert.InRange(max, 1f - 1e-4f, 1f);
    }

    [Fact]
    public void GeometricDraws_LieInOrOnTheUnitShapes()
    {
        var r = new RandomSource(5);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(r.InsideUnitCircle.Length(), 0f, 1f);
            Assert.InRange(r.InsideUnitSphere.Length(), 0f, 1f);
            Assert.Equal(1f, r.OnUnitSphere.Length(), 4);
        }
    }
}
