/*
 * Checks how WaypointCircuit turns a list of waypoints into a route sampled by distance: the
 * cached distances and length, wrapping, straight and smooth sampling, and routes with missing or
 * too few points. The Circuit helper sets the options and waypoints first and attaches the
 * component last, because attaching it builds the cache that the samples read.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.AI;

public class WaypointCircuitTests() : SceneTest()
{
    /// <summary>
    /// A presetLength of 0 leaves the length to be measured from the points, while any other value
    /// used here is kept as the wrap length.
    /// </summary>
    private static WaypointCircuit Circuit(bool smooth, float presetLength = 0, params Vector3[] points)
    {
        var circuit = new WaypointCircuit { m_SmoothRoute = smooth, Length = presetLength };
        for (var i = 0; i < points.Length; i++)
            circuit.Waypoints.Add(new SceneObject("wp" + i) { Transform = { Position = points[i] } }.Transform);
        new SceneObject("route").AddComponent(circuit);
        return circuit;
    }

    /// <summary>
    /// An L of two 10-unit legs: distances 0..10 run along x and 10..20 along z, so an expected
    /// position can be read off its distance.
    /// </summary>
    private static readonly Vector3[] Corner = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10)];

    [Fact]
    public void Creation_CachesDistancesAndLength_WithoutTheClosingStretch()
    {
        var circuit = Circuit(smooth: false, 0, Corner);
        Assert.Equal([0f, 10f, 20f], circuit.Distances);
        // Counting the way back from the last point to the first would add √200, about 14.1.
        Assert.Equal(20f, circuit.Length);
        Assert.Equal(3, circuit.NumPoints);
    }

    /// <summary>
    /// Distances wrap by the length of 20, also below zero: 25 samples 5, -5 samples 15 and 40
    /// samples 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0f, 0f)]
    [InlineData(15f, 10f, 0f, 5f)]
    [InlineData(25f, 5f, 0f, 0f)]
    [InlineData(-5f, 10f, 0f, 5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(40f, 0f, 0f, 0f)]
    public void GetRoutePosition_OnStraightSegments_WrapsByLength(float dist, float x, float y, float z)
    {
        var circuit = Circuit(smooth: false, 0, Corner);
        AssertNear(new Vector3(x, y, z), circuit.GetRoutePosition(dist));
    }

    /// <summary>
    /// Two segments meet at distance 10. The direction must be that of the one starting there, +z,
    /// not that of the one ending there, +x.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(10f, 0f, 1f)]
    public void GetRoutePoint_AtAWaypoint_PointsAlongTheFollowingSegment(float dist, float dx, float dz)
    {
        var point = Circuit(smooth: false, 0, Corner).GetRoutePoint(dist);
        AssertNear(Corner[(int)(dist / 10)], point.position);
        AssertNear(new Vector3(dx, 0, dz), point.direction);
    }

    [Fact]
    public void GetRoutePosition_OnTheSmoothRoute_PassesExactlyThroughEachWaypoint()
    {
        // The last point stops one unit short of the first, so the route is nearly closed and
        // measures 20 + 20 + 20 + 19 = 79.
        Vector3[] square = [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20), new(0, 0, 1)];
        var circuit = Circuit(smooth: true, 0, square);
        for (var i = 0; i < square.Length - 1; i++)
            AssertNear(square[i], circuit.GetRoutePosition(circuit.Distances[i]));
        // The last waypoint's distance is the wrap point, so it samples the first waypoint.
        AssertNear(square[0], circuit.GetRoutePosition(circuit.Distances[^1]));
        // Between waypoints the curve bulges away from the chord of a corner.
        var mid = circuit.GetRoutePosition(30);
        // Distance 30 is halfway along the side at x = 20, where a straight route would give
        // exactly 20.
        Assert.True(mid.X > 20f, $"smooth sample {mid} should swing outside the corner");
    }

    [Fact]
    public void PresetLength_MakesTheRouteWrapAtThatValue()
    {
        var circuit = Circuit(smooth: false, 15, Corner);
        Assert.Equal(15f, circuit.Length);
        // 20 wraps by the preset 15 rather than the measured 20, leaving 5 units along the first
        // leg.
        AssertNear(new Vector3(5, 0, 0), circuit.GetRoutePosition(20));
    }

    [Fact]
    public void Route_WithAMissingWaypoint_SkipsItAndStillSamples()
    {
        var circuit = new WaypointCircuit { m_SmoothRoute = true };
        circuit.Waypoints.Add(new SceneObject("a").Transform);
        circuit.Waypoints.Add(null);
        circuit.Waypoints.Add(new SceneObject("c") { Transform = { Position = new Vector3(0, 0, 8) } }.Transform);
        circuit.Waypoints.Add(new SceneObject("d") { Transform = { Position = new Vector3(0, 0, 16) } }.Transform);
        new SceneObject("route").AddComponent(circuit);

        // NumPoints counts all four entries, the null included, but only two become route points.
        // The route begins at "c", z 8, so "a", which stands just before the gap, is left out too.
        Assert.Equal(4, circuit.NumPoints);
        Assert.Equal(2, circuit.Points.Count);
        AssertNear(new Vector3(0, 0, 8), circuit.GetRoutePosition(0));
    }

    [Fact]
    public void Route_WithOneWaypoint_CachesNothing_AndSamplingLogsOnce()
    {
        var circuit = Circuit(smooth: true, 0, Vector3.One);
        // The only waypoint is at (1, 1, 1), so a zero result is the fallback and not that point.
        // Both samples fail, yet one error is logged.
        Assert.Equal(Vector3.Zero, circuit.GetRoutePosition(3));
        Assert.Equal(Vector3.Zero, circuit.GetRoutePosition(4));
        Assert.Single(Log.Messages(LogLevel.Error));
        Assert.Equal(1, circuit.NumPoints);
    }

    [Fact]
    public void CatmullRom_HitsItsInnerControlPointsAtTheEnds()
    {
        // p0 and p3 shape the curve only between its ends, so parameter 0 must give p1 and
        // parameter 1 must give p2.
        Vector3 p0 = new(-3, 1, 0), p1 = new(0, 0, 0), p2 = new(4, 2, 1), p3 = new(9, 0, 5);
        AssertNear(p1, WaypointCircuit.CatmullRom(p0, p1, p2, p3, 0));
        AssertNear(p2, WaypointCircuit.CatmullRom(p0, p1, p2, p3, 1));
    }

    [Fact]
    public void Sampling_AfterCreation_DoesNotAllocate()
    {
        var circuit = Circuit(smooth: true, 0, Corner);
        // One sample runs before the measurement so that first-call costs are not counted.
        circuit.GetRoutePoint(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 200 samples run far past the route's end, so wrapping is measured as well.
        for (var d = 0f; d < 100; d += 0.5f) circuit.GetRoutePoint(d);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Compares by distance because the samples come from float arithmetic and need not match to
    /// the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
