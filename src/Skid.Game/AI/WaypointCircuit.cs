using System.Numerics;
using Skid.Engine;

/// <summary>
/// A track's closed route through an ordered list of waypoint nodes, sampled by distance travelled.
/// Positions are captured once at creation, so moving the nodes later does not change the route, and
/// sampling reads no scene node and allocates nothing. Distances grow without bound over laps and wrap by
/// <see cref="Length"/>, which runs from the first to the last waypoint: a route whose last waypoint sits on
/// (or next to) its first samples seamlessly across the wrap. Main thread only: a sample overwrites the
/// working fields.
/// </summary>
public sealed partial class WaypointCircuit : Component
{
    /// <summary>The editor-set waypoints in driving order.</summary>
    [Serializable]
    public sealed class WaypointList
    {
        /// <summary>Editor bookkeeping: the circuit that owns the list.</summary>
        public WaypointCircuit? circuit;
        public List<Transform?> items = new();
    }

    public WaypointList m_WaypointList = new();
    /// <summary>Editor drawing only.</summary>
    public bool m_ShowGizmo = true;
    /// <summary>True: a Catmull-Rom curve through the waypoints; false: straight segments.</summary>
    public bool m_SmoothRoute = true;
    /// <summary>Number of waypoints, set at creation.</summary>
    public int NumPoints;
    /// <summary>Waypoint positions captured at creation (a missing node is skipped).</summary>
    public List<Vector3> Points = new();
    /// <summary>Route distance from the first waypoint to each captured waypoint.</summary>
    public List<float> Distances = new();
    /// <summary>Editor drawing only.</summary>
    public float EditorVisualisationSubsteps = 100;

    // Working state of the last sample.
    public int P0n, P1n, p2n, p3n;
    public float I;
    public Vector3 P0, P1, P2, P3;

    private bool _reportedUnsampleable;

    /// <summary>Route length used for wrapping; set at creation (or at the first sample) unless a caller
    /// sets it first.</summary>
    public float Length { get; set; }

    public List<Transform?> Waypoints => m_WaypointList.items;

    /// <summary>The last waypoint node, or null for an empty list.</summary>
    public Transform? GetLastPoint => m_WaypointList.items.Count > 0 ? m_WaypointList.items[^1] : null;

    /// <summary>Creation: captures the route when there are at least two waypoints.</summary>
    protected override void Awake()
    {
        if (Waypoints.Count > 1) CachePositionsAndDistances();
        NumPoints = Waypoints.Count;
    }

    /// <summary>Captures the waypoints' world positions and their distances along the list; the closing
    /// stretch from the last waypoint back to the first is measured but not recorded.</summary>
    public void CachePositionsAndDistances()
    {
        Points = new List<Vector3>(Waypoints.Count);
        Distances = new List<float>(Waypoints.Count);
        var accumulated = 0f;
        var n = Waypoints.Count;
        for (var i = 0; i < n; i++)
        {
            var a = Waypoints[i];
            var b = Waypoints[(i + 1) % n];
            if (!IsPresent(a) || !IsPresent(b)) continue;
            Points.Add(a!.Position);
            Distances.Add(accumulated);
            accumulated += Vector3.Distance(a.Position, b!.Position);
        }
        if (Length == 0 && Distances.Count > 0) Length = Distances[^1];
    }

    /// <summary>The route position at <paramref name="dist"/> and the unit direction towards the position
    /// 0.1 further on (zero where the route does not move).</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        var a = GetRoutePosition(dist);
        var b = GetRoutePosition(dist + 0.1f);
        var delta = b - a;
        var length = delta.Length();
        return new RoutePoint(a, length > 0 ? delta / length : Vector3.Zero);
    }

    /// <summary>The route position at <paramref name="dist"/>, wrapped into 0..<see cref="Length"/> (negative
    /// distances too). A route that captured fewer than two points logs one error and gives the origin.</summary>
    public Vector3 GetRoutePosition(float dist)
    {
        // Missing nodes leave fewer captured points than NumPoints; indices wrap over what was captured.
        var count = Distances.Count;
        if (count < 2)
        {
            if (!_reportedUnsampleable)
            {
                _reportedUnsampleable = true;
                Log.Error($"[WaypointCircuit] {this} has fewer than two waypoints and cannot be sampled");
            }
            return Vector3.Zero;
        }
        if (Length == 0) Length = Distances[^1];
        var d = Length > 0 ? dist - MathF.Floor(dist / Length) * Length : 0;

        // A caller-set Length beyond the last waypoint leaves the last stretch at the last waypoint.
        var point = 0;
        while (point < count - 1 && Distances[point] < d) point++;

        P1n = (point - 1 + count) % count;
        p2n = point;
        I = InverseLerp(Distances[P1n], Distances[p2n], d);

        if (m_SmoothRoute)
        {
            p3n = (point + 1) % count;
            p2n = point % count;
            P0n = (point - 2 + count) % count;
            P0 = Points[P0n];
            P1 = Points[P1n];
            P2 = Points[p2n];
            P3 = Points[p3n];
            return CatmullRom(P0, P1, P2, P3, I);
        }
        return Vector3.Lerp(Points[P1n], Points[p2n], I);
    }

    /// <summary>The uniform Catmull-Rom point between <paramref name="p1"/> (i = 0) and <paramref name="p2"/>
    /// (i = 1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        var i2 = i * i;
        var i3 = i2 * i;
        return 0.5f * (2 * p1 + (p2 - p0) * i + (2 * p0 - 5 * p1 + 4 * p2 - p3) * i2 + (3 * p1 - p0 - 3 * p2 + p3) * i3);
    }

    private static float InverseLerp(float a, float b, float value) =>
        a == b ? 0 : Math.Clamp((value - a) / (b - a), 0f, 1f);

    private static bool IsPresent(Transform? node) => node is not null && EngineObject.Exists(node.SceneObject);
}
