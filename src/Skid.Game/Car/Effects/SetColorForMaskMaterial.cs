using Skid.Engine;

/// <summary>Marks a paintable part of a car (a body panel). Painting gives the renderer on the same object
/// its own property block, so the shared material, and every other car that uses it, keeps its colour.</summary>
public sealed class SetColorForMaskMaterial : Component
{
    public void SetColor(CarColorPreset colorPreset)
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is null)
        {
            Log.Warning($"[SetColorForMaskMaterial] {Name} has no renderer to paint");
            return;
        }
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, colorPreset.Color);
        block.SetFloat(Material.SmoothnessProperty, colorPreset.Smoothness);
        renderer.SetPropertyBlock(block);
    }
}
