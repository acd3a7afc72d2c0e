// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;
using Skid.Game.Race.Tracks;

namespace GameBalance;

/// <summary>Mixer presets, tyre-slip sounds and the collision sound of each collision layer. Presets and
/// clips are held by their names, which the audio system resolves.</summary>
public sealed class SoundSettings : ConfigAsset
{
    private string m_StandartSnapshot = "";
    private string m_PauseSnapshot = "";
    private string m_MuteSnapshot = "";
    private string m_AsphaltSlip = "";
    private string m_GroundSlip = "";
    private float m_CollisionSoundMultiplier = 40;
    private List<Layer> m_Layers = new();
    private List<string> m_AudioClips = new();

    /// <summary>Collision sound by layer number, built on the first query from whichever instance is asked
    /// first and kept for the rest of the run (the runtime).</summary>
    private sealed class CollisionMap : IRuntimeSubsystem
    {
        public Dictionary<int, string>? Sounds;
    }

    private static Dictionary<int, string>? CollisionsSounds
    {
        get => EngineRuntime.Current.Get<CollisionMap>().Sounds;
        set => EngineRuntime.Current.Get<CollisionMap>().Sounds = value;
    }

    /// <summary>What the game plays with when its settings file cannot be read: the game's own mixer presets
    /// (the options create them by these names), its tyre slips and a collision sound for each track layer.</summary>
    public static SoundSettings BuiltIn() => new()
    {
        Name = nameof(SoundSettings),
        m_StandartSnapshot = "Standart",
        m_PauseSnapshot = "Pause",
        m_MuteSnapshot = "Mute",
        m_AsphaltSlip = "slip_asphalt",
        m_GroundSlip = "slip_ground",
        m_Layers = [new Layer(0), new Layer(TrackLayers.Road), new Layer(TrackLayers.BrakingGround), new Layer(TrackLayers.Barrier), new Layer(TrackLayers.Car)],
        m_AudioClips = ["hit_default", "hit_road", "hit_ground", "hit_barrier", "hit_car"],
    };

    public string StandartSnapshot => m_StandartSnapshot;
    public string PauseSnapshot => m_PauseSnapshot;
    public string MuteSnapshot => m_MuteSnapshot;
    public string AsphaltSlip => m_AsphaltSlip;
    public string GroundSlip => m_GroundSlip;
    /// <summary>Impact speed (m/s) at which a collision sounds at full volume.</summary>
    public float CollisionSoundMultiplier => m_CollisionSoundMultiplier;

    /// <summary>The collision sound of <paramref name="layer"/>, or null when the layer has none. Entry i of
    /// the clips belongs to entry i of the layers; for a layer listed twice the first entry wins and each
    /// later one logs "Doble layer: {layer}" once, when the map is built.</summary>
    public string? GetAudioClipCollision(int layer)
    {
        var sounds = CollisionsSounds;
        if (sounds is null)
        {
            CollisionsSounds = sounds = new Dictionary<int, string>();
            // Surplus layers without a clip are ignored; a clip without a layer has no key to go under.
            var count = Math.Min(m_AudioClips.Count, m_Layers.Count);
            for (var i = 0; i < count; i++)
            {
                var key = m_Layers[i];
                if (!sounds.TryAdd(key, m_AudioClips[i])) Log.Error($"Doble layer: {key}");
            }
        }
        return sounds.TryGetValue(layer, out var clip) ? clip : null;
    }

    /// <summary>Forgets the map so the next query builds it again (tests).</summary>
    internal static void ResetCollisionsSounds() => CollisionsSounds = null;
}
