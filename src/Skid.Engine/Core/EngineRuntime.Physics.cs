namespace Skid.Engine;

public sealed partial class EngineRuntime
{
    private PhysicsWorld? _physics;

    /// <summary>The physics world of this runtime, created on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld();

    /// <summary>Steps the world once per fixed step, after the per-step hooks; a runtime that never used
    /// physics does nothing here.</summary>
    partial void StepPhysics(float dt) => _physics?.Step(dt);

    /// <summary>Contact and trigger hooks of the step that just ran, outside the step.</summary>
    partial void DispatchPhysicsCallbacks() => _physics?.DispatchCallbacks();
}
