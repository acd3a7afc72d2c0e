/*
 * Checks the track layouts, and the centrelines sampled from them, as plain geometry without
 * building a scene. Most theories take a scene name from Tracks, find its layout and pass it to
 * Centreline.Sample, then measure the samples. A circle of known radius pins the size and sign of
 * curvature and the side that Right points to, while broken point arrays pin the reasons the
 * TrackLayout constructor gives. The last test loads the shipped content and holds it against the
 * layouts and layer masks in code.
 */
using System.Numerics;
using GameBalance;
using Skid.Game.Race.Tracks;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Tracks;

public class TrackLayoutTests
{
    /// <summary>
    /// Hands out scene names, so each test looks its layout up again through Find. TrackSceneTests
    /// reuses this list, so a layout added to TrackLayouts.All is tested by both classes.
    /// </summary>
    public static TheoryData<string> Tracks()
    {
        var data = new TheoryData<string>();
        foreach (var t in TrackLayouts.All) data.Add(t.SceneName);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Centreline_IsClosedAndKeepsClearOfItself_ExceptWhereABridgePassesOver(string scene)
    {
        var layout = TrackLayouts.Find(scene)!;
        var c = Centreline.Sample(layout);

        // Closed: the last sample is one spacing from the first, like every other pair.
        Assert.InRange(Vector3.Distance(c.Positions[^1], c.Positions[0]), c.Spacing * 0.9f, c.Spacing * 1.1f);

        var overPasses = 0;
        for (var i = 0; i < c.Count; i++)
            for (var j = i + 1; j < c.Count; j++)
            {
                // Samples less than 40 m apart along the loop are close simply because the road is
                // continuous, so only pairs further round can count as an overlap.
                if (c.LoopDistance(i, j) < 40f) continue;
                var a = c.Positions[i];
                var b = c.Positions[j];
                var flat = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                // Half of each road plus 2 m between the edges: two stretches 10 m wide need 12 m
                // between their centres.
                var clear = (c.Widths[i] + c.Widths[j]) * 0.5f + 2f;
                if (flat >= clear) continue;
                // Roads that overlap seen from above pass only with at least 5.5 m of height
                // between them, and only where one of the two samples is marked as bridge.
                Assert.True(MathF.Abs(a.Y - b.Y) >= 5.5f,
                    $"{scene}: road at sample {i} {a} and sample {j} {b} overlap ({flat:0.0} m apart, need {clear:0.0} m)");
                Assert.True(c.Bridge[i] || c.Bridge[j], $"{scene}: samples {i} and {j} pass over each other off the bridge");
                overPasses++;
            }
        // Works both ways: a layout with a bridge must really cross itself, and one without must
        // not. The counter holds sample pairs, so one crossing can add several.
        Assert.Equal(layout.HasBridge, overPasses > 0);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Centreline_LengthAndSpacing_FollowTheControlPoints(string scene)
    {
        var layout = TrackLayouts.Find(scene)!;
        var c = Centreline.Sample(layout);

        // A smooth curve through the points is at least as long as the polygon and not much longer.
        Assert.InRange(c.Length, layout.ControlPolygonLength * 0.995f, layout.ControlPolygonLength * 1.2f);
        Assert.InRange(c.Spacing, layout.SampleSpacing * 0.9f, layout.SampleSpacing * 1.1f);
        for (var i = 0; i < c.Count; i++)
        {
            // Wrap turns the index after the last sample into 0, so the closing step is measured
            // too.
            var step = Vector3.Distance(c.Positions[i], c.Positions[c.Wrap(i + 1)]);
            // A straight step cuts across the curve and comes out shorter than the distance along
            // it, hence more room below the spacing than above.
            Assert.InRange(step, c.Spacing * 0.9f, c.Spacing * 1.02f);
        }
        // No bend is so tight that the inner edge of the road folds over itself.
        for (var i = 0; i < c.Count; i++)
            Assert.True(1f / MathF.Abs(c.Curvature[i]) > c.Widths[i] * 0.5f + 3f, $"{scene}: the bend at sample {i} is too tight for the road's width");
        // The curve passes through every control point.
        foreach (var p in layout.Points)
            Assert.True(c.Positions.Min(q => Vector3.Distance(q, p.Position)) < c.Spacing, $"{scene}: the curve misses control point {p.Position}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Centreline_OfACircle_HasItsRadiusAndTurnDirection(int turn)
    {
        const float r = 60f;
        var points = Enumerable.Range(0, 12).Select(i =>
        {
            // Twelve points 30° apart: i = 3 gives (60, 0, 0) for turn 1 and (-60, 0, 0) for turn
            // -1, so the sign mirrors the loop and reverses its direction.
            var a = MathF.Tau * i / 12 * turn;
            // Increasing heading angle about +y turns right in this world (x right, z forward).
            return new ControlPoint(r * MathF.Sin(a), 0, r * MathF.Cos(a), 10);
        }).ToArray();
        var c = Centreline.Sample(new TrackLayout("Circle", "Circle", TrackRegime.Race, SceneryStyle.Park, points, new TrackTheme(), 2f, 1f));

        // The circumference is about 377 m, so 1 % allows roughly 3.8 m of error.
        Assert.Equal(MathF.Tau * r, c.Length, MathF.Tau * r * 0.01f);
        foreach (var p in c.Positions) Assert.Equal(r, new Vector2(p.X, p.Z).Length(), r * 0.01f);
        // Curvature is signed: about +0.0167 for the right-hand circle and -0.0167 for the
        // left-hand one, within a tenth of that size.
        foreach (var k in c.Curvature) Assert.Equal(turn / r, k, 0.1f / r);
        // Right points towards the centre of a right-hand loop and away from it on a left-hand one.
        Assert.Equal(-turn, MathF.Sign(Vector3.Dot(c.Right[0], c.Positions[0])));
    }

    /// <summary>
    /// Each row breaks one rule and names a piece of the expected message: three points only, a
    /// width of 2, neighbours 0.5 m apart, and a NaN coordinate.
    /// </summary>
    public static TheoryData<ControlPoint[], string> BadLayouts() => new()
    {
        { new ControlPoint[] { new(0, 0, 0, 10), new(50, 0, 0, 10), new(50, 0, 50, 10) }, "at least 4 control points" },
        { new ControlPoint[] { new(0, 0, 0, 10), new(50, 0, 0, 2), new(50, 0, 50, 10), new(0, 0, 50, 10) }, "road width 2" },
        { new ControlPoint[] { new(0, 0, 0, 10), new(50, 0, 0, 10), new(50, 0, 0.5f, 10), new(0, 0, 50, 10) }, "less than 1 m apart" },
        { new ControlPoint[] { new(0, 0, 0, 10), new(float.NaN, 0, 0, 10), new(50, 0, 50, 10), new(0, 0, 50, 10) }, "not a finite position" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void Layout_RejectsBadData_WithTheReason(ControlPoint[] points, string reason)
    {
        // Assert.Throws accepts this exact exception type, so a subclass such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() =>
            new TrackLayout("Bad", "Bad", TrackRegime.Race, SceneryStyle.Park, points, new TrackTheme(), 2f, 1f));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Layouts_MatchTheShippedTrackPresetsAndLayerMasks()
    {
        // Has to come before the first read of B, whose settings are compared below.
        TestContent.UseShipped();
        // Both lists are sorted, so the order of presets does not matter, but a missing, extra or
        // repeated scene name still fails.
        var presetScenes = B.GameSettings.Tracks.Select(t => t!.SceneName).OrderBy(s => s).ToArray();
        Assert.Equal(TrackLayouts.All.Select(t => t.SceneName).OrderBy(s => s), presetScenes);
        foreach (var preset in B.GameSettings.Tracks)
        {
            var layout = TrackLayouts.Find(preset!.SceneName)!;
            // Drift layouts must have drift settings, and other layouts must not.
            Assert.Equal(layout.Regime == TrackRegime.Drift, preset.RegimeSettings is DriftRegimeSettings);
        }
        Assert.Equal(TrackLayers.RoadMask, B.LayerSettings.RoadMask);
        Assert.Equal(TrackLayers.BrakingGroundMask, B.LayerSettings.BrakingGroundMask);
    }
}
