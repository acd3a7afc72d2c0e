/*
 * Tests the building blocks of the stages on bare objects, without opening a stage: the agent that
 * walks computer runners to a goal, and the ragdoll of a stage character. Each test builds what it
 * needs in the fixture's empty scene, runs frames and measures positions. The ragdoll test also
 * needs a solid ground box, or the doll would have nothing to land on.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.StageGame;

namespace Skid.Game.Tests.StageGame;

public sealed class StagePartsTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The goal (3, 7, 4) is 5 units away over the ground, since 3 and 4 make 5 and height is
    /// ignored. So 2 x 0.5 gives 1 and 4 x 1 gives 4, while 3 x 10 would be 30 and is cut to 5 at
    /// the goal.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(4f, 1f, 4f)]
    [InlineData(3f, 10f, 5f)]
    public void NavAgent_MovesAtItsSpeedOverTheGround_AndStopsOnTheGoal(float speed, float seconds, float expectedDistance)
    {
        var agent = new SceneObject("Agent").AddComponent<NavAgent>();
        agent.Transform.Position = new Vector3(0, 0.5f, 0);
        agent.Speed = speed;
        agent.SetDestination(new Vector3(3, 7, 4));
        _f.StepSeconds(seconds);
        var position = agent.Transform.Position;
        // The agent keeps its own height of 0.5 although the goal lies at 7.
        Assert.Equal(0.5f, position.Y);
        Assert.Equal(expectedDistance, new Vector2(position.X, position.Z).Length(), 2);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(new Vector3(3, 0, 4))) > 0.99f);
    }

    [Fact]
    public void NavAgent_StandsStillWithoutSpeed()
    {
        var agent = new SceneObject("Agent").AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(5, 0, 0));
        _f.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        // Without a speed the goal is still accepted, so the whole distance remains.
        Assert.Equal(5f, agent.RemainingDistance);
    }

    [Fact]
    public void Ragdoll_LimbsStayJoinedWhileTheyFall_AndComeToRestOnTheGround()
    {
        StageKit.Box("Ground", null, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), StageKit.Paint("Ground", Color.Gray), solid: true);
        var parts = StageCharacter.Build("Doll", null, new Vector3(0, 0.5f, 0), Vector3.UnitZ, StageKit.Paint("Suit", Color.Green), limbBodies: true);
        _f.Step();
        var limbs = Ragdoll.CollectLimbs(parts.Root);
        // Six limb bodies are held together by five joints, and all stay kinematic until Release
        // lets them go.
        Assert.Equal(6, limbs.Count);
        Assert.All(limbs, rb => Assert.True(rb.IsKinematic));
        parts.Animator.Enabled = false;
        Ragdoll.Release(limbs, new Vector3(0, 0, -10));
        var joints = parts.Root.GetComponentsInChildren<LimbJoint>();
        Assert.Equal(5, joints.Length);
        var widest = 0f;
        // Three seconds of falling. The widest gap is kept over the whole fall, because a joint
        // may open on impact and close again before the end.
        for (var i = 0; i < 150; i++)
        {
            _f.Step();
            foreach (var joint in joints) widest = MathF.Max(widest, joint.Gap);
        }
        Assert.True(widest < 0.2f, $"a joint opened by {widest} m");
        var torso = parts.Torso!;
        // The ground's top is at height 0, so this range means the torso has come down without
        // sinking through.
        Assert.InRange(torso.Transform.Position.Y, -0.05f, 0.8f);
        Assert.True(torso.Transform.Position.Z < 0, "the push sent it backwards");
    }
}
