using System.Numerics;
using Skid.Engine;

/// <summary>
/// Lays a skid trail on the road under it: each frame, while the trail emits, it drops the trail's node onto
/// the ground found straight below and turns the ribbon to face the ground's normal, so marks on banked or
/// sloping road lie flat on it instead of cutting into it or floating. Sits before the
/// <see cref="TrailRenderer"/> on the same object so its <c>LateUpdate</c> runs first and the point the
/// trail records this frame is already on the ground.
/// </summary>
public sealed class SkidMarkGrounding : Component
{
    /// <summary>Height above the node from which the ground is looked for.</summary>
    public float ProbeHeight = 0.4f;
    /// <summary>How far below the probe start the ground may be.</summary>
    public float ProbeDepth = 1.2f;
    /// <summary>Layers a mark can lie on (road and loose ground); cars and barriers are not among them.</summary>
    public int GroundMask = Physics.AllLayers;

    [NotCopied] private TrailRenderer? _trail;

    protected override void Awake() => _trail = GetComponent<TrailRenderer>();

    protected override void LateUpdate()
    {
        if (_trail is null || !_trail.Emitting) return;
        var position = Transform.Position;
        if (!Physics.Raycast(position + Vector3.UnitY * ProbeHeight, -Vector3.UnitY, out var hit, ProbeHeight + ProbeDepth, GroundMask))
            return;
        Transform.Position = hit.Point;
        if (hit.Normal.LengthSquared() > 1e-6f) _trail.Normal = Vector3.Normalize(hit.Normal);
    }
}
