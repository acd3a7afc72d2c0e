using System.Numerics;
using Skid.Engine;

/// <summary>The race controller as a car sees it: whether the start has been given. The race's controller
/// registers itself in <see cref="CarRace.Controller"/>; without one (a test scene) cars drive at once.</summary>
public interface ICarRaceState
{
    bool RaceIsStarted { get; }
}

/// <summary>Where a car may be put back on the track: its last valid progress along the route. Lives on the
/// car's object (the race's positioning component implements it).</summary>
public interface ICarResetPlace
{
    /// <summary>Metres of valid progress; 0 until the car has made any.</summary>
    float LastCorrectProgressDistance { get; }
    WaypointCircuit.RoutePoint LastCorrectPosition { get; }
}

/// <summary>The scene's pools of tyre smoke and skid trails and its collision sound, as the wheels and the
/// car use them. The scene's effects controller registers itself in <see cref="CarEffects.Current"/>.</summary>
public interface ICarEffects
{
    /// <summary>The smoke particle system for a ground layer, or null for none.</summary>
    ParticleSystem? GetParticles(int layer);
    /// <summary>A free skid trail started at <paramref name="startPosition"/>, or null when the pool is empty.</summary>
    TrailRenderer? GetTrail(Vector3 startPosition);
    /// <summary>Takes a trail back: it detaches, fades for its own time and returns to the pool.</summary>
    void SetFreeTrail(TrailRenderer trail);
    void PlayCollisionSound(CarController car, Collision? collision);
}

/// <summary>The current race controller (null or destroyed: none).</summary>
public static class CarRace
{
    public static ICarRaceState? Controller { get; set; }

    /// <summary>A controller exists (a destroyed component counts as missing) and has not started the race.</summary>
    public static bool BeforeStart =>
        Controller is { } c && (c is not EngineObject o || EngineObject.Exists(o)) && !c.RaceIsStarted;

    /// <summary>The active scene is the main menu, whose cars are still displays.</summary>
    public static bool InMainMenuScene =>
        Scenes.ActiveScene.Name.Length > 0 && Scenes.ActiveScene.Name == B.GameSettings.MainMenuSceneName;
}

/// <summary>The current effects controller (null or destroyed: none).</summary>
public static class CarEffects
{
    private static ICarEffects? _current;

    public static ICarEffects? Current
    {
        get => _current is EngineObject o && !EngineObject.Exists(o) ? null : _current;
        set => _current = value;
    }
}
