using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>Bursts the object's particle system each time the object is shown (effects such as pops and blood).</summary>
public sealed class EmitOnShow : Component
{
    public int Count = 30;

    protected override void OnEnable() => GetComponent<ParticleSystem>()?.Emit(Count);
}
