using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Velmar.Engine;

/// <summary>
/// The cars that go over the network: which templates may be created through the service (those of the
/// cars offered online), the creation of this client's own car for a race, and the preset a player's car
/// caption names (for its paint). Main thread only.
/// </summary>
public static class NetworkCars
{
    /// <summary>Opens the templates of the cars offered online to network creation; run once the car
    /// templates are registered. A car whose template is missing stays closed.</summary>
    public static void RegisterTemplates()
    {
        foreach (var car in B.MultiplayerSettings.AvailableCarsForMultiplayer)
            if (car is not null && car.CarTemplate is not null) NetworkTemplates.Register(car.CarTemplateName);
    }

    /// <summary>
    /// Creates this client's own car of <paramref name="preset"/> at a pose through <paramref name="session"/>
    /// (the runtime's session when null): every client of the room, and every later joiner, creates its copy,
    /// and the car joins each client's race before its first frame. Null when the client already has a car in
    /// this race (with a warning), or when the session cannot create it (with the service's error line).
    /// </summary>
    public static CarController? CreateOwnCar(CarPreset preset, Vector3 position, Quaternion rotation, VelmarSession? session = null)
    {
        ArgumentNullException.ThrowIfNull(preset);
        session ??= VelmarNetwork.Session;
        if (session.Client.LocalPlayer is { } local && GameController.Instance is { } race && race.FindMultiplayerCar(session, local.ActorNumber) is not null)
        {
            Log.Warning($"[NetworkCars] player {local} already has a car in this race; no second car is created");
            return null;
        }
        return session.Instantiate(preset.CarTemplateName, position, rotation)?.GetComponent<CarController>();
    }

    /// <summary>The car whose caption is <paramref name="caption"/>: among the cars offered online first, then
    /// the current regime's; null when neither has it.</summary>
    public static CarPreset? FindByCaption(string caption)
    {
        foreach (var list in new[] { B.MultiplayerSettings.AvailableCarsForMultiplayer, WorldLoading.AvailableCars })
            foreach (var car in list ?? [])
                if (car is not null && car.CarCaption == caption) return car;
        return null;
    }
}
