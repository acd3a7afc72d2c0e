using GameBalance;
using Skid.Engine;
using Skid.Game.Race.Tracks;

/// <summary>
/// Stored copies of each track's race controller, registered under the track's controller template name,
/// so track selection can draw a circuit without loading its scene: a controller whose positioning system
/// holds the display path (a node every <see cref="TrackSceneBuilder.VisualWaypointSpacing"/> metres along
/// the centreline, the last one repeating the first, as in the track scene).
/// </summary>
public static class TrackControllerTemplates
{
    /// <summary>Registers the template of every track that has a layout and none registered yet.</summary>
    public static void RegisterAll()
    {
        foreach (var track in B.GameSettings.Tracks.Concat(B.MultiplayerSettings.AvailableTracksForMultiplayer))
        {
            if (track is null || track.GameControllerName.Length == 0 || Templates.Find(track.GameControllerName) is not null) continue;
            var layout = TrackLayouts.Find(track.SceneName);
            if (layout is null)
            {
                Log.Error($"[TrackControllerTemplates] {track.Name} names the scene {track.SceneName}, which has no layout");
                continue;
            }
            Templates.Register(track.GameControllerName, Build(track.GameControllerName, Centreline.Sample(layout)));
        }
    }

    /// <summary>A controller template named <paramref name="name"/> whose display path follows <paramref name="c"/>.</summary>
    public static SceneObject Build(string name, Centreline c)
    {
        var root = new SceneObject(name, Scene.None);
        var path = new SceneObject(TrackSceneBuilder.VisualPath, root.Transform);
        var circuit = path.AddComponent<WaypointCircuit>();
        var count = Math.Max(4, (int)MathF.Round(c.Length / TrackSceneBuilder.VisualWaypointSpacing));
        for (var i = 0; i <= count; i++)
        {
            var (p, _) = c.PointAt(c.Length * (i % count) / count);
            var node = new SceneObject($"Waypoint {i:000}", path.Transform);
            node.Transform.Position = p;
            circuit.m_WaypointList.items.Add(node.Transform);
        }
        circuit.m_WaypointList.circuit = circuit;
        var positioning = root.AddComponent<PositioningSystem>();
        positioning.m_PathForVisual = circuit;
        root.AddComponent<GameController>().m_PositioningSystem = positioning;
        return root;
    }
}
