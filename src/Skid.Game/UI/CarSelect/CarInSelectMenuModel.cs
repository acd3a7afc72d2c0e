using Skid.Engine;

/// <summary>The showroom model of a car: painting it paints each of its panels in order.</summary>
public sealed class CarInSelectMenuModel : Component, ISetColor
{
    public List<SetColorForMaskMaterial> SetColorObjects = new();

    public void SetColor(CarColorPreset colorPreset)
    {
        foreach (var panel in SetColorObjects)
            if (Exists(panel)) panel.SetColor(colorPreset);
    }
}
