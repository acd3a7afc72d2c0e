/*
 * Checks in which fixed step a sequence goes on after it yields WaitForPhysicsStep.Instance. Two
 * small components note FixedStepCount when the wait starts and when it ends; one starts its
 * sequence in OnTriggerEnter, the other in FixedUpdate, and the tests compare the two numbers.
 * Started from the trigger callback, the wait ends one step later; started from FixedUpdate, it
 * ends within the same step.
 */
using System.Collections;
using System.Numerics;
using Skid.Engine;
using Skid.Engine.Tests.Dynamics;

namespace Skid.Engine.Tests.Sequences;

/// <summary>Regression: a physics-step wait started after this step's physics waits for the next step.</summary>
public class PhysicsStepWaitTests : PhysicsFixture
{
    private sealed class WaitsOnTrigger : Component
    {
        public long EnteredAt = -1, ResumedAt = -1;

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Only the first contact counts: a later one would overwrite EnteredAt and start a
            // second sequence that also writes ResumedAt.
            if (EnteredAt >= 0) return;
            EnteredAt = EngineRuntime.Current.Time.FixedStepCount;
            StartSequence(WaitOneStep());
        }

        private IEnumerator WaitOneStep()
        {
            yield return WaitForPhysicsStep.Instance;
            ResumedAt = EngineRuntime.Current.Time.FixedStepCount;
        }
    }

    private sealed class WaitsInFixedUpdate : Component
    {
        public long StartedAt = -1, ResumedAt = -1;

        protected internal override void FixedUpdate()
        {
            if (StartedAt >= 0) return;
            StartedAt = EngineRuntime.Current.Time.FixedStepCount;
            StartSequence(WaitOneStep());
        }

        private IEnumerator WaitOneStep()
        {
            yield return WaitForPhysicsStep.Instance;
            ResumedAt = EngineRuntime.Current.Time.FixedStepCount;
        }
    }

    [Fact]
    public void WaitForPhysicsStep_FromTriggerCallback_ResumesAfterTheFollowingStep()
    {
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(3, 0, 0);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1, 4, 4);
        trigger.IsTrigger = true;
        var waiter = gate.AddComponent<WaitsOnTrigger>();
        var runner = Box(Vector3.Zero, Vector3.One, 1, "Runner");
        // Without gravity the runner keeps to the x axis, so it goes from the origin straight to
        // the gate at x = 3.
        runner.UseGravity = false;
        runner.Velocity = new Vector3(10, 0, 0);
        Step(40);
        Assert.True(waiter.EnteredAt >= 0, "the runner never reached the trigger");
        Assert.Equal(waiter.EnteredAt + 1, waiter.ResumedAt);
    }

    [Fact]
    public void WaitForPhysicsStep_FromFixedUpdate_ResumesAfterThatStepsPhysics()
    {
        var waiter = new SceneObject("Waiter").AddComponent<WaitsInFixedUpdate>();
        Step(3);
        // Equal numbers mean that the wait ended in the step that started it, after FixedUpdate.
        Assert.Equal(waiter.StartedAt, waiter.ResumedAt);
    }
}
