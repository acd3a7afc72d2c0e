using System.Numerics;
using Jitter2.Dynamics;

namespace Skid.Engine;

/// <summary>One engine body: a <see cref="Rigidbody"/>'s body, or the static body of a collider that has none.
/// The engine body sits at the centre of mass; the owner's transform is at <see cref="CenterOfMass"/> behind it.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody body, Transform owner, Rigidbody? rigidbody)
    {
        Body = body;
        Owner = owner;
        Rigidbody = rigidbody;
        body.Tag = this;
    }

    public readonly RigidBody Body;
    public readonly Transform Owner;
    public readonly Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new();
    public Vector3 CenterOfMass;
    /// <summary>The transform pose last written by or read into physics; a difference means a script moved it.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation = Quaternion.Identity;
    /// <summary>The owner's <see cref="Transform.Version"/> at the last sync; unchanged means unmoved.</summary>
    public int SyncedVersion = -1;
    /// <summary>Velocities at the start of the current step, for the relative speed of new contacts.</summary>
    public Vector3 PreStepVelocity, PreStepAngularVelocity;

    public Vector3 ComWorld => Body.Position;

    public Vector3 TransformPositionOf(Vector3 comPosition, Quaternion rotation) =>
        comPosition - Vector3.Transform(CenterOfMass, rotation);

    /// <summary>Moves the engine body to the owner's current pose.</summary>
    public void ReadTransform()
    {
        var rot = Owner.Rotation;
        var pos = Owner.Position;
        Body.Orientation = rot;
        Body.Position = pos + Vector3.Transform(CenterOfMass, rot);
        SyncedPosition = pos;
        SyncedRotation = rot;
        SyncedVersion = Owner.Version;
    }

    public bool TransformMoved()
    {
        if (Owner.Version == SyncedVersion) return false;
        var pos = Owner.Position;
        var rot = Owner.Rotation;
        if (pos != SyncedPosition || rot != SyncedRotation) return true;
        // Set again to the same pose: nothing to read.
        SyncedVersion = Owner.Version;
        return false;
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 PointVelocity(Vector3 point)
    {
        Vector3 v = Body.Velocity, w = Body.AngularVelocity;
        return v + Vector3.Cross(w, point - ComWorld);
    }

    public Vector3 PreStepPointVelocity(Vector3 point) =>
        PreStepVelocity + Vector3.Cross(PreStepAngularVelocity, point - ComWorld);
}
