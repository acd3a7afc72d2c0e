using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>Which regime a track is laid out for; drift tracks get walls whose touch ends a drift.</summary>
public enum TrackRegime { Race, Drift }

/// <summary>What stands around the road.</summary>
public enum SceneryStyle { Coast, Town, Mountain, Industrial, Harbour, Park }

/// <summary>A point the centreline passes through: world position (with height) and road width there.
/// Consecutive points flagged <see cref="Bridge"/> span an over-pass: no ground is raised under them.</summary>
public readonly record struct ControlPoint(Vector3 Position, float Width, bool Bridge = false)
{
    public ControlPoint(float x, float y, float z, float width, bool bridge = false) : this(new Vector3(x, y, z), width, bridge) { }
}

/// <summary>Colours of the sky, fog, sun and surfaces of one track.</summary>
public sealed record TrackTheme
{
    public Color Asphalt { get; init; } = new(0.22f, 0.22f, 0.24f);
    public Color Ground { get; init; } = new(0.32f, 0.52f, 0.24f);
    public Color Barrier { get; init; } = new(0.85f, 0.85f, 0.85f);
    public Color BarrierAccent { get; init; } = new(0.80f, 0.12f, 0.10f);
    public Color Ambient { get; init; } = new(0.38f, 0.40f, 0.46f);
    public Color SkyTop { get; init; } = new(0.28f, 0.50f, 0.86f);
    public Color SkyHorizon { get; init; } = new(0.76f, 0.85f, 0.96f);
    public Color Fog { get; init; } = new(0.74f, 0.82f, 0.92f);
    public float FogStart { get; init; } = 120f;
    public float FogEnd { get; init; } = 700f;
    public Color SunColor { get; init; } = new(1f, 0.96f, 0.88f);
    /// <summary>Sun direction as (pitch down, heading) in degrees.</summary>
    public Vector2 SunAngles { get; init; } = new(50f, 35f);
    /// <summary>Height of open water, or null for a dry track. Ground below it is water and resets a car.</summary>
    public float? WaterLevel { get; init; }
    /// <summary>Height of the open ground away from the road.</summary>
    public float GroundLevel { get; init; } = -0.12f;
    /// <summary>Distance beyond the road edge over which the ground blends from the road's level to its own.</summary>
    public float GroundBlend { get; init; } = 22f;
    /// <summary>An optional hill: centre (x, z), height and radius (metres) added to the open ground.</summary>
    public Vector4? Hill { get; init; }
    /// <summary>An optional shore: unit direction (x, z) towards the sea and the distance of the shore line
    /// from the origin along it; beyond it the ground falls into the water.</summary>
    public Vector3? Shore { get; init; }
}

/// <summary>
/// A closed circuit as data: the control points in driving order (the first one is the start line), the
/// road's surroundings and how it looks. The centreline is a smooth closed curve through the points
/// (<see cref="Centreline"/>). Constructing a layout checks the data and names what is wrong.
/// </summary>
public sealed class TrackLayout
{
    public TrackLayout(string sceneName, string displayName, TrackRegime regime, SceneryStyle scenery,
        IReadOnlyList<ControlPoint> points, TrackTheme theme, float barrierOffset, float barrierHeight, float sampleSpacing = 2f)
    {
        if (string.IsNullOrWhiteSpace(sceneName)) throw new ArgumentException("a track needs a scene name", nameof(sceneName));
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(theme);
        if (points.Count < 4) throw new ArgumentException($"track '{sceneName}' needs at least 4 control points, has {points.Count}", nameof(points));
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!(p.Width >= 4 && p.Width <= 40)) throw new ArgumentException($"track '{sceneName}' point {i}: road width {p.Width} is outside 4..40 m", nameof(points));
            if (!float.IsFinite(p.Position.X) || !float.IsFinite(p.Position.Y) || !float.IsFinite(p.Position.Z))
                throw new ArgumentException($"track '{sceneName}' point {i} is not a finite position", nameof(points));
            var next = points[(i + 1) % points.Count];
            if (Vector3.Distance(p.Position, next.Position) < 1f)
                throw new ArgumentException($"track '{sceneName}' points {i} and {(i + 1) % points.Count} are less than 1 m apart", nameof(points));
        }
        if (!(sampleSpacing is >= 0.5f and <= 10f)) throw new ArgumentOutOfRangeException(nameof(sampleSpacing), sampleSpacing, "sample spacing must be 0.5..10 m");
        if (!(barrierOffset >= 0.5f)) throw new ArgumentOutOfRangeException(nameof(barrierOffset), barrierOffset, "barriers stand at least 0.5 m off the road");
        if (!(barrierHeight > 0.2f)) throw new ArgumentOutOfRangeException(nameof(barrierHeight), barrierHeight, "barriers must be taller than 0.2 m");
        SceneName = sceneName;
        DisplayName = displayName;
        Regime = regime;
        Scenery = scenery;
        Points = points.ToArray();
        Theme = theme;
        BarrierOffset = barrierOffset;
        BarrierHeight = barrierHeight;
        SampleSpacing = sampleSpacing;
    }

    /// <summary>The scene name a track preset names; the scene is registered under it.</summary>
    public string SceneName { get; }
    public string DisplayName { get; }
    public TrackRegime Regime { get; }
    public SceneryStyle Scenery { get; }
    public IReadOnlyList<ControlPoint> Points { get; }
    public TrackTheme Theme { get; }
    /// <summary>Distance from the road edge to the barrier line, metres.</summary>
    public float BarrierOffset { get; }
    public float BarrierHeight { get; }
    /// <summary>Even spacing of the sampled centreline, metres.</summary>
    public float SampleSpacing { get; }
    public bool HasBridge => Points.Any(p => p.Bridge);

    /// <summary>Length of the straight polygon through the control points (a lower bound of the road's length).</summary>
    public float ControlPolygonLength
    {
        get
        {
            var sum = 0f;
            for (var i = 0; i < Points.Count; i++) sum += Vector3.Distance(Points[i].Position, Points[(i + 1) % Points.Count].Position);
            return sum;
        }
    }

    public override string ToString() => SceneName;
}
