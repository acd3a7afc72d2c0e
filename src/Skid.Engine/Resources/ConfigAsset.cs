namespace Skid.Engine;

/// <summary>
/// Base of configuration assets: data objects stored as JSON under <c>content/</c> and loaded with
/// <see cref="Resources.Load{T}"/>. Assets are shared and read-only at run time: every reference to an
/// asset name resolves to the one instance of that asset.
/// </summary>
/// <remarks>
/// Serialised members, written in JSON under their exact C# names: public instance fields, public
/// properties with a setter (or init accessor), and non-public instance fields whose name starts with
/// <c>m_</c> (also those declared on base classes). Fields marked <see cref="NonSerializedAttribute"/>,
/// read-only fields and <see cref="Name"/> are never read from JSON.
/// </remarks>
public abstract class ConfigAsset
{
    /// <summary>The asset name: the file name without extension (set by the loader; code that builds
    /// assets by hand may set it too).</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{Name} ({GetType().Name})";
}
