// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;
using Skid.Game.Race.Tracks;

namespace GameBalance;

/// <summary>Collision-layer masks (bit n = layer n) of the track surfaces.</summary>
public sealed class LayerSettings : ConfigAsset
{
    private int m_RoadMask;
    private int m_BrakingGroundMask;

    /// <summary>What the game plays with when its settings file cannot be read: the masks of the layers the
    /// track scenes put their road and ground on.</summary>
    public static LayerSettings BuiltIn() => new()
    {
        Name = nameof(LayerSettings),
        m_RoadMask = TrackLayers.RoadMask,
        m_BrakingGroundMask = TrackLayers.BrakingGroundMask,
    };

    public int RoadMask => m_RoadMask;
    /// <summary>Surfaces that slow a car down (off-road ground); read by the car and its sound.</summary>
    public int BrakingGroundMask => m_BrakingGroundMask;
}
