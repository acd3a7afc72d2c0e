using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// A limited ball joint between this object's rigid body and <see cref="ConnectedBody"/>, for the limbs of a
/// ragdoll. Each physics step, before the step: equal and opposite impulses through the two bodies' centres
/// remove part of the anchors' gap and most of their relative speed; and once the limb has turned more than
/// <see cref="LimitDegrees"/> away from its pose relative to the connected body, its spin is steered back.
/// Pushing through the centres keeps the correction stable for thin limbs; within the limit a limb swings
/// freely. Does nothing while both bodies are kinematic (the animation places them then). Allocates nothing.
/// </summary>
public sealed class LimbJoint : Component
{
    /// <summary>Share of the gap closed per step; higher is stiffer and less stable.</summary>
    private const float GapCorrection = 0.4f;
    /// <summary>Share of the relative speed removed per step; below 1 so the joints of one body do not fight.</summary>
    private const float Softness = 0.8f;
    /// <summary>Share of the angle beyond the limit turned back per step, and of the relative spin damped.</summary>
    private const float TurnCorrection = 0.3f, SpinDamping = 0.05f;
    private const float MaxGap = 1f;

    private Rigidbody? _body;
    private Quaternion _restPose = Quaternion.Identity;

    public Rigidbody? ConnectedBody;
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>The same point in the connected body's local space.</summary>
    public Vector3 ConnectedAnchor;
    public float LimitDegrees = 50f;

    /// <summary>The distance between the two anchors now, in metres.</summary>
    public float Gap => ConnectedBody is null ? 0 : Vector3.Distance(Transform.TransformPoint(Anchor), ConnectedBody.Transform.TransformPoint(ConnectedAnchor));

    /// <summary>Before the first step: the pose relative to the connected body that the limit is measured from.</summary>
    protected override void Start()
    {
        if (ConnectedBody is not null) _restPose = Quaternion.Inverse(ConnectedBody.Transform.Rotation) * Transform.Rotation;
    }

    protected override void FixedUpdate()
    {
        _body ??= GetComponent<Rigidbody>();
        var self = _body;
        var other = ConnectedBody;
        if (self is null || !Exists(other) || (self.IsKinematic && other!.IsKinematic)) return;
        HoldTogether(self, other!);
        if (!self.IsKinematic) Limit(self, other!);
    }

    private void HoldTogether(Rigidbody self, Rigidbody other)
    {
        var a = Transform.TransformPoint(Anchor);
        var b = other.Transform.TransformPoint(ConnectedAnchor);
        var gap = b - a;
        var length = gap.Length();
        if (length > MaxGap) gap *= MaxGap / length;
        var invA = self.IsKinematic ? 0 : 1 / self.Mass;
        var invB = other.IsKinematic ? 0 : 1 / other.Mass;
        var closing = other.GetPointVelocity(b) - self.GetPointVelocity(a);
        var impulse = (gap * (GapCorrection / Time.FixedDeltaTime) + closing) * (Softness / (invA + invB));
        self.AddImpulse(impulse);
        other.AddImpulse(-impulse);
    }

    private void Limit(Rigidbody self, Rigidbody other)
    {
        var target = other.Transform.Rotation * _restPose;
        var error = Quaternion.Normalize(target * Quaternion.Inverse(Transform.Rotation));
        if (error.W < 0) error = -error;
        var angle = 2 * MathF.Acos(Math.Clamp(error.W, -1f, 1f)) * Rotations.Rad2Deg;
        var spin = self.AngularVelocity + (other.AngularVelocity - self.AngularVelocity) * SpinDamping;
        var excess = angle - LimitDegrees;
        if (excess > 0)
        {
            var axis = Vector3.Normalize(new Vector3(error.X, error.Y, error.Z));
            spin += axis * (excess * Rotations.Deg2Rad * TurnCorrection / Time.FixedDeltaTime);
        }
        self.AngularVelocity = spin;
    }
}
