using System.Numerics;

namespace Skid.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Time of each part of the last step.</summary>
    public PhysicsStepProfile Profile { get; } = new();

    /// <summary>
    /// One physics step, after the per-step hooks: transforms moved by scripts → pending moves → wheel ground
    /// probes → wheels → engine step → poses back to transforms → contacts and triggers gathered (dispatched
    /// afterwards by <see cref="DispatchCallbacks"/>). Allocation-free once the pair tables have grown.
    /// </summary>
    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        FlushDeferred();
        _stepping = true;
        var profile = Profile;
        try
        {
            profile.Begin();
            SyncTransforms();
            BeginBodies(dt);
            profile.End(PhysicsStepPhase.Sync);
            // All probes run before any wheel pushes: the wheels change only velocities, never poses.
            for (var i = 0; i < _wheelBodies.Count; i++) WheelSolver.Probe(_wheelBodies[i], this);
            profile.End(PhysicsStepPhase.GroundProbes);
            for (var i = 0; i < _wheelBodies.Count; i++) WheelSolver.Step(_wheelBodies[i], dt, this);
            profile.End(PhysicsStepPhase.Wheels);
            _world.Step(dt, false);
            profile.End(PhysicsStepPhase.World);
            EndBodies();
            profile.End(PhysicsStepPhase.Poses);
            GatherContacts();
            profile.End(PhysicsStepPhase.Contacts);
            GatherTriggers();
            profile.End(PhysicsStepPhase.Triggers);
            profile.Publish();
        }
        finally { _stepping = false; }
        FlushDeferred();
    }

    /// <summary>Before the physics steps of a frame: interpolated bodies leave their drawn pose for their own,
    /// so that nothing in a step depends on how frames fell between steps.</summary>
    internal void ShowStepPoses()
    {
        for (var i = 0; i < _movingBodies.Count; i++) _movingBodies[i].Rigidbody!.ShowStepPose();
    }

    /// <summary>Reads the pose of every transform a script moved since the last step, so physics and
    /// queries see it.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.TransformMoved()) continue;
            b.ReadTransform();
            if (b.Rigidbody is null)
            {
                _staticVersion++;
                continue;
            }
            b.Rigidbody.ResetInterpolation();
            if (!b.Body.IsActive) b.Body.SetActivationState(true);
        }
    }

    private void BeginBodies(float dt)
    {
        Vector3 gravityPerSubstep = _world.Gravity * (dt / _world.SubstepCount);
        for (var i = 0; i < _movingBodies.Count; i++)
        {
            var b = _movingBodies[i];
            b.Rigidbody!.BeginStep(dt, gravityPerSubstep);
            b.PreStepVelocity = b.Body.Velocity;
            b.PreStepAngularVelocity = b.Body.AngularVelocity;
        }
    }

    private void EndBodies()
    {
        for (var i = 0; i < _movingBodies.Count; i++)
        {
            var rb = _movingBodies[i].Rigidbody!;
            rb.EndStep();
            var wheels = rb.Wheels;
            for (var w = 0; w < wheels.Count; w++) wheels[w].AfterStep();
        }
    }
}
