using GameBalance;
using Skid.Engine;
using Skid.Game.Race.Tracks;

namespace Skid.Game.Race;

/// <summary>
/// Registers the race session's scenes: each track scene gains its race controller (with the track's
/// positioning, grid, countdown and debug regime) and, for a scene opened directly, a field of cars on the
/// grid, and a level report for the analytics; the two regime scenes carry the canvas the in-race display and the result screens are built on.
/// Runs after the track scenes are registered and wraps their builds.
/// </summary>
public static class RaceScenes
{
    public const string ControllerObject = "GameController", CountdownObject = "Countdown", EndCountdownObject = "EndCountdown", DebugCars = "DebugCars";
    /// <summary>Cars placed on a track scene for the debug path (a scene opened without the menu) unless
    /// <see cref="FieldSize"/> says otherwise.</summary>
    public const int DebugFieldSize = 4;

    // The three options below are the command line's for the whole process (--cars, --autopilot,
    // --rival-color), set before any runtime exists, like the application's own options.

    /// <summary>Cars placed on a track opened directly; at most the track's grid places are filled.</summary>
    public static int FieldSize { get; set; } = DebugFieldSize;

    /// <summary>When set, the cars placed on a track opened directly are all driven by computer drivers,
    /// the player's too, and the race's results are printed when it ends.</summary>
    public static bool Autopilot { get; set; }

    /// <summary>When set, the cars placed on a track opened directly other than the player's wear this colour.</summary>
    public static Color? RivalColor { get; set; }

    public static void RegisterAll()
    {
        foreach (var layout in TrackLayouts.All)
        {
            var definition = SceneRegistry.Find(layout.SceneName);
            if (definition is null) continue;
            var buildTrack = definition.Build;
            SceneRegistry.Register(layout.SceneName, scene =>
            {
                buildTrack(scene);
                AddRace(scene, layout);
            }, definition.BuildIndex);
        }
        RegimeScenes.RegisterAll();
    }

    /// <summary>The regime a track's preset names, else the game's regime of the layout's kind.</summary>
    public static RegimeSettings? RegimeOf(string sceneName, TrackRegime kind)
    {
        foreach (var track in B.GameSettings.Tracks)
            if (track is not null && track.SceneName == sceneName && track.RegimeSettings is not null) return track.RegimeSettings;
        return kind == TrackRegime.Drift ? B.GameSettings.DriftRegimeSettings : B.GameSettings.RaceRegimeSettings;
    }

    private static void AddRace(Scene scene, TrackLayout layout)
    {
        TrackSceneInfo? info = null;
        foreach (var o in scene.RootObjects)
            if (o.Name == TrackSceneBuilder.TrackRoot) info = o.GetComponent<TrackSceneInfo>();
        if (info is null)
        {
            Log.Error($"[RaceScenes] {layout.SceneName} has no track info; the race is not added");
            return;
        }
        var regime = RegimeOf(layout.SceneName, layout.Regime);
        EnsureCarTemplates();
        // The hand-over replaces these cars; they are built only for a scene opened directly.
        if (!WorldLoading.HasLoadingParams && regime is not null) PlaceDebugCars(info, regime);

        var root = new SceneObject(ControllerObject);
        var positioning = root.AddComponent<PositioningSystem>();
        positioning.m_PositioningAndAiPath = info.PositioningAndAiPath;
        positioning.m_PathForVisual = info.PathForVisual;
        var controller = root.AddComponent<GameController>();
        controller.m_PositioningSystem = positioning;
        controller.CarPositions.AddRange(info.CarPositions);
        controller.RegimeForDebug = regime;
        controller.CountdownObject = CountdownDisplay.Build(CountdownObject, controller.CountdownTime);
        controller.EndGameTimerHolder = EndCountdownDisplay.Build(EndCountdownObject);
        if (Autopilot) root.AddComponent<RaceResultsReport>();
        // A race is a level for the analytics, as the menus are.
        new SceneObject("Level Logging").AddComponent<LevelLoggingBehaviour>();
    }

    /// <summary>The race copies cars from their templates, which are built once per process.</summary>
    private static void EnsureCarTemplates()
    {
        foreach (var regime in new[] { B.GameSettings.RaceRegimeSettings, B.GameSettings.DriftRegimeSettings })
            foreach (var car in regime?.AvailableCars ?? [])
                if (car is not null && car.CarTemplate is null)
                {
                    CarTemplates.RegisterAll();
                    return;
                }
    }

    private static void PlaceDebugCars(TrackSceneInfo info, RegimeSettings regime)
    {
        var cars = regime.AvailableCars;
        if (cars.Count == 0) return;
        var count = Math.Min(FieldSize, info.CarPositions.Count);
        for (var i = 0; i < count; i++)
        {
            var preset = cars[i % cars.Count]!;
            var template = preset.CarTemplate;
            if (template is null) continue;
            var place = info.CarPositions[i];
            var car = Templates.Instantiate(template, place.Position, place.Rotation);
            car.Name = i == 0 ? "PlayerCar" : $"Car {i}";
            if (i == 0 && !Autopilot) car.AddComponent<UserControl>();
            else ComputerDrivers.Add(car);
            var paint = preset.AvailibleColors.Count > 0 ? preset.AvailibleColors[i % preset.AvailibleColors.Count] : default;
            if (i > 0 && RivalColor is { } rival) paint = new CarColorPreset(rival, paint.Smoothness);
            car.GetComponent<CarController>()!.SetColor(paint);
        }
    }
}
