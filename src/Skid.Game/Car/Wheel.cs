using System.Numerics;
using Skid.Engine;
using VX_Physics.Wheel;

/// <summary>
/// One wheel of a car, owned by value by its <see cref="CarController"/>: it smooths the tyre slip the
/// physics wheel reports, keeps the last ground contact, places the visible wheel model and drives the
/// wheel's tyre smoke and skid trail. Holds no heap data of its own.
/// </summary>
public struct Wheel
{
    /// <summary>The engine's physics wheel of this wheel.</summary>
    public WheelCollider PhysicsWheel;
    /// <summary>The visible wheel model, moved to the physics wheel's pose.</summary>
    public Transform WheelView;
    /// <summary>Smoke and skid trails appear only while the smoothed slip is strictly above this.</summary>
    public float SlipForGenerateParticle;
    /// <summary>Added to a newly attached skid trail's local position under the physics wheel.</summary>
    public Vector3 TrailOffset;

    public float CurrentForwardSleep { get; set; }
    public float CurrentSidewaysSleep { get; set; }
    /// <summary>True: no smoke is emitted and no trail is attached (the next visual update releases one).</summary>
    public bool StopEmitFX { get; set; }

    private WheelHit Hit;
    private TrailRenderer? Trail;
    private VX_WheelCollider? m_VXWC;
    private Vector3 HitPoint;

    public readonly float CurrentMaxSlip => MathF.Max(CurrentForwardSleep, CurrentSidewaysSleep);
    /// <summary>The ground contact found in the last physics step (kept while in the air).</summary>
    public readonly WheelHit GetHit => Hit;
    /// <summary>The skid trail attached now, or null.</summary>
    public readonly TrailRenderer? CurrentTrail => Trail;

    /// <summary>This wheel's tyre-settings component; added to the physics wheel's object (seeded from the
    /// physics wheel) on first use when it has none.</summary>
    public VX_WheelCollider VX_WheelCollider
    {
        get
        {
            if (EngineObject.Exists(m_VXWC)) return m_VXWC!;
            var found = PhysicsWheel.GetComponent<VX_WheelCollider>();
            if (found is null)
            {
                found = PhysicsWheel.AddComponent<VX_WheelCollider>();
                found.CheckFirstEnable();
            }
            return m_VXWC = found;
        }
    }

    /// <summary>The scene's effects controller, or null when there is none.</summary>
    public static FXController? FXController => EngineObject.Exists(global::FXController.Instance) ? global::FXController.Instance : null;

    /// <summary>Once per physics step, after the physics wheel has stepped: takes the new contact and halves
    /// the weight of all earlier slip samples; a step in the air drops both slips to 0.</summary>
    public void PhysicsUpdate()
    {
        if (PhysicsWheel.GetGroundHit(out var hit))
        {
            Hit = hit;
            CurrentForwardSleep = SmoothSlip(CurrentForwardSleep, hit.ForwardSlip);
            CurrentSidewaysSleep = SmoothSlip(CurrentSidewaysSleep, hit.SidewaysSlip);
        }
        else
        {
            CurrentForwardSleep = 0;
            CurrentSidewaysSleep = 0;
        }
    }

    /// <summary>The smoothed slip after one more sample: the mean of the old value and the sample's magnitude.</summary>
    public static float SmoothSlip(float smoothed, float sample) => (smoothed + MathF.Abs(sample)) * 0.5f;

    /// <summary>Once per frame (and during a reset): places the model while the car is seen, emits smoke
    /// while seen and slipping, and attaches or releases the skid trail whether seen or not.</summary>
    public void UpdateVisual(bool carIsVisible)
    {
        if (carIsVisible) UpdateTransform();
        var fx = FXController;
        var emit = !StopEmitFX && fx is not null && PhysicsWheel.IsGrounded && CurrentMaxSlip > SlipForGenerateParticle;
        if (emit)
        {
            var wheelPosition = PhysicsWheel.Transform.Position;
            if (carIsVisible && fx!.GetParticles(Hit.Collider?.SceneObject.Layer ?? 0) is { } smoke)
            {
                smoke.Transform.Position = new Vector3(wheelPosition.X, Hit.Point.Y, wheelPosition.Z);
                smoke.Emit(1);
            }
            if (Trail is null)
            {
                HitPoint = new Vector3(wheelPosition.X, Hit.Point.Y, wheelPosition.Z);
                Trail = fx!.GetTrail(HitPoint);
                if (Trail is not null)
                {
                    Trail.Transform.SetParent(PhysicsWheel.Transform, worldPositionStays: true);
                    Trail.Transform.LocalPosition += TrailOffset;
                }
            }
        }
        else if (Trail is not null)
        {
            fx?.SetFreeTrail(Trail);
            Trail = null;
        }
    }

    /// <summary>Puts the wheel model at the physics wheel's world pose.</summary>
    public readonly void UpdateTransform()
    {
        if (WheelView is null) return;
        PhysicsWheel.GetWorldPose(out var position, out var rotation);
        WheelView.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Applies a tyre and suspension description to this wheel's physics wheel.</summary>
    public void UpdateFrictionConfig(VX_WheelColliderConfig config) => VX_WheelCollider.UpdateConfig(config);

    /// <summary>The same wheel with its references moved into a copied car.</summary>
    internal readonly Wheel Remapped(CopyContext context)
    {
        var copy = this;
        copy.PhysicsWheel = context.Remap(PhysicsWheel)!;
        copy.WheelView = context.Remap(WheelView)!;
        copy.m_VXWC = context.Remap(m_VXWC);
        copy.Trail = null;
        return copy;
    }
}
