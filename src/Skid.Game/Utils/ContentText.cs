using Skid.Engine;

/// <summary>
/// Player-facing texts of the configuration assets (track names, regime captions, car descriptions) in the
/// current language: the localisation tables hold them under keys named after the asset
/// (<c>Track.CoastLoop</c>, <c>Regime.RaceRegime</c>, <c>Car.Hatch.Description</c>); an asset the tables do
/// not know yet shows its own text.
/// </summary>
public static class ContentText
{
    public static string Of(string key, string own) => Localization.TryGet(key, out var text) && text.Length > 0 ? text : own;
}
