using System.Numerics;

namespace Skid.Engine;

/// <summary>One point of a contact, in world space. The normal points out of the other collider towards
/// this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a contact hook receives: the other collider and its body, the contact points and the relative
/// velocity of the pair (this side's velocity minus the other's, at the first contact point, as it was when
/// the step began: for a new contact its magnitude is the impact speed). The object is reused from step
/// to step: read it inside the hook, do not keep it.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;
    private readonly ContactPoint[] _contacts = new ContactPoint[MaxContacts];

    internal Collision(Collider self, Collider other) => Reset(self, other);

    /// <summary>A pooled record not yet standing for a pair.</summary>
    internal Collision() { }

    public Collider ThisCollider { get; private set; } = null!;
    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total normal impulse of the solver on this pair in the last step (newton-seconds).</summary>
    public float NormalImpulse { get; internal set; }
    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"contact count is {ContactCount}");

    /// <summary>Makes a pooled record stand for another pair.</summary>
    internal void Reset(Collider self, Collider other)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = default;
        Clear();
    }

    internal void Clear()
    {
        ContactCount = 0;
        NormalImpulse = 0;
    }

    internal void Add(in ContactPoint p)
    {
        if (ContactCount < MaxContacts) _contacts[ContactCount++] = p;
    }
}
