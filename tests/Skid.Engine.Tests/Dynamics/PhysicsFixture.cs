using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Dynamics;

/// <summary>The base of the physics tests: each test gets a fresh headless scene in which one frame is one
/// physics step of <see cref="Dt"/>, every layer colliding with every other; and builders for bodies.</summary>
public abstract class PhysicsFixture : SceneTest
{
    public const float Dt = 0.02f;

    protected PhysicsFixture() : base(new HostOptions { FrameTime = Dt }) => Skid.Engine.Physics.ResetLayerCollisions();

    public static BoxCollider Ground(float y = 0, float size = 200)
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1, size);
        return c;
    }

    public static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Friction curve of the test tyres: peak 1.0 at 0.2, settling at 0.8 from slip 0.5.</summary>
    public static readonly WheelFrictionCurve Tyre = new(0.2f, 1.0f, 0.5f, 0.8f);

    /// <summary>A 1,200 kg four-wheel rig: 1.6 m track, 2.6 m wheelbase, centre of mass low in the middle.</summary>
    public static (Rigidbody Body, WheelCollider[] Wheels) Rig(Vector3 position, Quaternion rotation)
    {
        var car = new SceneObject("Rig");
        car.Transform.SetPositionAndRotation(position, rotation);
        var hull = car.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.6f, 0.5f, 3.8f);
        hull.Center = new Vector3(0, 0.3f, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200;
        rb.CenterOfMass = new Vector3(0, 0, 0);
        var wheels = new WheelCollider[4];
        var places = new[] { new Vector3(-0.8f, 0, 1.3f), new Vector3(0.8f, 0, 1.3f), new Vector3(-0.8f, 0, -1.3f), new Vector3(0.8f, 0, -1.3f) };
        for (var i = 0; i < 4; i++)
        {
            var w = new SceneObject($"Wheel{i}", car.Transform);
            w.Transform.LocalPosition = places[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.Mass = 20;
            wc.SuspensionDistance = 0.25f;
            wc.SuspensionSpring = new JointSpring(35000, 4500, 0.5f);
            wc.ForwardFriction = Tyre;
            wc.SidewaysFriction = Tyre;
            wc.ConfigureVehicleSubsteps(40, 13, 8);
            wheels[i] = wc;
        }
        return (rb, wheels);
    }
}
