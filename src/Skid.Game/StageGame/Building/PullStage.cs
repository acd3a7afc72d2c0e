/*
 * Builds the tug-of-war scene in one pass, from static scenery to the start button. Build hangs
 * the rope, both teams and the rope centre under one object, then gives that object, the bodies,
 * the lever's animator and the yell to a pullControl placed on the centre. Team and Kinematic make
 * the pullers and their bodies, EndVolume the triggers at either end, and LeverController the
 * lever's clip. The start button calls StartGame on the control first and on the Gamemanager
 * second.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The pull stage: two platforms over a pit, a rope between two teams of four, a lever, and the two end
/// volumes. The rope, the teams and the rope centre move together; the centre reaching the volume on the
/// player's side ("enemy") wins, the one on the opponents' side ("Player") loses.
/// </summary>
internal static class PullStage
{
    /// <summary>
    /// Distance from the rope centre's start to the middle of each end volume. The volume is 0.4
    /// deep and the centre's box 0.3, so they touch after 2.2 - 0.2 - 0.15 = 1.85 of travel. By
    /// then the losing front puller has gone from 2.3 to 0.45, past the platform edge at 1.2.
    /// </summary>
    public const float EndDistance = 2.2f;
    public const int TeamSize = 4;

    public static void Build()
    {
        StageKit.Daylight(new Color(0.1f, 0.12f, 0.3f), new Color(0.45f, 0.35f, 0.55f), fogEnd: 120);
        var concrete = StageKit.Paint("Platform", new Color(0.62f, 0.6f, 0.66f), 0.1f);
        // The platforms' tops lie at y = 0, where the characters stand, and their inner edges at z
        // = -1.2 and 1.2, which leaves a pit 2.4 wide.
        StageKit.Box("PlayerPlatform", null, new Vector3(0, -5, -7.6f), new Vector3(9, 10, 12.8f), concrete, solid: true);
        StageKit.Box("EnemyPlatform", null, new Vector3(0, -5, 7.6f), new Vector3(9, 10, 12.8f), concrete, solid: true);
        StageKit.Box("PitFloor", null, new Vector3(0, -10.5f, 0), new Vector3(30, 1, 40), StageKit.Paint("Pit", new Color(0.15f, 0.12f, 0.18f)), solid: true);
        var stripe = StageKit.Paint("Stripe", Color.White, shader: ShaderKind.Unlit);
        // Raised so that the top face is 0.02 above the platform and does not flicker against it.
        StageKit.Box("PlayerEdge", null, new Vector3(0, 0.01f, -1.35f), new Vector3(9, 0.02f, 0.2f), stripe);
        StageKit.Box("EnemyEdge", null, new Vector3(0, 0.01f, 1.35f), new Vector3(9, 0.02f, 0.2f), stripe);

        // Stands at the origin, so the local positions of the rope, teams and centre are also
        // their starting world positions.
        var tug = StageKit.Create("Tug", null, Vector3.Zero);
        var ropePaint = StageKit.Paint("Rope", new Color(0.75f, 0.6f, 0.35f), 0.05f);
        var rope = new List<Rigidbody>();
        // Segments sit 1 apart but are 0.96 long; the 0.04 gaps keep neighbouring solid boxes from
        // touching.
        for (var i = 0; i < 14; i++)
        {
            var segment = StageKit.Box("Rope", tug.Transform, new Vector3(0, 1.05f, -6.5f + i), new Vector3(0.09f, 0.09f, 0.96f), ropePaint, solid: true);
            rope.Add(Kinematic(segment, 0.5f));
        }
        var playerSide = Team(tug.Transform, StageKit.Paint("PlayerSuit", StageUi.Teal), -1, "Player");
        var enemySide = Team(tug.Transform, StageKit.Paint("EnemySuit", new Color(0.95f, 0.55f, 0.12f)), 1, "Opponent");

        var centre = StageKit.Create("RopeCentre", tug.Transform, new Vector3(0, 1.05f, 0));
        centre.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // forward points to the player's side
        StageKit.Box("Flag", centre.Transform, new Vector3(0, -0.3f, 0), new Vector3(0.05f, 0.5f, 0.35f), StageKit.Paint("Flag", new Color(0.95f, 0.1f, 0.15f), shader: ShaderKind.Unlit));
        Kinematic(centre, 0.2f);
        centre.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);

        EndVolume(StageTags.Enemy, -EndDistance);
        EndVolume(StageTags.Player, EndDistance);

        var lever = StageKit.Create("Lever", null, new Vector3(4f, 0, -2.5f));
        StageKit.Box("Base", lever.Transform, new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1f, 0.5f), StageKit.Paint("LeverBase", new Color(0.2f, 0.2f, 0.22f)));
        var pivot = StageKit.Create("Handle", lever.Transform, new Vector3(0, 1f, 0));
        StageKit.Box("Bar", pivot.Transform, new Vector3(0, 0.4f, 0), new Vector3(0.08f, 0.8f, 0.08f), StageKit.Paint("LeverBar", new Color(0.8f, 0.1f, 0.1f)));
        StageKit.Sphere("Knob", pivot.Transform, new Vector3(0, 0.82f, 0), 0.18f, StageKit.Paint("Knob", Color.Black));
        // Same angle as the first key of the lever clip, so the handle does not jump when the clip
        // starts.
        pivot.Transform.LocalEulerAngles = new Vector3(40, 0, 0);
        var leverAnim = lever.AddComponent<Animator>();
        leverAnim.Controller = LeverController();
        // Kept off so that the clip does not run as the scene opens; pullControl holds the
        // reference.
        leverAnim.Enabled = false;

        var manager = StageKit.Create("Gamemanager", null, Vector3.Zero).AddComponent<Gamemanager>();
        manager.levels = stages.pull;
        manager.winObject = StageKit.Confetti(new Vector3(0, 2, -4));
        manager.FailObject = StageKit.Gloom(new Vector3(0, 1, -4));

        // Sits on the object that has the collider and body meeting the end volumes.
        var control = centre.AddComponent<pullControl>();
        control.moveObj = tug.Transform;
        control.playerRb = playerSide;
        control.enemyRb = enemySide;
        control.rope = rope;
        control.Leveranim = leverAnim;
        control.yellingAudio = StageKit.Sound(tug, StageSounds.Yell, loop: true, volume: 0.5f);
        var music = StageKit.Create("Music", null, Vector3.Zero);
        StageKit.Sound(music, StageSounds.Music, loop: true, volume: 0.4f, playOnAwake: true);

        StageKit.MakeCamera("Main Camera", null, new Vector3(11, 4.5f, -5.5f), new Vector3(0, 0.6f, -0.8f), fov: 55);
        var ui = StageUi.Build("Stage.Pull.Hint");
        ui.StartButton("Stage.Start", () =>
        {
            control.StartGame();
            manager.StartGame();
        });
    }

    /// <summary>
    /// Lines up one team along the rope and returns its bodies, front puller first. With side = -1
    /// they stand at z = -2.3, -3.5, -4.7 and -5.9, alternating between x = -0.35 and 0.35, and
    /// face the pit.
    /// </summary>
    private static List<Rigidbody> Team(Transform parent, Material suit, int side, string name)
    {
        var team = new List<Rigidbody>();
        for (var i = 0; i < TeamSize; i++)
        {
            var position = new Vector3(i % 2 == 0 ? -0.35f : 0.35f, 0, side * (2.3f + i * 1.2f));
            // Without limb bodies the whole figure is one box and one body on its root.
            var parts = StageCharacter.Build(name + i, parent, position, new Vector3(0, 0, -side), suit, limbBodies: false);
            var box = parts.Root.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.95f, 0);
            box.Size = new Vector3(0.75f, 1.9f, 0.4f);
            StageKit.Sound(parts.Root, StageSounds.Fall, volume: 0.6f);
            team.Add(Kinematic(parts.Root, 60f));
        }
        return team;
    }

    /// <summary>
    /// Adds a body that physics neither pushes nor drops, so it follows its parent. Gravity is off
    /// too: a body that is to fall needs both flags changed.
    /// </summary>
    private static Rigidbody Kinematic(SceneObject obj, float mass)
    {
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        body.UseGravity = false;
        return body;
    }

    private static void EndVolume(string tag, float z)
    {
        var volume = StageKit.Create(tag + "Line", null, new Vector3(0, 1.05f, z));
        volume.Tag = tag;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(9, 4, 0.4f);
        box.IsTrigger = true;
    }

    /// <summary>
    /// Swings the handle from 40 to -40 degrees in half a second. The path "Handle" must match the
    /// name of the lever's child object.
    /// </summary>
    private static AnimatorController LeverController()
    {
        var curve = new AnimationCurve();
        curve.AddKey(0, 40);
        curve.AddKey(0.5f, -40);
        var clip = new AnimationClip("LeverPull").Add("Handle", AnimatedProperty.RotationX, curve);
        var controller = new AnimatorController("Lever");
        controller.AddState("Pull", clip);
        return controller;
    }
}
