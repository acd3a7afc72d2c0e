// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;

namespace GameBalance;

/// <summary>Collision-layer masks (bit n = layer n) of the track surfaces.</summary>
public sealed class LayerSettings : ConfigAsset
{
    private int m_RoadMask;
    private int m_BrakingGroundMask;

    public int RoadMask => m_RoadMask;
    /// <summary>Surfaces that slow a car down (off-road ground); read by the car and its sound.</summary>
    public int BrakingGroundMask => m_BrakingGroundMask;
}
