/*
 * Assembles figures from the Limbs table and animates them with one controller shared by all of
 * them. Build creates a root, one pivot object per limb with its mesh below it, optional physics,
 * a number, a hidden alert and an Animator. BuildController makes the clips through Swing and
 * Pose, which end in AddKeys and turn limbs about their X axis. Clips find limbs by object name,
 * so the names in Limbs and in the curve paths must stay equal. FireEvents ties the fire state to
 * the scene's candySoilder.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>The parts of a built character that the stage components are wired to.</summary>
internal sealed record CharacterParts(SceneObject Root, Animator Animator, Renderer Clothes, TextLabel3D Number, SceneObject Alert, Rigidbody? Torso);

/// <summary>
/// Characters made of six limbs (torso, head, two arms, two legs) pivoting at their joints. With limb bodies
/// each limb has its own kinematic rigid body and a <see cref="LimbJoint"/> to the torso, so it falls as a
/// ragdoll once let go; small gaps between the limbs keep them from pushing each other apart.
/// </summary>
internal static class StageCharacter
{
    /// <summary>
    /// Built on first use and then shared, so a change to a state or clip shows on every character.
    /// </summary>
    private static readonly Lazy<AnimatorController> SharedController = new(BuildController);
    public static AnimatorController Controller => SharedController.Value;

    private static readonly Material Skin = StageKit.Paint("Skin", new Color(0.93f, 0.74f, 0.6f));
    private static readonly Material Shoes = StageKit.Paint("Shoes", new Color(0.95f, 0.95f, 0.95f));
    private static readonly Material AlertPaint = StageKit.Paint("Alert", new Color(1f, 0.1f, 0.1f), shader: ShaderKind.Unlit);

    /// <summary>
    /// Pivot is measured from the character's root, MeshCenter from the pivot. For a round limb
    /// only MeshSize.X counts, as the diameter.
    /// </summary>
    private readonly record struct Limb(string Name, Vector3 Pivot, Vector3 MeshCenter, Vector3 MeshSize, bool Round, float Mass);

    /// <summary>
    /// Torso must stay first: Build needs its body before it joints the other limbs, and their
    /// anchors are measured from Limbs[0]. The sizes leave gaps; the torso starts at y = 1.0, for
    /// instance, while the legs end at 0.94 - 0.44 + 0.42 = 0.92.
    /// </summary>
    private static readonly Limb[] Limbs =
    {
        new("Torso", new(0, 1.0f, 0), new(0, 0.3f, 0), new(0.46f, 0.6f, 0.26f), false, 8f),
        new("Head", new(0, 1.62f, 0), new(0, 0.17f, 0), new(0.34f, 0.34f, 0.34f), true, 2f),
        new("ArmL", new(-0.33f, 1.56f, 0), new(0, -0.3f, 0), new(0.13f, 0.58f, 0.13f), false, 1.5f),
        new("ArmR", new(0.33f, 1.56f, 0), new(0, -0.3f, 0), new(0.13f, 0.58f, 0.13f), false, 1.5f),
        new("LegL", new(-0.12f, 0.94f, 0), new(0, -0.44f, 0), new(0.17f, 0.84f, 0.17f), false, 3f),
        new("LegR", new(0.12f, 0.94f, 0), new(0, -0.44f, 0), new(0.17f, 0.84f, 0.17f), false, 3f),
    };

    /// <summary>Builds a character standing at <paramref name="position"/> facing <paramref name="facing"/>.</summary>
    public static CharacterParts Build(string name, Transform? parent, Vector3 position, Vector3 facing, Material clothes, bool limbBodies)
    {
        var root = StageKit.Create(name, parent, position);
        // The facing must be a non-zero direction that is not vertical, or it gives no usable
        // heading.
        root.Transform.Rotation = Rotations.LookRotation(facing, Vector3.UnitY);
        Renderer? torsoRenderer = null;
        Rigidbody? torso = null;
        foreach (var limb in Limbs)
        {
            var part = StageKit.Create(limb.Name, root.Transform, limb.Pivot);
            var material = limb.Name == "Head" ? Skin : clothes;
            var mesh = limb.Round
                ? StageKit.Sphere("Mesh", part.Transform, limb.MeshCenter, limb.MeshSize.X, material)
                : StageKit.Box("Mesh", part.Transform, limb.MeshCenter, limb.MeshSize, material);
            if (limb.Name == "Torso") torsoRenderer = mesh.GetComponent<Renderer>();
            // Lowers the shoe until its underside is level with the end of the leg, and moves it
            // 0.04 forward for the toe.
            if (limb.Name.StartsWith("Leg", StringComparison.Ordinal))
                StageKit.Box("Shoe", part.Transform, limb.MeshCenter - new Vector3(0, limb.MeshSize.Y / 2 - 0.04f, -0.04f), new Vector3(0.18f, 0.08f, 0.26f), Shoes);
            if (limb.Name.StartsWith("Arm", StringComparison.Ordinal))
                StageKit.Sphere("Hand", part.Transform, limb.MeshCenter - new Vector3(0, limb.MeshSize.Y / 2 + 0.02f, 0), 0.13f, Skin);
            // Without limb bodies the limb is only a visual, and the Torso in the result stays
            // null.
            if (!limbBodies) continue;
            var body = part.AddComponent<Rigidbody>();
            body.Mass = limb.Mass;
            // Kinematic at first, so the animation and not physics moves the limb until some other
            // code releases it.
            body.IsKinematic = true;
            body.AngularDrag = 2f;
            body.Drag = 0.1f;
            if (limb.Round)
            {
                // The collider goes on the pivot object, which has scale 1, so the table's sizes
                // hold unchanged; the sphere mesh is a scaled child.
                var sphere = part.AddComponent<SphereCollider>();
                sphere.Center = limb.MeshCenter;
                sphere.Radius = limb.MeshSize.X / 2;
            }
            else
            {
                var box = part.AddComponent<BoxCollider>();
                box.Center = limb.MeshCenter;
                box.Size = limb.MeshSize;
            }
            if (limb.Name == "Torso") torso = body;
            else
            {
                var joint = part.AddComponent<LimbJoint>();
                joint.ConnectedBody = torso;
                // The limb's pivot as seen from the torso's: for the head 1.62 - 1.0 = 0.62 up,
                // for the left leg 0.12 to the side and 0.06 down.
                joint.ConnectedAnchor = limb.Pivot - Limbs[0].Pivot;
            }
        }
        var number = StageKit.Create("Number", root.Transform, new Vector3(0, 2.15f, 0)).AddComponent<TextLabel3D>();
        number.Size = 0.3f;
        number.Font = Font.Bold;
        var alert = StageKit.Sphere("Alert", root.Transform, new Vector3(0, 2.5f, 0), 0.22f, AlertPaint);
        // Hidden until the holder of the returned parts shows it.
        alert.SetActive(false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        return new CharacterParts(root, animator, torsoRenderer!, number, alert, torso);
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("StageCharacter");
        // Each trigger has the same name as the state it leads to, and can fire from any state. A
        // new entry here therefore needs a state of that name below.
        foreach (var trigger in new[] { StageAnim.Run, StageAnim.Idle, StageAnim.JumpGoal, StageAnim.Pull, StageAnim.Victory, StageAnim.Jump, StageAnim.Fire })
        {
            c.AddParameter(trigger, AnimatorParameterType.Trigger);
            c.AnyStateTransitions.Add(new AnimatorTransition(trigger, new AnimatorCondition(trigger)));
        }
        c.AddParameter(StageAnim.Blend, AnimatorParameterType.Float);
        c.AddState(StageAnim.Idle, Swing("Idle", 2f, arms: 4, legs: 0));
        c.AddState(StageAnim.Run, Swing("Run", 0.5f, arms: 45, legs: 38));
        c.AddState(StageAnim.JumpGoal, Pose("JumpGoal", arms: -80, legs: -20, torso: 0, loop: true, wave: 15));
        c.AddState(StageAnim.Pull, Pose("Pull", arms: -75, legs: 15, torso: -18, loop: true, wave: 6));
        c.AddState(StageAnim.Victory, Pose("Victory", arms: -80, legs: 0, torso: 0, loop: true, wave: 25));
        c.AddState(StageAnim.Jump, Pose("Jump", arms: -60, legs: -45, torso: 8, loop: false, wave: 0));
        c.AddState(StageAnim.Fire, Pose("Fire", arms: -85, legs: 0, torso: 0, loop: false, wave: 0)).AddBehaviour(new FireEvents());
        return c;
    }

    /// <summary>Arms and legs swinging in opposition (walking, running, breathing).</summary>
    private static AnimationClip Swing(string name, float period, float arms, float legs)
    {
        // The last key equals the first, so the loop closes without a jump. For Run, at 0.125 s
        // the left arm is at 45 and the left leg at -38, with the right side mirrored.
        var clip = new AnimationClip(name) { Loop = true };
        float[] times = { 0, period / 4, period / 2, period * 3 / 4, period };
        float[] phase = { 0, 1, 0, -1, 0 };
        Curve(clip, "ArmL", times, phase, arms);
        Curve(clip, "ArmR", times, phase, -arms);
        Curve(clip, "LegL", times, phase, -legs);
        Curve(clip, "LegR", times, phase, legs);
        return clip;
    }

    /// <summary>A held pose reached in 0.2 s, optionally waving about it.</summary>
    private static AnimationClip Pose(string name, float arms, float legs, float torso, bool loop, float wave)
    {
        var clip = new AnimationClip(name) { Loop = loop };
        float[] times = { 0, 0.2f, 0.5f, 0.8f };
        // The wave shifts only the key at 0.5 s: Pull goes to -75, then -69, then back to -75.
        float[] armKeys = { 0, arms, arms + wave, arms };
        AddKeys(clip, "ArmL", times, armKeys);
        AddKeys(clip, "ArmR", times, armKeys);
        AddKeys(clip, "LegL", times, new[] { 0, legs, legs, legs });
        // The right leg takes half the angle the other way for a staggered stance: Pull has 15
        // left and -7.5 right. Jump first tucks it along with the left leg, to -22.5, then swings
        // it to 22.5.
        AddKeys(clip, "LegR", times, new[] { 0, name == "Jump" ? legs * 0.5f : -legs * 0.5f, -legs * 0.5f, -legs * 0.5f });
        // The torso leans slightly against the arms' wave: Pull goes from -18 to -19.2 and back.
        AddKeys(clip, "Torso", times, new[] { 0, torso, torso - wave * 0.2f, torso });
        if (loop) clip.Length = 0.8f;
        return clip;
    }

    private static void Curve(AnimationClip clip, string path, float[] times, float[] phase, float amplitude)
    {
        var values = new float[times.Length];
        for (var i = 0; i < values.Length; i++) values[i] = phase[i] * amplitude;
        AddKeys(clip, path, times, values);
    }

    /// <summary>
    /// Adds one X rotation curve for the limb named by path. There must be a value for each time.
    /// </summary>
    private static void AddKeys(AnimationClip clip, string path, float[] times, float[] values)
    {
        var curve = new AnimationCurve();
        for (var i = 0; i < times.Length; i++) curve.AddKey(times[i], values[i]);
        clip.Add(path, AnimatedProperty.RotationX, curve);
    }

    /// <summary>The firing's animation events: the gun comes out on entering, the shot follows 0.3 s later.</summary>
    private sealed class FireEvents : StateBehaviour
    {
        private const float ShotTime = 0.3f;

        /// <summary>
        /// Looks for the shooter in the scene, not on the animator, and does nothing if there is
        /// none.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorState state) =>
            Scenes.FindObjectOfType<candySoilder>()?.TurnOnGun();

        public override void OnStateUpdate(Animator animator, AnimatorState state)
        {
            // Works out the previous frame's state time instead of storing it, since this
            // behaviour belongs to the shared controller. At time 0.31 with a step of 0.02 the
            // earlier time is 0.29, so the shot falls in this frame; the next frame starts at 0.31
            // and does not repeat it.
            var before = animator.StateTime - Time.DeltaTime * animator.Speed * state.Speed;
            if (before < ShotTime && animator.StateTime >= ShotTime) Scenes.FindObjectOfType<candySoilder>()?.Shoot();
        }
    }
}
