using Skid.Engine;

namespace GameBalance;

/// <summary>
/// The physical character of one drivable car template: its body mass and its engine, gearbox and brake
/// settings. The asset carries the template's name and lives in <c>content/Cars/Tuning/</c>; the template is
/// built from it, so the figures the shop shows and the car that drives are the same numbers.
/// </summary>
public sealed class CarTuning : ConfigAsset
{
    public const string Folder = "Cars/Tuning/";

    /// <summary>Rigid-body mass, kg.</summary>
    public float Mass = 1200;
    /// <summary>Rigid-body drag per second (air and rolling resistance): what slows a car that lifts off.</summary>
    public float Drag = 0.05f;
    public CarConfig CarConfig = new();

    /// <summary>The tuning of the car template <paramref name="templateName"/>, or null (with the loader's
    /// error line) when there is none.</summary>
    public static CarTuning? For(string templateName) =>
        string.IsNullOrEmpty(templateName) ? null : Resources.Load<CarTuning>(Folder + templateName);
}
