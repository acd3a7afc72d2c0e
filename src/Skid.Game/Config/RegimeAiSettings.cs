// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using GameBalance;
using Skid.Engine;

/// <summary>A scene's own list of cars for computer drivers.</summary>
public sealed class RegimeAiSettings : Component
{
    private List<CarPreset?> m_AvailableCars = new();

    /// <summary>Missing entries are dropped from the stored list, which is returned itself.</summary>
    public List<CarPreset?> AvailableCars => ContentLists.DropMissing(m_AvailableCars);
}
