using System.Numerics;
using Skid.Engine;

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
