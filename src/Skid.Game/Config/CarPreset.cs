// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;

namespace GameBalance;

/// <summary>A car of the shop: caption, the names of its showroom and race templates, its paint palette
/// and description. Its asset name is its identity in the player profile.</summary>
public sealed class CarPreset : LockedContent
{
    private string m_CarCaption = "";
    /// <summary>Template name of the showroom model.</summary>
    private string m_CarTemplateForSelectMenu = "";
    /// <summary>Template name of the drivable car.</summary>
    private string m_CarTemplate = "";
    private List<CarColorPreset> m_AvailibleColors = new();
    private string m_Description = "";

    public CarPreset() { }

    public CarPreset(string carCaption, string carTemplateForSelectMenu, string carTemplate,
        List<CarColorPreset> availibleColors, string description, UnlockType unlock, int price,
        TrackPreset? completeTrackForUnlock)
        : base(unlock, price, completeTrackForUnlock)
    {
        m_CarCaption = carCaption;
        m_CarTemplateForSelectMenu = carTemplateForSelectMenu;
        m_CarTemplate = carTemplate;
        m_AvailibleColors = availibleColors;
        m_Description = description;
    }

    public string CarCaption => m_CarCaption;
    public string CarTemplateForSelectMenuName => m_CarTemplateForSelectMenu;
    public string CarTemplateName => m_CarTemplate;
    /// <summary>The showroom model's template, or null while it is not registered.</summary>
    public SceneObject? CarTemplateForSelectMenu => Templates.Find(m_CarTemplateForSelectMenu);
    /// <summary>The drivable car's template, or null while it is not registered.</summary>
    public SceneObject? CarTemplate => Templates.Find(m_CarTemplate);
    /// <summary>The paint palette in display order.</summary>
    public List<CarColorPreset> AvailibleColors => m_AvailibleColors;
    public string Description => m_Description;
    /// <summary>The description in the current language.</summary>
    public string DisplayDescription => ContentText.Of($"Car.{Name}.Description", m_Description);

    /// <summary>Engine torque (N·m) of the car template, shown as the car's power.</summary>
    public float GetPower => Tuning?.CarConfig.MaxMotorTorque ?? 0;

    /// <summary>Full-lock steer angle (degrees) of the car template, shown as the car's control.</summary>
    public float GetControl => Tuning?.CarConfig.MaxSteerAngle ?? 0;

    /// <summary>Body mass (kg) of the car template.</summary>
    public float GetMass => Tuning?.Mass ?? 0;

    /// <summary>The tuning the drivable template is built from.</summary>
    public CarTuning? Tuning => CarTuning.For(m_CarTemplate);

    /// <summary>A paint drawn uniformly from the palette with the engine's random numbers. An empty palette
    /// (which the shipped content never has) gives the all-zero paint with an error line.</summary>
    public CarColorPreset GetRandomColor()
    {
        if (m_AvailibleColors.Count == 0)
        {
            Log.Error($"[CarPreset] {Name} has no paints");
            return default;
        }
        return m_AvailibleColors[Rng.Range(0, m_AvailibleColors.Count)];
    }
}
