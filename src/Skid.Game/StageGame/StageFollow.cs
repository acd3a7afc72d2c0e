using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>Keeps its object (a camera) at an offset from <see cref="Target"/>, looking ahead of it, eased each
/// late frame so it follows after the target moved.</summary>
public sealed class StageFollow : Component
{
    public Transform? Target;
    public Vector3 Offset = new(0, 5.5f, -8.5f);
    public Vector3 LookAhead = new(0, 1f, 6f);
    /// <summary>Share of the remaining distance closed per second.</summary>
    public float Sharpness = 5f;

    protected override void Start() => Snap();

    public void Snap()
    {
        if (Target is null) return;
        Transform.Position = Target.Position + Offset;
        Transform.LookAt(Target.Position + LookAhead);
    }

    protected override void LateUpdate()
    {
        if (Target is null || !Exists(Target.SceneObject)) return;
        var k = 1 - MathF.Exp(-Sharpness * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Target.Position + Offset, k);
        Transform.LookAt(Transform.Position - Offset + LookAhead);
    }
}
