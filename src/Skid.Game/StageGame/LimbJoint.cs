using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// A ball joint between this object's rigid body and <see cref="ConnectedBody"/>: each physics step, before
/// the step, equal and opposite impulses at the two anchor points remove part of their gap and all of their
/// relative speed, so a ragdoll's limbs stay together while they fall. Does nothing while both bodies are
/// kinematic (the animation places them then). Allocates nothing.
/// </summary>
public sealed class LimbJoint : Component
{
    /// <summary>Share of the gap closed per step; higher is stiffer and less stable.</summary>
    private const float GapCorrection = 0.25f;
    /// <summary>Impulses are scaled down because turning makes the limbs lighter at the anchors than their mass.</summary>
    private const float Softness = 0.5f;
    private const float MaxGap = 1f;

    private Rigidbody? _body;

    public Rigidbody? ConnectedBody;
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>The same point in the connected body's local space.</summary>
    public Vector3 ConnectedAnchor;

    /// <summary>The distance between the two anchors now, in metres.</summary>
    public float Gap => ConnectedBody is null ? 0 : Vector3.Distance(Transform.TransformPoint(Anchor), ConnectedBody.Transform.TransformPoint(ConnectedAnchor));

    protected override void FixedUpdate()
    {
        _body ??= GetComponent<Rigidbody>();
        var self = _body;
        var other = ConnectedBody;
        if (self is null || !Exists(other) || (self.IsKinematic && other!.IsKinematic)) return;
        var a = Transform.TransformPoint(Anchor);
        var b = other!.Transform.TransformPoint(ConnectedAnchor);
        var gap = b - a;
        var length = gap.Length();
        if (length > MaxGap) gap *= MaxGap / length;
        var closing = other.GetPointVelocity(b) - self.GetPointVelocity(a);
        var invA = self.IsKinematic ? 0 : 1 / self.Mass;
        var invB = other.IsKinematic ? 0 : 1 / other.Mass;
        var impulse = (gap * (GapCorrection / Time.FixedDeltaTime) + closing) * (Softness / (invA + invB));
        self.AddImpulseAtPosition(impulse, a);
        other.AddImpulseAtPosition(-impulse, b);
    }
}
