/*
 * Asset types that give the resource loader its different kinds of member to fill: private and
 * public fields, nested objects, structs, enums, lists, arrays and references to other assets. The
 * getters let tests read the private fields.
 */
using System.Numerics;

namespace Skid.Engine.Tests.Resources;

public enum Surface { Asphalt, Ground }

public struct Tuning
{
    public float Grip;
    public Surface Surface;
}

public class CarAsset : ConfigAsset
{
    [Serializable]
    public sealed class Stats
    {
        public float Mass = 1200f;
        public int Seats = 2;
    }

    /// <summary>
    /// The non-zero default lets a test tell an absent key from one read as zero.
    /// </summary>
    private float m_Power = 100f;
    private Stats m_Stats = new();
    public Vector3 Offset;
    public Color Paint = Color.White;
    /// <summary>
    /// A JSON key with this name is ignored with a warning, so 5 remains.
    /// </summary>
    internal float NotSerialised = 5f;
    [NonSerialized] public float Skipped = 7f;

    public float Power => m_Power;
    public Stats StatsRecord => m_Stats;
}

public class RegimeAsset : ConfigAsset
{
    private string m_SceneName = "";
    private List<CarAsset?> m_Cars = new();
    private Tuning m_Front = default;

    public string SceneName => m_SceneName;
    public List<CarAsset?> Cars => m_Cars;
    public Tuning Front => m_Front;
}

public sealed class DriftRegimeAsset : RegimeAsset
{
    private float m_ScoreMultiplier = 1f;
    public float ScoreMultiplier => m_ScoreMultiplier;
}

public sealed class RootAsset : ConfigAsset
{
    private RegimeAsset? m_Regime = null;
    private CarAsset? m_Favourite = null;
    public CarAsset?[] Garage = [];
    public RootAsset? Self;

    public RegimeAsset? Regime => m_Regime;
    public CarAsset? Favourite => m_Favourite;
}

public abstract class AbstractAsset : ConfigAsset;
