using System.Numerics;
using Skid.Labs;

namespace Skid.Engine.Tests.Labs;

/// <summary>
/// The physics lab opened headless as a person opens it (--scene PhysicsLab) and driven with its keys: what
/// it shows (every collider drawn, the rig on its wheels with their forces, the crates at rest, the camera
/// behind the rig) and what the keys do to the rig. One frame is one physics step.
/// </summary>
public sealed class PhysicsLabTests() : SceneTest(Open())
{
    private static HostOptions Open()
    {
        PhysicsLab.Register();
        return new HostOptions { Scene = PhysicsLab.SceneName, FrameTime = 0.02f };
    }

    private static Rigidbody Rig => Scenes.Find("Rig")!.GetComponent<Rigidbody>()!;
    private static WheelCollider[] Wheels => Scenes.Find("Rig")!.GetComponent<RigDriver>()!.Wheels;

    /// <summary>The rig's heading in degrees about up, positive to the right.</summary>
    private static float Heading(Rigidbody rig)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
    }

    [Fact]
    public void Lab_ShowsEveryCollider_TheRigOnItsWheelsWithTheirForces_AndTheCratesAtRest()
    {
        StepSeconds(3);

        var colliders = Scenes.FindObjectsOfType<Collider>();
        Assert.Equal(1 + 1 + 1 + 6 + 1 + 5 + 1, colliders.Length); // ground, ramp, slope, bumps, road, crates, rig
        Assert.All(colliders, c => Assert.True(c.SceneObject.GetComponentsInChildren<MeshRenderer>().Any(), $"{c.SceneObject.Name} is not drawn"));

        for (var i = 0; i < 5; i++)
        {
            var crate = Scenes.Find($"Crate{i}")!.GetComponent<Rigidbody>()!;
            Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
            Assert.True(crate.Velocity.Length() < 0.05f, $"Crate{i} still moves at {crate.Velocity.Length():0.00} m/s");
        }

        var rig = Rig;
        Assert.True(rig.Velocity.Length() < 0.05f, $"the parked rig creeps at {rig.Velocity.Length():0.00} m/s");
        Assert.All(Wheels, w => Assert.True(w.IsGrounded, $"{w.SceneObject.Name} is in the air"));
        for (var i = 0; i < 4; i++)
        {
            Wheels[i].GetWorldPose(out var at, out _);
            Assert.True(Vector3.Distance(at, Scenes.Find($"Tyre{i}")!.Transform.Position) < 1e-4f, $"Tyre{i} is not at its wheel");
        }

        // Three force lines a grounded wheel; the green loads add up to the rig's weight at 1 m per 3 kN.
        var lines = RenderWorld.Current.DebugLines.Current;
        Assert.Equal(12, lines.Count);
        var load = lines.Where(l => l.Color.G > 0.8f).Sum(l => Vector3.Distance(l.From, l.To)) * 3000;
        Assert.InRange(load, 0.95f * rig.Mass * 9.81f, 1.05f * rig.Mass * 9.81f);

        var camera = Camera.Main!.Transform;
        var behind = rig.Position - camera.Position;
        Assert.True(behind.Z > 5 && camera.Position.Y > rig.Position.Y + 2, $"the camera at {camera.Position} is not behind and above the rig at {rig.Position}");
    }

    [Fact]
    public void UpKey_DrivesTheRigForward_RightSteersIt_AndSpaceBrings_ItToAStop()
    {
        StepSeconds(2);
        var rig = Rig;
        var start = rig.Position;

        Hold(Key.Up, 2);
        Assert.True(rig.Position.Z - start.Z > 3, $"the rig drove {rig.Position.Z - start.Z:0.0} m on the Up key");
        Assert.True(Vector3.Dot(rig.Velocity, Vector3.UnitZ) > 2, $"the rig rolls at {rig.Velocity.Z:0.0} m/s along its nose");
        Assert.InRange(Heading(rig), -2f, 2f);

        Input.Press(Key.Up);
        Hold(Key.Right, 1);
        Input.Release(Key.Up);
        Assert.True(Heading(rig) > 10, $"the rig turned {Heading(rig):0} degrees on the Right key");

        Hold(Key.Space, 3);
        Assert.True(rig.Velocity.Length() < 0.2f, $"the braked rig still moves at {rig.Velocity.Length():0.00} m/s");
    }
}
