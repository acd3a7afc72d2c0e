using System.Numerics;
using GameBalance;
using Skid.Engine;

/// <summary>
/// The showroom models of the cars: the body and wheel models of the drivable car, without physics, engine
/// or effects, with <see cref="CarInSelectMenuModel"/> painting every paintable panel. Registered under
/// each car's showroom template name.
/// </summary>
public static class ShowroomCars
{
    /// <summary>Registers the model of every car of every regime and of the online list that has a tuning
    /// and a showroom name, unless one is registered already.</summary>
    public static void RegisterAll()
    {
        var settings = B.GameSettings;
        var cars = new List<CarPreset?>();
        foreach (var regime in new RegimeSettings?[] { settings.RaceRegimeSettings, settings.DriftRegimeSettings, settings.DefaultRegimeSettings })
            if (regime is not null) cars.AddRange(regime.AvailableCars);
        cars.AddRange(B.MultiplayerSettings.AvailableCarsForMultiplayer);
        foreach (var car in cars)
        {
            if (car is null || car.CarTemplateForSelectMenuName.Length == 0 || Templates.Find(car.CarTemplateForSelectMenuName) is not null) continue;
            var tuning = car.Tuning;
            if (tuning is null) continue;
            var race = CarTemplates.Build(car.CarTemplateName, tuning);
            Templates.Register(car.CarTemplateForSelectMenuName, Build(car.CarTemplateForSelectMenuName, race));
            EngineObject.DestroyImmediate(race);
        }
    }

    /// <summary>A model named <paramref name="name"/> from the visible parts of the car template <paramref name="race"/>.</summary>
    public static SceneObject Build(string name, SceneObject race)
    {
        var root = new SceneObject(name, Scene.None);
        // The race car's origin rides at the wheel centres; the model stands on its tyres at its origin instead.
        var lift = 0f;
        foreach (var child in race.Transform.Children)
            if (child.SceneObject.Name.EndsWith("View", StringComparison.Ordinal))
                lift = MathF.Max(lift, CarBodyStyle.For(race.Name).WheelRadius - child.LocalPosition.Y);
        foreach (var child in race.Transform.Children)
        {
            var part = child.SceneObject;
            if (part.Name != "Body" && !part.Name.EndsWith("View", StringComparison.Ordinal)) continue;
            var copy = Templates.Instantiate(part, root.Transform);
            copy.Name = part.Name;
            copy.Transform.LocalPosition = child.LocalPosition + new Vector3(0, lift, 0);
        }
        var model = root.AddComponent<CarInSelectMenuModel>();
        model.SetColorObjects.AddRange(root.GetComponentsInChildren<SetColorForMaskMaterial>(includeInactive: true));
        return root;
    }
}
