/*
 * Checks TimeHistogram through its snapshots: durations go in as nanoseconds, percentiles come out
 * in milliseconds as step edges, and snapshots can be subtracted or added.
 */
namespace Skid.Velmar.Tests.Diagnostics;

public class TimeHistogramTests
{
    private static TimeHistogramSnapshot Of(params double[] ms)
    {
        var h = new TimeHistogram(rangeMs: 10);
        // Add takes nanoseconds, so 0.5 ms goes in as 500,000.
        foreach (var m in ms) h.Add((long)(m * 1_000_000));
        return h.Snapshot();
    }

    /// <summary>A percentile is the upper edge of the step holding that rank; past the range it is unbounded.</summary>
    [Theory]
    [InlineData(new[] { 0.005, 0.5, 0.5, 3.0 }, 0.5, 0.51)]
    [InlineData(new[] { 0.005, 0.5, 0.5, 3.0 }, 0.75, 0.51)]
    [InlineData(new[] { 0.005, 0.5, 0.5, 3.0 }, 0.99, 3.01)]
    [InlineData(new[] { 0.005, 0.5, 0.5, 3.0 }, 0.01, 0.01)]
    [InlineData(new[] { -1.0 }, 1, 0.01)]
    [InlineData(new[] { 1.0, 25.0 }, 0.99, double.PositiveInfinity)]
    public void Percentile_IsTheUpperEdgeOfItsStep(double[] durationsMs, double p, double expectedMs) =>
        Assert.Equal(expectedMs, Of(durationsMs).PercentileMs(p), 6);

    [Fact]
    public void Snapshots_TellAnInterval_AndAddUp()
    {
        var h = new TimeHistogram(rangeMs: 10);
        h.Add(1_000_000);
        var before = h.Snapshot();
        h.Add(2_000_000);
        h.Add(2_000_000);
        // Since takes away what the earlier snapshot held. Were the 1 ms sample still counted, the
        // lowest rank would answer 1.01 instead of 2.01.
        var interval = h.Snapshot().Since(before);
        Assert.Equal(2, interval.Count);
        Assert.Equal(2.01, interval.PercentileMs(0.01), 6);

        // Plus needs equal ranges, hence the exception below for 20 ms against 10 ms.
        var both = interval.Plus(Of(9.0));
        Assert.Equal(3, both.Count);
        Assert.Equal(9.01, both.PercentileMs(1), 6);
        Assert.True(double.IsNaN(Of().PercentileMs(0.5)));
        Assert.Throws<ArgumentException>(() => interval.Plus(new TimeHistogram(rangeMs: 20).Snapshot()));
    }
}
