/*
 * Builds the glass bridge scene and wires its objects to glassPlayer, glassCntrl and Gamemanager.
 * StepZ turns a step number into a z position, so the panels, rails, last platform and confetti
 * follow Steps and glassPlayer.StepLength. Panel makes one half of a step, with a trigger and a
 * hidden set of shards. The player is built after the bridge because it takes the controller
 * placed there. The start button starts controller and manager, and the two control buttons call
 * glassPlayer.Movement.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The glass stage: a start platform high above the ground, a bridge of paired glass panels (one child per
/// step under "Bridge", two panels per step, both tagged "break" until the path is shown), and the last
/// platform with the volume named "Final".
/// </summary>
internal static class GlassStage
{
    /// <summary>
    /// The ground, the final camera and the fail effect have fixed positions, so check them when
    /// the bridge grows: the ground ends at z = 52.
    /// </summary>
    public const int Steps = 6;
    public const float FirstStepZ = 2f, StartZ = -2f;
    public static readonly Color GlassColor = new(0.62f, 0.86f, 0.95f, 0.85f);

    /// <summary>
    /// Step 0 lies at z = 2. StepZ(Steps), one past the last panels, is where the final volume
    /// stands.
    /// </summary>
    public static float StepZ(int step) => FirstStepZ + step * glassPlayer.StepLength;

    public static void Build()
    {
        StageKit.Daylight(new Color(0.04f, 0.05f, 0.15f), new Color(0.2f, 0.22f, 0.38f), fogEnd: 150);
        const float top = glassPlayer.BridgeHeight;
        StageKit.Box("Ground", null, new Vector3(0, -0.5f, 12), new Vector3(60, 1, 80), StageKit.Paint("Ground", new Color(0.16f, 0.16f, 0.2f)), solid: true);
        var steel = StageKit.Paint("Steel", new Color(0.35f, 0.36f, 0.4f), 0.6f);
        StageKit.Box("StartPlatform", null, new Vector3(0, top - 0.5f, StartZ - 1), new Vector3(6, 1, 6), steel, solid: true);
        var bridgeLength = Steps * glassPlayer.StepLength;
        // The rails run from z = 0, the front edge of the start platform, to bridgeLength. The two
        // rails of a lane have 2.48 between their inner faces, enough for a panel 2.4 wide.
        foreach (var x in new[] { -2.8f, -0.2f, 0.2f, 2.8f })
            StageKit.Box("Rail", null, new Vector3(x, top - 0.15f, FirstStepZ - 2 + bridgeLength / 2), new Vector3(0.12f, 0.2f, bridgeLength), steel);
        foreach (var z in new[] { StartZ - 3.5f, FirstStepZ + bridgeLength + 2 })
            foreach (var x in new[] { -3f, 3f })
                StageKit.Box("Pillar", null, new Vector3(x, top / 2, z), new Vector3(0.6f, top, 0.6f), steel);

        var glass = StageKit.Paint("Glass", GlassColor, 0.95f);
        var bridge = StageKit.Create("Bridge", null, Vector3.Zero);
        for (var s = 0; s < Steps; s++)
        {
            var step = StageKit.Create("Step" + s, bridge.Transform, new Vector3(0, 0, StepZ(s)));
            Panel(step.Transform, "Left", -glassPlayer.PanelOffset, glass);
            Panel(step.Transform, "Right", glassPlayer.PanelOffset, glass);
        }
        var finalZ = StepZ(Steps);
        StageKit.Box("FinalPlatform", null, new Vector3(0, top - 0.5f, finalZ + 2.5f), new Vector3(6, 1, 7), steel, solid: true);
        StageKit.Box("Podium", null, new Vector3(0, top + 0.5f, finalZ + glassPlayer.StepLength), new Vector3(2.2f, 1, 2.2f), StageKit.Paint("Podium", StageUi.Gold, 0.7f), solid: true);
        var final = StageKit.Create(StageTags.FinalName, null, new Vector3(0, top, finalZ));
        var volume = final.AddComponent<BoxCollider>();
        volume.Size = new Vector3(6, 0.8f, 2.4f);
        volume.IsTrigger = true;

        // The controller sits on the bridge and gets it as glassParent. Child s of the bridge is
        // step s, with Left before Right in each.
        var controller = bridge.AddComponent<glassCntrl>();
        controller.glassParent = bridge.Transform;

        var parts = StageCharacter.Build("Player", null, new Vector3(0, top, StartZ), Vector3.UnitZ, StageKit.Paint("PlayerSuit", StageUi.Teal), limbBodies: true);
        var root = parts.Root;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        // The capsule spans 0 to 1.8 above the root, so the root's origin is at the feet and can
        // be placed right at platform height.
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        parts.Number.Text = "067";
        var jumper = root.AddComponent<glassPlayer>();
        jumper.anim = parts.Animator;
        jumper.indicator = StageKit.Cylinder("Indicator", root.Transform, new Vector3(0, 0.03f, 0), 1.1f, 0.02f,
            StageKit.Paint("Indicator", new Color(1f, 0.85f, 0.1f), shader: ShaderKind.Unlit));
        jumper.audio = StageKit.Sound(root, StageSounds.Glass);
        jumper.Jumpaudio = StageKit.Sound(root, StageSounds.Jump, volume: 0.7f);
        jumper.popEffect = StageKit.Burst("PopEffect", root.Transform, new Vector3(0, 1, 0), StageUi.Gold, new Color(1, 1, 1, 0), burst: 60);
        jumper.GlassCntrl = controller;

        // The camera hangs under a rig, and glassPlayer gets the rig, so moving it carries the
        // camera along with its offset and tilt unchanged.
        var rig = StageKit.Create("CameraRig", null, new Vector3(0, top, StartZ));
        StageKit.MakeCamera("Main Camera", rig.Transform, new Vector3(0, 4.2f, -7.5f), new Vector3(0, top + 0.8f, StartZ + 6), fov: 60);
        jumper.camObj = rig.Transform;
        var fall = StageKit.MakeCamera("Final Camera", null, new Vector3(11, 19, 6), new Vector3(0, 7, 12), fov: 55, depth: 1, main: false, active: false);
        jumper.finalCam = fall.SceneObject;

        var manager = StageKit.Create("Gamemanager", null, Vector3.Zero).AddComponent<Gamemanager>();
        manager.levels = stages.glass;
        manager.winObject = StageKit.Confetti(new Vector3(0, top + 2, finalZ + 4));
        manager.FailObject = StageKit.Gloom(new Vector3(0, 1, 12));
        var music = StageKit.Create("Music", null, Vector3.Zero);
        StageKit.Sound(music, StageSounds.Music, loop: true, volume: 0.4f, playOnAwake: true);

        var ui = StageUi.Build("Stage.Glass.Hint");
        ui.StartButton("Stage.Start", () =>
        {
            controller.StartGame();
            manager.StartGame();
        });
        ui.ControlButton("LeftButton", "Stage.Left", new Vector2(0, 0), new Vector2(40, 80), () => jumper.Movement(false));
        ui.ControlButton("RightButton", "Stage.Right", new Vector2(1, 0), new Vector2(-40, 80), () => jumper.Movement(true));
    }

    /// <summary>A glass panel: its volume reaches a little above the glass so a landing jumper enters it; its
    /// first child holds the shards that fall when it breaks.</summary>
    private static void Panel(Transform step, string name, float x, Material glass)
    {
        const float top = glassPlayer.BridgeHeight;
        var size = new Vector3(2.4f, 0.08f, 2.4f);
        // Glass 0.08 thick, centred 0.04 below top, has its surface level with the platforms.
        // Unlike them it is not requested as solid; the trigger added below is there to notice the
        // jumper, not to block it.
        var panel = StageKit.Box(name, step, new Vector3(x, top - 0.04f, 0), size, glass);
        panel.Tag = StageTags.Break;
        var volume = panel.AddComponent<BoxCollider>();
        volume.Size = new Vector3(2.4f, 0.6f, 2.4f);
        volume.Center = new Vector3(0, 0.1f, 0);
        volume.IsTrigger = true;
        // While this parent is inactive the nine shard bodies are too. Hang anything else on the
        // panel after it, so that the shards stay the first child.
        var shards = StageKit.Create("Shards", panel.Transform, Vector3.Zero, active: false);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var shard = StageKit.Box("Shard", shards.Transform, new Vector3(-0.8f + i * 0.8f, 0, -0.8f + j * 0.8f), new Vector3(0.7f, 0.06f, 0.7f), glass, solid: true);
                // The tilt grows with the indices, from none at (0, 0) to (14, 22, 20) degrees at
                // (2, 2), so the shards do not lie in one plane.
                shard.Transform.LocalEulerAngles = new Vector3(i * 7, j * 11, (i + j) * 5);
                shard.AddComponent<Rigidbody>().Mass = 0.5f;
            }
    }
}
