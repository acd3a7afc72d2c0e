using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.UI;

/// <summary>Builds the round speedometer at the bottom right: a dial with ticks and a red zone over the last
/// fifth of the revs, the rev needle, the speed and the gear. On a phone the on-screen pedals take that
/// corner, so the dial sits smaller at the bottom centre, between the steering and the pedals.</summary>
internal static class Speedometer
{
    public const float Sweep = 315, Diameter = 250;
    /// <summary>Where 0 rpm stands, counter-clockwise from straight up (lower left).</summary>
    public const float ZeroRpmAngle = 157.5f;
    /// <summary>Size of the dial between the on-screen controls, against its desktop size.</summary>
    public const float BetweenControlsScale = 0.62f;
    private const int Ticks = 8;

    public static CarStateUI Build(Transform parent, bool betweenControls = false)
    {
        var root = HudKit.Panel("Speedometer", parent, new Vector2(1, 0), new Vector2(-24, 24), new Vector2(Diameter, Diameter), Color.Clear);
        if (betweenControls)
        {
            root.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(Diameter, Diameter));
            root.Transform.LocalScale = new Vector3(BetweenControlsScale, BetweenControlsScale, 1);
        }
        var centre = new Vector2(0.5f, 0.5f);
        Disc("Rim", root.Transform, new Color(0.04f, 0.05f, 0.07f, 0.7f), Diameter, 0, 1);
        // The red zone: a sector from 80 % of the sweep to its end, covered in the middle by the face.
        var redStart = 360 - ZeroRpmAngle + 0.8f * Sweep;
        Disc("RedZone", root.Transform, new Color(0.85f, 0.15f, 0.12f, 0.9f), Diameter - 14, -redStart, 0.2f * Sweep / 360);
        Disc("Face", root.Transform, new Color(0.07f, 0.08f, 0.1f, 0.92f), Diameter - 30, 0, 1);
        for (var i = 0; i <= Ticks * 2; i++)
        {
            var major = i % 2 == 0;
            var holder = Ui.CreateRect("Tick", root.Transform, Vector2.Zero);
            holder.Place(centre, Vector2.Zero, Vector2.Zero);
            holder.Transform.LocalRotation = Rotations.FromEuler(0, 0, ZeroRpmAngle - i * Sweep / (Ticks * 2));
            var color = i >= Ticks * 2 * 0.8f ? new Color(1, 0.35f, 0.3f) : Ui.TextColor;
            var length = major ? 16f : 8f;
            HudKit.Box("Mark", holder.Transform, color, centre, new Vector2(0, Diameter / 2 - 22 - length / 2), new Vector2(major ? 4 : 2, length));
        }

        var arrow = Ui.CreateRect("Tahometer", root.Transform, Vector2.Zero);
        arrow.Place(centre, Vector2.Zero, Vector2.Zero);
        var needleHolder = Ui.CreateRect("Zero", arrow.Transform, Vector2.Zero);
        needleHolder.Place(centre, Vector2.Zero, Vector2.Zero);
        needleHolder.Transform.LocalRotation = Rotations.FromEuler(0, 0, ZeroRpmAngle);
        var needle = HudKit.Box("Needle", needleHolder.Transform, Ui.Accent, centre, Vector2.Zero, new Vector2(5, Diameter / 2 - 26));
        needle.RectTransform.Pivot = new Vector2(0.5f, 0.1f);
        Disc("Hub", root.Transform, new Color(0.16f, 0.17f, 0.2f), 22, 0, 1);

        var speed = HudKit.Text("Speed", root.Transform, "000", 50, TextAnchor.MiddleCenter, centre, new Vector2(0, -34), new Vector2(160, 56), bold: true);
        HudKit.Caption(root.Transform, "Hud.Kph", centre, new Vector2(0, -66), new Vector2(100, 20), TextAnchor.MiddleCenter);
        var gearBox = HudKit.Panel("GearBox", root.Transform, centre, new Vector2(0, 48), new Vector2(40, 36), new Color(1, 1, 1, 0.1f));
        var gear = HudKit.Text("Gear", gearBox.Transform, "0", 24, TextAnchor.MiddleCenter, centre, Vector2.Zero, new Vector2(40, 36), Ui.Accent, bold: true);

        var state = root.SceneObject.AddComponent<CarStateUI>();
        state.SpeedText = speed;
        state.CurrentGearText = gear;
        state.TahometerArrow = arrow;
        state.MinArrowAngle = 0;
        state.MaxArrowAngle = -Sweep;
        return state;
    }

    /// <summary>A plain disc or a sector of one: <paramref name="fill"/> of the turn, starting at
    /// <paramref name="rotation"/> degrees (counter-clockwise) from the top and sweeping clockwise.</summary>
    private static void Disc(string name, Transform parent, Color color, float diameter, float rotation, float fill)
    {
        var image = HudKit.Box(name, parent, color, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter, diameter));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = fill;
        if (rotation != 0) image.Transform.LocalRotation = Rotations.FromEuler(0, 0, rotation);
    }
}
