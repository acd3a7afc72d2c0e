/*
 * Builds the candy scene in code and hands its objects to candySoilder and Gamemanager, which run
 * the round. Build sets up the room, cameras and guard, then one playable grid and one enlarged
 * final shape for each entry of ShapeNames, then the components that refer to them. BuildShape and
 * BuildFinal put the same grid points to InShape, so the shape cut from the plate and the one
 * shown at the end match. The start button is wired last and calls StartGame on both components.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The candy stage: a table with a tin box over a round candy plate, a guard behind it, and four shapes.
/// Each shape is a grid of pieces: child 0 holds the shape's own pieces (tagged "inside"), child 1 the
/// pieces around it to knock out (tagged "extra").
/// </summary>
internal static class CandyStage
{
    /// <summary>
    /// The grid has (int)(2.9 / 0.22) = 13 cells a side, with centres from -1.32 to 1.32. InShape
    /// works in plate units, not cell counts, so a new Pitch only changes how coarsely the outlines
    /// are sampled, while PlateRadius also resizes the tray and the box.
    /// </summary>
    public const float Pitch = 0.22f, PlateRadius = 1.45f, PlateHeight = 1.35f;
    /// <summary>
    /// The position is the shape number given to InShape and the child order under Shapes and
    /// FinalShapes. A fifth name would build a second umbrella, since InShape sends any number but
    /// 0, 1 and 2 to its default case.
    /// </summary>
    public static readonly string[] ShapeNames = { "Circle", "Triangle", "Star", "Umbrella" };

    public static void Build()
    {
        var rs = RenderWorld.Current.Settings;
        // The reset has to come first: run later, it would undo the fog and colours set here.
        rs.ResetToDefaults();
        rs.Fog = false;
        rs.SkyTopColor = new Color(0.12f, 0.1f, 0.18f);
        rs.SkyHorizonColor = new Color(0.25f, 0.18f, 0.3f);
        rs.AmbientColor = new Color(0.5f, 0.45f, 0.5f);
        var sun = new SceneObject("Lamp");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.2f, -1f, 0.35f));
        sun.AddComponent<DirectionalLight>().Intensity = 1.1f;

        var floorPaint = StageKit.Paint("Floor", new Color(0.45f, 0.3f, 0.42f), 0.1f);
        StageKit.Box("Floor", null, new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), floorPaint, solid: true);
        StageKit.Box("BackWall", null, new Vector3(0, 5, 8), new Vector3(30, 10, 1), StageKit.Paint("Wall", new Color(0.85f, 0.45f, 0.6f), 0.1f));
        var wood = StageKit.Paint("Table", new Color(0.55f, 0.34f, 0.2f), 0.2f);
        StageKit.Box("Table", null, new Vector3(0, 0.9f, 0), new Vector3(5, 0.2f, 4), wood, solid: true);
        foreach (var (x, z) in new[] { (-2.3f, -1.8f), (2.3f, -1.8f), (-2.3f, 1.8f), (2.3f, 1.8f) })
            StageKit.Box("Leg", null, new Vector3(x, 0.4f, z), new Vector3(0.2f, 0.8f, 0.2f), wood);
        var tin = StageKit.Paint("Tin", new Color(0.8f, 0.82f, 0.86f), 0.8f);
        StageKit.Cylinder("Tray", null, new Vector3(0, 1.15f, 0), PlateRadius * 2 + 0.2f, 0.1f, tin);

        var music = StageKit.Create("Music", null, Vector3.Zero);
        var bgAudio = StageKit.Sound(music, StageSounds.Music, loop: true, volume: 0.5f, playOnAwake: true);

        StageKit.MakeCamera("Intro Camera", null, new Vector3(0, 3.6f, -6.5f), new Vector3(0, 1.4f, 1), fov: 50, main: false);
        var play = StageKit.MakeCamera("Play Camera", null, new Vector3(0, PlateHeight + 4.4f, -0.9f), new Vector3(0, PlateHeight, 0), fov: 50, depth: 1, active: false);
        var final = StageKit.MakeCamera("Final Camera", null, new Vector3(0, 10.5f, -14), new Vector3(0, 10, 0), fov: 40, depth: 2, main: false, active: false);

        var guardParts = StageCharacter.Build("Guard", null, new Vector3(0, 0, 2.6f), -Vector3.UnitZ, StageKit.Paint("GuardSuit", StageUi.Pink), limbBodies: false);
        var black = StageKit.Paint("Black", new Color(0.06f, 0.06f, 0.07f), 0.5f);
        StageKit.Sphere("Mask", guardParts.Root.Transform.Find("Head")!, new Vector3(0, 0.17f, 0.02f), 0.36f, black);
        // The gun and its flash hang on the right arm, so they move with it. This relies on
        // StageCharacter naming the guard's parts Head and ArmR.
        var hand = guardParts.Root.Transform.Find("ArmR")!;
        var gun = StageKit.Box("Gun", hand, new Vector3(0, -0.62f, 0.12f), new Vector3(0.08f, 0.14f, 0.34f), black);
        gun.SetActive(false);
        var flash = StageKit.Burst("GunEffect", hand, new Vector3(0, -0.62f, 0.35f), new Color(1f, 0.9f, 0.4f), new Color(1f, 0.4f, 0.1f, 0), speed: 6, size: 0.25f);

        // Both parents get their children in the same order, so one index picks a playable shape
        // and its final counterpart. The children start inactive, and candySoilder receives the
        // parents, not a chosen shape.
        var shapes = StageKit.Create("Shapes", null, new Vector3(0, PlateHeight, 0));
        var finals = StageKit.Create("FinalShapes", null, new Vector3(0, 10, 0));
        var candy = StageKit.Paint("Candy", new Color(0.93f, 0.68f, 0.3f), 0.5f);
        var candyShape = StageKit.Paint("CandyShape", new Color(0.72f, 0.42f, 0.12f), 0.6f);
        for (var s = 0; s < ShapeNames.Length; s++)
        {
            BuildShape(shapes.Transform, s, candy, candyShape);
            BuildFinal(finals.Transform, s, candyShape);
        }
        var box = StageKit.Cylinder("Box", null, new Vector3(0, PlateHeight + 0.25f, 0), PlateRadius * 2 + 0.3f, 0.5f, tin);
        StageKit.Cylinder("BoxLid", box.Transform, new Vector3(0, 0.53f, 0), 1.04f, 0.06f, StageKit.Paint("Lid", StageUi.Pink));

        var manager = StageKit.Create("Gamemanager", null, Vector3.Zero).AddComponent<Gamemanager>();
        manager.levels = stages.candy;
        manager.winObject = StageKit.Confetti(new Vector3(0, 9, 0));
        manager.FailObject = StageKit.Gloom(new Vector3(0, 1.5f, 0));

        var ui = StageUi.Build("Stage.Candy.Hint");
        var timerText = Ui.CreateLabel("TimerText", ui.Gameplay, "0:30", 52, TextAnchor.MiddleLeft, new Vector2(240, 70));
        timerText.Font = Font.Bold;
        timerText.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -20), new Vector2(240, 70));

        var game = StageKit.Create("CandyGame", null, Vector3.Zero).AddComponent<candySoilder>();
        game.anim = guardParts.Animator;
        game.gun = gun;
        game.gunEffect = flash;
        game.playCam = play.SceneObject;
        game.finalCam = final.SceneObject;
        game.boxObj = box;
        game.objectsParent = shapes;
        game.FinalobjectsParent = finals;
        game.popEffect = StageKit.Burst("PopEffect", null, new Vector3(0, PlateHeight, 0), StageUi.Gold, new Color(1, 1, 1, 0), burst: 60);
        game.timerText = timerText;
        game.audio = StageKit.Sound(game.SceneObject, StageSounds.Warning, loop: true, volume: 0.6f);
        game.bgAudio = bgAudio;

        ui.StartButton("Stage.Start", () =>
        {
            game.StartGame();
            manager.StartGame();
        });
    }

    /// <summary>Whether a point of the plate (x right, z away from the player) belongs to shape <paramref name="shape"/>.</summary>
    public static bool InShape(int shape, float x, float z)
    {
        var r = MathF.Sqrt(x * x + z * z);
        switch (shape)
        {
            case 0: return r < 0.72f;
            // The tip is at z = 0.85, and the base at z = -0.5 reaches out to |x| = 1.35 / 1.6,
            // about 0.84.
            case 1:
                // An upright triangle: below the two slanted sides and above the base.
                return z > -0.5f && z < 0.85f - 1.6f * MathF.Abs(x);
            case 2:
                var angle = MathF.Atan2(z, x);
                // The limit on r moves between 0.42 and 0.80 with the direction: straight away
                // from the player the angle is pi / 2, the cosine 1 and the limit 0.42 + 0.38. The
                // clamp comes before the squaring, because a negative cosine squared would push
                // the outline out too.
                return r < 0.42f + 0.38f * MathF.Pow(MathF.Max(0, MathF.Cos(2.5f * (angle - MathF.PI / 2))), 2);
            default:
                var canopy = z > 0 && r < 0.85f;
                // One column of tiles fits |x| < 0.12, as the next is at 0.22; it adds tiles at z
                // = 0, -0.22, -0.44 and -0.66.
                var handle = MathF.Abs(x) < 0.12f && z <= 0 && z > -0.75f;
                return canopy || handle;
        }
    }

    private static void BuildShape(Transform parent, int index, Material candy, Material shapePaint)
    {
        var shape = StageKit.Create(ShapeNames[index], parent, Vector3.Zero, active: false);
        var inside = StageKit.Create("Inside", shape.Transform, Vector3.Zero);
        var pieces = StageKit.Create("Pieces", shape.Transform, Vector3.Zero);
        var cells = (int)(PlateRadius * 2 / Pitch);
        var size = new Vector3(Pitch - 0.025f, 0.06f, Pitch - 0.025f);
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                // Subtracting (cells - 1) / 2f centres the grid: with 13 cells, i = 0 gives -6 *
                // 0.22 = -1.32 and i = 6 gives 0. The 2f keeps an even count centred, where
                // integer division would shift it by half a cell.
                var x = (i - (cells - 1) / 2f) * Pitch;
                var z = (j - (cells - 1) / 2f) * Pitch;
                if (x * x + z * z > PlateRadius * PlateRadius) continue;
                var isShape = InShape(index, x, z);
                var tile = StageKit.Box(isShape ? "InsidePiece" : "Piece", isShape ? inside.Transform : pieces.Transform,
                    new Vector3(x, isShape ? 0.01f : 0, z), size, isShape ? shapePaint : candy, solid: true);
                tile.Tag = isShape ? StageTags.Inside : StageTags.Extra;
                var body = tile.AddComponent<Rigidbody>();
                // Two settings hold a tile in place: a kinematic body ignores forces, and with
                // gravity off a released tile would still not fall by itself.
                body.IsKinematic = true;
                body.UseGravity = false;
                body.Mass = 0.05f;
                StageKit.Sound(tile, StageSounds.Crack, volume: 0.5f);
            }
    }

    /// <summary>The cut-out shape shown large to the final camera.</summary>
    private static void BuildFinal(Transform parent, int index, Material shapePaint)
    {
        var shape = StageKit.Create(ShapeNames[index], parent, Vector3.Zero, active: false);
        var tile = new Vector3(Pitch, Pitch, 0.1f);
        var cells = (int)(PlateRadius * 2 / Pitch);
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                var x = (i - (cells - 1) / 2f) * Pitch;
                var z = (j - (cells - 1) / 2f) * Pitch;
                // The plate's z becomes height here, so the shape stands upright before the final
                // camera. Position and size are both doubled, which puts parts 0.44 wide at a
                // spacing of 0.44, without gaps.
                if (InShape(index, x, z)) StageKit.Box("Part", shape.Transform, new Vector3(x * 2, z * 2, 0), tile * 2, shapePaint);
            }
    }
}
