using Skid.Engine;

namespace Skid.Game.Race.Tracks;

/// <summary>Registers every track scene under its scene name.</summary>
public static class TrackScenes
{
    public static void RegisterAll()
    {
        foreach (var layout in TrackLayouts.All)
        {
            var l = layout;
            SceneRegistry.Register(l.SceneName, scene => TrackSceneBuilder.Build(scene, l));
        }
    }
}
