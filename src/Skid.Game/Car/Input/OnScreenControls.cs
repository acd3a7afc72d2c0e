using System.Numerics;
using Skid.Engine;

/// <summary>
/// Builds the three on-screen driving panels (arrows, steering wheel, tilt) on a canvas or HUD layer, each
/// stretched over it, laid out for the thumbs: steering in the lower left corner, the pedals (a tall gas
/// pedal in the corner, the brake beside it) in the lower right. Everything stays inside the two corner
/// blocks of <see cref="CornerSize"/>, which the race display keeps free on a phone. Every panel is
/// assembled inactive and then switched on, so its control wakes up with all its buttons in place and at
/// once shows or hides itself for the current control option.
/// </summary>
public static class OnScreenControls
{
    public const string NoAccelerometerKey = "Controls.NoAccelerometer";
    /// <summary>Width and height, in canvas units of the 1280×720 reference, of each lower corner block the
    /// controls occupy.</summary>
    public static readonly Vector2 CornerSize = new(370, 330);

    private const float Rim = 5, WheelRim = 16;
    private static readonly Vector2 ArrowSize = new(150, 150), GasSize = new(130, 200), BrakeSize = new(150, 130), WheelSize = new(280, 280);
    private static readonly Vector2 LeftArrowAt = new(110, 115), RightArrowAt = new(280, 115), WheelAt = new(185, 175);
    private static readonly Vector2 GasAt = new(-100, 135), BrakeAt = new(-270, 100);
    private static readonly Color RimColor = new(1, 1, 1, 0.85f), IconColor = new(1, 1, 1, 0.95f);

    /// <summary>The fill is accent-coloured, tinted to a dark translucent grey at rest; while a finger holds
    /// the button the tint lifts and the fill glows in the accent colour.</summary>
    private static ColorBlock FillColors
    {
        get
        {
            var rest = new Color(0.1f / Ui.Accent.R, 0.1f / Ui.Accent.G, 0.11f / Ui.Accent.B, 0.5f);
            return new(rest, rest, new Color(1, 1, 1, 0.85f), rest, rest with { A = 0.25f }, 1, 0.05f);
        }
    }

    public readonly record struct Panels(ArrowsControlUI Arrows, SteerWheelControlUI SteerWheel, AccelerometerControlUI Accelerometer);

    public static Panels Create(Transform canvas)
    {
        var arrowsObject = Panel("Arrows Control", canvas);
        var arrows = arrowsObject.AddComponent<ArrowsControlUI>();
        arrows.ShowControlType = ControlType.Arrows;
        arrows.TurnLeftButton = Button("Left", arrowsObject.Transform, Vector2.Zero, LeftArrowAt, ArrowSize, 1);
        Chevron(arrows.TurnLeftButton.Transform, pointsLeft: true);
        arrows.TurnRigthButton = Button("Right", arrowsObject.Transform, Vector2.Zero, RightArrowAt, ArrowSize, 1);
        Chevron(arrows.TurnRigthButton.Transform, pointsLeft: false);
        (arrows.AccelerationButton, arrows.DecelerationButton) = Pedals(arrowsObject.Transform);

        var wheelObject = Panel("Steer Wheel Control", canvas);
        var wheel = wheelObject.AddComponent<SteerWheelControlUI>();
        wheel.ShowControlType = ControlType.SteerWheel;
        wheel.SteerWheelButton = Button("Wheel", wheelObject.Transform, Vector2.Zero, WheelAt, WheelSize, 1, WheelRim);
        WheelFace(wheel.SteerWheelButton.Transform);
        (wheel.AccelerationButton, wheel.DecelerationButton) = Pedals(wheelObject.Transform);

        var tiltObject = Panel("Accelerometer Control", canvas);
        var tilt = tiltObject.AddComponent<AccelerometerControlUI>();
        tilt.ShowControlType = ControlType.Accelerometr;
        (tilt.AccelerationButton, tilt.DecelerationButton) = Pedals(tiltObject.Transform);
        // Tilt leaves the steering corner empty, so the notice takes its place.
        var notice = LocalizedText.Bind(Ui.CreateLabel("No Accelerometer", tiltObject.Transform, "", 24, TextAnchor.LowerLeft, new Vector2(CornerSize.X, 80)), NoAccelerometerKey);
        notice.WordWrap = true;
        notice.RectTransform.Place(Vector2.Zero, new Vector2(24, 24), new Vector2(CornerSize.X - 24, 80));
        tilt.AccelerometerNotSupportObject = notice.SceneObject;

        arrowsObject.SetActive(true);
        wheelObject.SetActive(true);
        tiltObject.SetActive(true);
        return new Panels(arrows, wheel, tilt);
    }

    private static SceneObject Panel(string name, Transform canvas)
    {
        var obj = new SceneObject(name, canvas, active: false);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    private static (CustomButton Gas, CustomButton Brake) Pedals(Transform panel)
    {
        var gas = Button("Acceleration", panel, new Vector2(1, 0), GasAt, GasSize, 0.35f);
        Ribs(gas.Transform, GasSize, 4);
        var brake = Button("Deceleration", panel, new Vector2(1, 0), BrakeAt, BrakeSize, 0.35f);
        Ribs(brake.Transform, BrakeSize, 3);
        return (gas, brake);
    }

    /// <summary>A button with a light rim around a translucent fill, which takes the touches and shows the press.</summary>
    private static CustomButton Button(string name, Transform panel, Vector2 anchor, Vector2 centre, Vector2 size, float roundness, float rim = Rim)
    {
        var obj = Ui.CreateImage(name, panel, Ui.Accent, size);
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = centre;
        var fill = obj.GetComponent<Image>()!;
        fill.Roundness = roundness;
        var ring = Decoration("Rim", obj.Transform, RimColor, Vector2.Zero, Vector2.Zero);
        ring.RectTransform.Stretch();
        ring.Roundness = roundness;
        ring.OutlineThickness = rim;
        var button = obj.AddComponent<CustomButton>();
        button.TargetGraphic = fill;
        button.Colors = FillColors;
        return button;
    }

    private static Image Decoration(string name, Transform parent, Color color, Vector2 position, Vector2 size, float rotation = 0)
    {
        var obj = Ui.CreateImage(name, parent, color, size);
        obj.GetComponent<RectTransform>()!.AnchoredPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        var image = obj.GetComponent<Image>()!;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Two bars meeting at a point: "&lt;" or "&gt;".</summary>
    private static void Chevron(Transform button, bool pointsLeft)
    {
        const float length = 54, thickness = 14;
        var side = pointsLeft ? 1 : -1;
        var tip = new Vector2(-side * 16, 0);
        var half = length / 2 / MathF.Sqrt(2);
        Decoration("Upper", button, IconColor, tip + new Vector2(side * half, half), new Vector2(length, thickness), side * 45).Roundness = 1;
        Decoration("Lower", button, IconColor, tip + new Vector2(side * half, -half), new Vector2(length, thickness), -side * 45).Roundness = 1;
    }

    /// <summary>The grip ribs of a pedal.</summary>
    private static void Ribs(Transform pedal, Vector2 size, int count)
    {
        var spacing = (size.Y - 50) / (count - 1);
        for (var i = 0; i < count; i++)
            Decoration("Rib", pedal, IconColor, new Vector2(0, -(size.Y - 50) / 2 + i * spacing), new Vector2(size.X * 0.55f, 9)).Roundness = 1;
    }

    /// <summary>Three spokes from the hub to the rim (left, right, down) and a mark at the top of the rim,
    /// which shows the wheel's angle.</summary>
    private static void WheelFace(Transform wheel)
    {
        var reach = WheelSize.X / 2 - WheelRim / 2;
        Decoration("Spokes", wheel, IconColor, Vector2.Zero, new Vector2(2 * reach, 18)).Roundness = 1;
        Decoration("Spoke", wheel, IconColor, new Vector2(0, -reach / 2), new Vector2(18, reach)).Roundness = 1;
        Decoration("Hub", wheel, IconColor, Vector2.Zero, new Vector2(64, 64)).Roundness = 1;
        Decoration("Mark", wheel, Ui.Accent with { A = 0.95f }, new Vector2(0, reach), new Vector2(20, WheelRim + 8)).Roundness = 0.5f;
    }
}
