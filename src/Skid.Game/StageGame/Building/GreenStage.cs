/*
 * Lays out the green field along z and wires its runners, watcher and manager. The start line is
 * at z = 0, the finish line, trigger and goals follow from FinishZ, and the guards and the watcher
 * stand beyond them. Build makes the goals, the music and the manager first, since BuildPlayer
 * takes the music, BuildRunner takes the goals, and the runners join the manager's enemiesList.
 * BuildWatcher makes the doll and the guards and hands them to Detector. The start button calls
 * Gamemanager.StartGame.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>The green stage: a sand field with a start line, a finish line, the watcher at the far end with its
/// guards, the player's runner and the computer runners.</summary>
internal static class GreenStage
{
    /// <summary>
    /// The guards' spots in BuildWatcher are fixed at z = 68 and 72, so move them by hand when
    /// FinishZ or WatcherZ changes.
    /// </summary>
    public const float FinishZ = 62f, WatcherZ = 74f;
    public const int RunnerCount = 11;

    private static readonly Color Suit = new(0.12f, 0.58f, 0.5f);

    public static void Build()
    {
        StageKit.Daylight(new Color(0.35f, 0.6f, 0.95f), new Color(0.85f, 0.9f, 0.97f));
        var sand = StageKit.Paint("Sand", new Color(0.87f, 0.74f, 0.52f), 0.05f);
        StageKit.Box("Ground", null, new Vector3(0, -0.5f, 35), new Vector3(26, 1, 110), sand, solid: true);
        var wallPaint = StageKit.Paint("Wall", new Color(0.96f, 0.85f, 0.62f), 0.1f);
        var skyPaint = StageKit.Paint("Mural", new Color(0.55f, 0.78f, 0.95f), 0.1f);
        foreach (var side in new[] { -1, 1 })
        {
            StageKit.Box("Wall", null, new Vector3(side * 13.5f, 4, 35), new Vector3(1, 8, 110), wallPaint);
            // The wall's inner face is at 13 and the mural spans 12.925 to 12.975, so the two
            // surfaces never coincide and cannot flicker against each other.
            StageKit.Box("Mural", null, new Vector3(side * 12.95f, 5, 35), new Vector3(0.05f, 4, 108), skyPaint);
        }
        StageKit.Box("BackWall", null, new Vector3(0, 6, 90), new Vector3(28, 12, 1), wallPaint);
        var white = StageKit.Paint("Line", Color.White, shader: ShaderKind.Unlit);
        var red = StageKit.Paint("FinishLine", new Color(0.9f, 0.1f, 0.15f), shader: ShaderKind.Unlit);
        StageKit.Box("StartLine", null, new Vector3(0, 0.01f, 0), new Vector3(25, 0.02f, 0.3f), white);
        StageKit.Box("FinishLine", null, new Vector3(0, 0.01f, FinishZ - 2), new Vector3(25, 0.02f, 0.3f), red);

        var finish = StageKit.Create("Finish", null, new Vector3(0, 2, FinishZ));
        finish.Tag = StageTags.Finish;
        var volume = finish.AddComponent<BoxCollider>();
        // With a depth of 4 around z = 62 the trigger begins at z = 60, on the painted finish
        // line, and its width of 26 covers the whole ground.
        volume.Size = new Vector3(26, 4, 4);
        volume.IsTrigger = true;

        var goals = StageKit.Create("Goals", null, Vector3.Zero);
        // The goals lie at x = -10 to 10 and z = 64 to 66, from the far face of the finish trigger
        // onwards, so a runner heading for one crosses the trigger. The remainder of i by 3
        // staggers them in depth.
        for (var i = 0; i < RunnerCount; i++)
            StageKit.Create("Goal", goals.Transform, new Vector3(-10 + i * 2f, 0, FinishZ + 2 + i % 3));

        var music = StageKit.Create("Music", null, Vector3.Zero);
        var bgAudio = StageKit.Sound(music, StageSounds.Music, loop: true, volume: 0.5f, playOnAwake: true);

        var manager = StageKit.Create("Gamemanager", null, Vector3.Zero).AddComponent<Gamemanager>();
        manager.levels = stages.green;
        var runnerPlayer = BuildPlayer(bgAudio);
        for (var i = 0; i < RunnerCount; i++)
        {
            // From index 5 on the runners are shifted 1 to the right, which opens a gap around the
            // player's x = 0: index 4 stands at -2, index 5 at 1 and the last at 11. Their z
            // repeats 0.5, 1.6, 2.7.
            var x = -10f + i * 2f + (i >= RunnerCount / 2 ? 1 : 0);
            manager.enemiesList.Add(BuildRunner(i, new Vector3(x, 0, 0.5f + i % 3 * 1.1f), goals.Transform));
        }
        BuildWatcher();
        manager.winObject = StageKit.Confetti(new Vector3(0, 1, FinishZ));
        manager.FailObject = StageKit.Gloom(Vector3.Zero);

        var camera = StageKit.MakeCamera("Main Camera", null, new Vector3(0, 6, -10), new Vector3(0, 1, 6), fov: 60);
        var follow = camera.SceneObject.AddComponent<StageFollow>();
        follow.Target = runnerPlayer.Transform;
        // The effect was built at the origin, and not keeping its world position turns that into a
        // zero local offset, so it sits at the player's feet and travels along. With true it would
        // stay 2 units ahead, as the player starts at z = -2.
        manager.FailObject.Transform.SetParent(runnerPlayer.Transform, worldPositionStays: false);

        var ui = StageUi.Build("Stage.Green.Hint");
        ui.StartButton("Stage.Start", manager.StartGame);
    }

    private static player BuildPlayer(AudioSource music)
    {
        var parts = StageCharacter.Build("Player", null, new Vector3(0, 0, -2), Vector3.UnitZ, StageKit.Paint("PlayerSuit", Suit), limbBodies: true);
        var root = parts.Root;
        var body = root.AddComponent<Rigidbody>();
        // Kinematic, so gravity and collisions do not push the player about.
        body.IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        var indicator = StageKit.Cylinder("Indicator", root.Transform, new Vector3(0, 0.02f, 0), 1.1f, 0.02f,
            StageKit.Paint("Indicator", new Color(1f, 0.85f, 0.1f), shader: ShaderKind.Unlit));
        var runner = root.AddComponent<player>();
        runner.anim = parts.Animator;
        runner.number = parts.Number;
        runner.number.Text = "456";
        runner.alert = parts.Alert;
        runner.indicator = indicator;
        runner.audio = StageKit.Sound(root, StageSounds.Footsteps, loop: true, volume: 0.6f);
        runner.popEffect = StageKit.Burst("PopEffect", root.Transform, new Vector3(0, 1, 0), StageUi.Gold, new Color(1, 1, 1, 0));
        runner.bgAudio = music;
        return runner;
    }

    private static enemies BuildRunner(int index, Vector3 position, Transform goals)
    {
        var parts = StageCharacter.Build("Runner" + index, null, position, Vector3.UnitZ, StageKit.Paint("Suit" + index, Suit), limbBodies: true);
        var root = parts.Root;
        var runner = root.AddComponent<enemies>();
        runner.agent = root.AddComponent<NavAgent>();
        runner.anim = parts.Animator;
        runner.alert = parts.Alert;
        runner.skin = parts.Clothes;
        runner.number = parts.Number;
        // The runner gets the parent of the goals, not a single goal, so the choice is left to
        // enemies.
        runner.movePosParent = goals;
        runner.clips = StageSounds.Hits;
        runner.audio = root.AddComponent<AudioSource>();
        runner.bloodParticle = StageKit.Burst("Blood", root.Transform, new Vector3(0, 1.3f, 0), new Color(0.75f, 0.02f, 0.05f),
            new Color(0.4f, 0, 0, 0), rate: 0, speed: 3, size: 0.18f, burst: 40);
        return runner;
    }

    private static void BuildWatcher()
    {
        var dress = StageKit.Paint("Dress", new Color(0.98f, 0.55f, 0.1f));
        var shirt = StageKit.Paint("Shirt", new Color(0.98f, 0.85f, 0.2f));
        var skin = StageKit.Paint("DollSkin", new Color(0.96f, 0.8f, 0.66f));
        var hair = StageKit.Paint("Hair", new Color(0.08f, 0.06f, 0.05f), 0.4f);
        var eyes = StageKit.Paint("Eyes", new Color(1f, 0.05f, 0.05f), shader: ShaderKind.Unlit);

        var doll = StageKit.Create("Watcher", null, new Vector3(0, 0, WatcherZ));
        // The parts stack up from the ground: the dress ends at 3.2, the shirt covers 3.15 to
        // 4.45, and the head, 1.3 across and centred at 5.1, begins where the shirt ends.
        StageKit.Cylinder("Dress", doll.Transform, new Vector3(0, 1.6f, 0), 2.6f, 3.2f, dress);
        StageKit.Box("Shirt", doll.Transform, new Vector3(0, 3.8f, 0), new Vector3(1.6f, 1.3f, 1.0f), shirt);
        StageKit.Box("ArmL", doll.Transform, new Vector3(-1.0f, 3.4f, 0), new Vector3(0.35f, 1.8f, 0.35f), skin);
        StageKit.Box("ArmR", doll.Transform, new Vector3(1.0f, 3.4f, 0), new Vector3(0.35f, 1.8f, 0.35f), skin);
        var head = StageKit.Create("DollHead", doll.Transform, new Vector3(0, 5.1f, 0));
        head.Transform.LocalEulerAngles = Detector.AwayRotation;
        // The face is built facing forward; undoing the head's rest turn keeps it pointing away from the runners.
        var upright = Quaternion.Inverse(Rotations.FromEuler(Detector.AwayRotation));
        // The eyes have their own object, apart from the face, so they can be switched on without
        // touching it; they start hidden.
        var glow = StageKit.Create("Eyes", head.Transform, Vector3.Zero, active: false);
        glow.Transform.LocalRotation = upright;
        StageKit.Sphere("EyeL", glow.Transform, new Vector3(-0.25f, 0.1f, 0.6f), 0.22f, eyes);
        StageKit.Sphere("EyeR", glow.Transform, new Vector3(0.25f, 0.1f, 0.6f), 0.22f, eyes);
        var face = StageKit.Create("Face", head.Transform, Vector3.Zero);
        face.Transform.LocalRotation = upright;
        StageKit.Sphere("Skin", face.Transform, Vector3.Zero, 1.3f, skin);
        // The hair sphere is a little larger than the skin but moved 0.12 up and back, so it
        // covers the back of the head and leaves the skin showing in front.
        StageKit.Sphere("Hair", face.Transform, new Vector3(0, 0.12f, -0.12f), 1.36f, hair);
        StageKit.Box("PonytailL", face.Transform, new Vector3(-0.7f, 0.1f, -0.2f), new Vector3(0.25f, 0.5f, 0.25f), hair);
        StageKit.Box("PonytailR", face.Transform, new Vector3(0.7f, 0.1f, -0.2f), new Vector3(0.25f, 0.5f, 0.25f), hair);

        var timer = StageKit.Create("TimerText", null, new Vector3(0, 8.2f, WatcherZ)).AddComponent<TextLabel3D>();
        timer.Size = 1.4f;
        timer.Font = Font.Bold;
        timer.Color = new Color(1f, 0.2f, 0.3f);
        timer.Text = "1:0";

        var guardParent = StageKit.Create("Guards", null, Vector3.Zero);
        var guardSuit = StageKit.Paint("GuardSuit", StageUi.Pink);
        // Mirrored pairs between the goals, which end at z = 66, and the watcher at 74. The loop
        // builds one guard per entry, so adding a spot adds a guard.
        Vector3[] spots = { new(-10, 0, 68), new(10, 0, 68), new(-6, 0, 72), new(6, 0, 72) };
        for (var i = 0; i < spots.Length; i++)
        {
            var parts = StageCharacter.Build("Guard" + i, guardParent.Transform, spots[i], -Vector3.UnitZ, guardSuit, limbBodies: false);
            StageKit.Sphere("Mask", parts.Root.Transform.Find("Head")!, new Vector3(0, 0.17f, 0.02f), 0.36f, hair);
            var guard = parts.Root.AddComponent<soilder>();
            StageKit.Sound(parts.Root, StageSounds.Gunshot, volume: 0.8f);
            // The guard faces -z, so a local z of 0.4 puts the muzzle in front of it, on the
            // runners' side.
            var muzzle = StageKit.Create("Bullets", parts.Root.Transform, new Vector3(0.3f, 1.4f, 0.4f));
            // At a speed of 60 for 0.4 seconds a particle covers about 24 units, in a straight
            // line because gravity and damping are zero.
            guard.bulletParticle = muzzle.AddComponent<ParticleSystem>().Apply(new ParticleDefinition
            {
                MaxParticles = 120,
                StartSpeed = 60,
                ConeAngle = 2,
                StartLifetime = 0.4f,
                StartSize = 0.12f,
                EndSize = 0.05f,
                StartColor = new Color(1f, 0.9f, 0.3f),
                EndColor = new Color(1f, 0.5f, 0.1f, 0f),
                Gravity = Vector3.Zero,
                Damping = 0,
                AdditiveBlending = true,
            });
        }

        // The detector is wired last because it refers to the head, the timer and the guards. It
        // is given the guards' parent, not a list, so a new guard has to be a child of that parent
        // to be included.
        var detector = doll.AddComponent<Detector>();
        detector.dollHead = head.Transform;
        detector.timerText = timer;
        detector.guardParent = guardParent.Transform;
        detector.audio = StageKit.Sound(doll, StageSounds.Watcher, volume: 0.8f);
    }
}
