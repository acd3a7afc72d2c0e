namespace Skid.Engine;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind
{
    /// <summary>One directional light, ambient light, a glossy highlight from "_Smoothness", fog, shadows.</summary>
    Lit,
    /// <summary>Flat colour and texture, fog only.</summary>
    Unlit,
    /// <summary>Unlit and alpha-blended, drawn after opaque geometry without writing depth.</summary>
    Transparent,
}

/// <summary>
/// Shared surface settings. Many renderers use one material; per-renderer colours go in a
/// <see cref="MaterialPropertyBlock"/> so the material itself never changes.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color", SmoothnessProperty = "_Smoothness";

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }
    public ShaderKind Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>0 = matte, 1 = mirror-like highlight.</summary>
    public float Smoothness { get; set; } = 0.3f;
    public Texture2D? MainTexture { get; set; }

    /// <summary>Shader level of detail: the lit shader is 300, unlit ones 100. When the quality level's
    /// limit is below a material's level, the backend draws it with the unlit shader.</summary>
    public int ShaderLod => Shader == ShaderKind.Lit ? 300 : 100;

    public override string ToString() => Name;
}

/// <summary>
/// Per-renderer overrides of material properties ("_Color", "_Smoothness" and any other named colour or
/// float). Reading an unset property gives false from the Try methods.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0;

    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
    }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(this, other)) return;
        Clear();
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._floats) _floats[k] = v;
    }
}
