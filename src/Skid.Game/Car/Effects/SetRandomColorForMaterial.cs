using Skid.Engine;

/// <summary>
/// Scenery paint (parked cars, crowds): at creation (<c>Awake</c>) the renderer on the same object gets one
/// of <see cref="Colors"/>, drawn uniformly, in its own property block, so the shared material stays as it is.
/// </summary>
public sealed class SetRandomColorForMaterial : Component
{
    public List<Color> Colors = new();

    protected override void Awake()
    {
        if (Colors.Count == 0) return;
        var renderer = GetComponent<Renderer>();
        if (renderer is null)
        {
            Log.Warning($"[SetRandomColorForMaterial] {Name} has no renderer to paint");
            return;
        }
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, Colors.RandomChoice());
        renderer.SetPropertyBlock(block);
    }
}
