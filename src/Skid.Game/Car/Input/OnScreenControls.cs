using System.Numerics;
using Skid.Engine;

/// <summary>
/// Builds the three on-screen driving panels (arrows, steering wheel, tilt) on a canvas, each stretched over
/// it, as a race scene lays them out: steering on the left, pedals on the right. Every panel is assembled
/// inactive and then switched on, so its control wakes up with all its buttons in place and at once shows
/// or hides itself for the current control option.
/// </summary>
public static class OnScreenControls
{
    public const string NoAccelerometerText = "Tilt steering needs an accelerometer";
    private static readonly Vector2 PedalSize = new(150, 150), ArrowSize = new(150, 150);
    private static readonly Color ButtonColor = new(1, 1, 1, 0.35f);

    public readonly record struct Panels(ArrowsControlUI Arrows, SteerWheelControlUI SteerWheel, AccelerometerControlUI Accelerometer);

    public static Panels Create(Transform canvas)
    {
        var arrowsObject = Panel("Arrows Control", canvas);
        var arrows = arrowsObject.AddComponent<ArrowsControlUI>();
        arrows.ShowControlType = ControlType.Arrows;
        arrows.TurnLeftButton = Button("Left", arrowsObject.Transform, "<", new Vector2(0, 0), new Vector2(110, 110), ArrowSize);
        arrows.TurnRigthButton = Button("Right", arrowsObject.Transform, ">", new Vector2(0, 0), new Vector2(290, 110), ArrowSize);
        (arrows.AccelerationButton, arrows.DecelerationButton) = Pedals(arrowsObject.Transform);

        var wheelObject = Panel("Steer Wheel Control", canvas);
        var wheel = wheelObject.AddComponent<SteerWheelControlUI>();
        wheel.ShowControlType = ControlType.SteerWheel;
        wheel.SteerWheelButton = Button("Wheel", wheelObject.Transform, "", new Vector2(0, 0), new Vector2(200, 200), new Vector2(300, 300));
        wheel.SteerWheelButton.GetComponent<Image>()!.Roundness = 1;
        // A mark at the top of the rim shows the wheel's angle.
        var mark = Ui.CreateImage("Mark", wheel.SteerWheelButton.Transform, new Color(0.95f, 0.55f, 0.12f, 0.9f), new Vector2(24, 60));
        mark.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 115);
        mark.GetComponent<Image>()!.RaycastTarget = false;
        (wheel.AccelerationButton, wheel.DecelerationButton) = Pedals(wheelObject.Transform);

        var tiltObject = Panel("Accelerometer Control", canvas);
        var tilt = tiltObject.AddComponent<AccelerometerControlUI>();
        tilt.ShowControlType = ControlType.Accelerometr;
        (tilt.AccelerationButton, tilt.DecelerationButton) = Pedals(tiltObject.Transform);
        var notice = Ui.CreateLabel("No Accelerometer", tiltObject.Transform, NoAccelerometerText, 26, TextAnchor.MiddleCenter, new Vector2(700, 40));
        notice.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(700, 40));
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

    private static (CustomButton Gas, CustomButton Brake) Pedals(Transform panel) =>
        (Button("Acceleration", panel, "GAS", new Vector2(1, 0), new Vector2(-110, 200), PedalSize),
         Button("Deceleration", panel, "BRAKE", new Vector2(1, 0), new Vector2(-290, 110), PedalSize));

    private static CustomButton Button(string name, Transform panel, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Ui.CreateImage(name, panel, ButtonColor, size);
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        obj.GetComponent<Image>()!.Roundness = 0.3f;
        var button = obj.AddComponent<CustomButton>();
        button.Colors = Ui.StandardColors;
        if (caption.Length > 0)
        {
            var label = Ui.CreateLabel("Text", obj.Transform, caption, 30, TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
        }
        return button;
    }
}
