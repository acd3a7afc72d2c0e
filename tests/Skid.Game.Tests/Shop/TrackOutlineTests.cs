/*
 * Checks the outline arithmetic of TrackOutline on made-up paths, then the outline and texts that
 * the real window shows for shipped tracks. PointCount gives the size of the array that Build
 * fills, so both calls must get the same length and step. Build scales by the largest absolute
 * ground coordinate and shifts the minimum to zero, which is why a finished outline spans at most
 * twice the radius. The second class checks that bound on the window's own path through a
 * ShopFixture.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Shop;

/// <summary>The circuit outline of track selection: sampling, shifting and scaling, and the lap caption.</summary>
public sealed class TrackOutlineTests
{
    /// <summary>
    /// 95 / 10 is 9.5 and gives 9 points; a path shorter than one step gives none, and a zero step
    /// gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(95f, 10f, 9)]
    [InlineData(100f, 10f, 10)]
    [InlineData(9.5f, 10f, 0)]
    [InlineData(95f, 0f, 0)]
    public void PointCount_IsTheLengthOverTheStep_Truncated(float length, float step, int expected) =>
        Assert.Equal(expected, TrackOutline.PointCount(length, step));

    [Fact]
    public void Sampling_TakesPointsAtWholeSteps_AndSwapsHeightIntoDepth()
    {
        var asked = new List<float>();
        var points = new Vector3[TrackOutline.PointCount(95, 10)];
        // The sampler records each distance it is asked for. With 9 points the last one is at 80,
        // so the final 15 units of the path are not sampled.
        TrackOutline.Build(points, 95, 10, 1.5f, d => { asked.Add(d); return new Vector3(d, 2, 0); });
        Assert.Equal([0f, 10, 20, 30, 40, 50, 60, 70, 80], asked);
        var s = 1.5f / 80;   // the largest |x| is 80; every ground y is 0
        // Here s is 0.01875, so the height of 2 becomes a depth of 0.0375: depth is scaled like
        // the ground coordinates but not shifted to zero.
        Assert.Equal(new Vector3(0, 0, 2 * s), points[0]);
        Assert.Equal(new Vector3(80 * s, 0, 2 * s), points[8]);
    }

    [Fact]
    public void CentredEllipse_IsScaledByTheLargestAbsoluteCoordinate_AndShiftedToZero()
    {
        // Half-width 200 in x, 100 in z, centred on the origin: s = 1.5 / 200.
        const float length = 360;
        var points = new Vector3[TrackOutline.PointCount(length, 1)];
        TrackOutline.Build(points, length, 1, 1.5f, d =>
        {
            // One point per degree, so the extremes at 0, 90, 180 and 270 degrees are all sampled.
            var a = d * MathF.PI / 180;
            return new Vector3(200 * MathF.Cos(a), 0, 100 * MathF.Sin(a));
        });
        // With s = 0.0075, x runs from -1.5 to 1.5 and is shifted to 0..3, while y runs from -0.75
        // to 0.75 and becomes 0..1.5.
        Assert.Equal(0, points.Min(p => p.X), 4);
        Assert.Equal(3, points.Max(p => p.X), 4);
        Assert.Equal(0, points.Min(p => p.Y), 4);
        Assert.Equal(1.5f, points.Max(p => p.Y), 4);
    }

    [Theory]
    [InlineData(0, "0 Laps")]
    [InlineData(1, "1 Lap")]
    [InlineData(2, "2 Laps")]
    public void LapCaption_IsSingularForExactlyOneLap(int laps, string expected)
    {
        TestContent.UseShipped(); // the shipped texts, whatever content folder an earlier test left behind
        Assert.Equal(expected, SelectTrackUI.LapCountCaption(laps));
    }
}

/// <summary>The outline and texts of the shipped tracks as the window shows them.</summary>
public sealed class TrackSelectionDisplayTests : IDisposable
{
    private readonly ShopFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EveryShippedTrack_ShowsItsTextsAndAnOutlineInsideTheMaximumRadius()
    {
        _f.Open(_f.Tracks);
        var t = _f.Tracks;
        foreach (var track in B.GameSettings.Tracks)
        {
            _f.ShowTrack(track!.Name);
            Assert.Equal(track.TrackName, t.TrackNameText!.Text);
            Assert.Equal(SelectTrackUI.LapCountCaption(track.LapsCount), t.LapCountText!.Text);
            Assert.Equal(track.RegimeSettings!.RegimeCaption, t.RegimeText!.Text);
            var path = t.TrackPath!;
            Assert.True(path.PositionCount > 10, track.Name);
            var points = Enumerable.Range(0, path.PositionCount).Select(path.GetPosition).ToArray();
            Assert.Equal(0, points.Min(p => p.X), 4);
            Assert.Equal(0, points.Min(p => p.Y), 4);
            // The lower bound catches an outline that has collapsed to a point; the small addition
            // to the upper one allows for float rounding.
            Assert.InRange(points.Max(p => MathF.Max(p.X, p.Y)), 0.5f, 2 * t.MaxRadius + 1e-4f);
        }
        // Checked after the loop, so an error logged for any of the tracks fails the test.
        Assert.Empty(_f.Log.Messages(LogLevel.Error));
    }
}
