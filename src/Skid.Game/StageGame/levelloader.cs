#pragma warning disable CS8981
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>The loader scene's component: before its first frame it opens the stage scene of the stored level.</summary>
public sealed class levelloader : Component
{
    public int lvl;

    /// <summary>A stored level outside the stage scenes (a damaged or foreign value) would reopen the loader or
    /// nothing; it is reported and the first stage opens instead.</summary>
    protected override void Start()
    {
        lvl = Preferences.GetInt(StagePrefs.Level, 1);
        if (lvl is < 1 or > canvasmanager.LastStageIndex)
        {
            Log.Error($"[levelloader] Stored level {lvl} is not a stage scene (1 to {canvasmanager.LastStageIndex}); opening level 1");
            lvl = 1;
        }
        Scenes.Load(lvl);
    }
}
