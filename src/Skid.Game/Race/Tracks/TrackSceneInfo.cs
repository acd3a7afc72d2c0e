using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>
/// Sits on the "Track" root of a track scene and hands the race what the scene offers: the routes, the
/// start grid (in order, place 0 first), the start line and the layout it was built from. Filled by the
/// scene builder before the scene wakes; read-only afterwards.
/// </summary>
public sealed class TrackSceneInfo : Component
{
    public TrackLayout? Layout { get; internal set; }
    public Centreline? Centreline { get; internal set; }
    /// <summary>The route positions are measured on and computer drivers follow.</summary>
    public WaypointCircuit? PositioningAndAiPath { get; internal set; }
    /// <summary>A coarser copy of the route for drawing the circuit's outline.</summary>
    public WaypointCircuit? PathForVisual { get; internal set; }
    public List<Transform> CarPositions { get; } = new();
    public Transform? StartLine { get; internal set; }
}

/// <summary>Applies a track's sky, fog and ambient light when its scene wakes (the render settings are
/// shared by every open scene, so the track that was loaded last wins).</summary>
public sealed class TrackAtmosphere : Component
{
    public TrackTheme Theme { get; set; } = new();

    protected override void OnEnable()
    {
        RenderSettings.AmbientColor = Theme.Ambient;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Theme.Fog;
        RenderSettings.FogStart = Theme.FogStart;
        RenderSettings.FogEnd = Theme.FogEnd;
        RenderSettings.SkyTopColor = Theme.SkyTop;
        RenderSettings.SkyHorizonColor = Theme.SkyHorizon;
        RenderSettings.SkyGroundColor = Theme.Ground * 0.8f;
    }
}
