using Skid.Engine;

/// <summary>One paint of a car's palette: a colour and a smoothness. Two paints are equal only when all
/// four colour components and the smoothness are equal.</summary>
public struct CarColorPreset : IEquatable<CarColorPreset>
{
    // Not read-only: the asset loader fills them from the palette entries.
    private Color m_Color;
    private float m_Smoothness;

    public CarColorPreset(Color color, float smoothness)
    {
        m_Color = color;
        m_Smoothness = smoothness;
    }

    public readonly Color Color => m_Color;
    public readonly float Smoothness => m_Smoothness;

    public readonly bool Equals(CarColorPreset other) =>
        m_Color.R == other.m_Color.R && m_Color.G == other.m_Color.G && m_Color.B == other.m_Color.B
        && m_Color.A == other.m_Color.A && m_Smoothness == other.m_Smoothness;

    public override readonly bool Equals(object? obj) => obj is CarColorPreset other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(m_Color.R, m_Color.G, m_Color.B, m_Color.A, m_Smoothness);
    public static bool operator ==(CarColorPreset a, CarColorPreset b) => a.Equals(b);
    public static bool operator !=(CarColorPreset a, CarColorPreset b) => !a.Equals(b);

    public override readonly string ToString() => $"({m_Color.R}, {m_Color.G}, {m_Color.B}, {m_Color.A}; smoothness {m_Smoothness})";
}

/// <summary>Something that wears a car paint: the drivable car and the showroom model.</summary>
public interface ISetColor
{
    void SetColor(CarColorPreset colorPreset);
}
