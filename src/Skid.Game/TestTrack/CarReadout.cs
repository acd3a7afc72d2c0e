using System.Numerics;
using Skid.Engine;

namespace Skid.Game.TestTrack;

/// <summary>
/// A corner panel with the driven car's speed (km/h), gear (R, N, 1..) and engine speed, refreshed after
/// the car has moved each frame (<c>LateUpdate</c>). Texts come from per-value caches, so a steady drive
/// shows them without allocating.
/// </summary>
public sealed class CarReadout : Component
{
    public CarController? Car;
    public Label? Speed, Gear, Rpm;

    [NotCopied] private readonly NumberTexts _speedTexts = new(" km/h"), _rpmTexts = new(" rpm"), _gearTexts = new("");

    /// <summary>Builds the panel in the upper left corner of <paramref name="canvas"/> for <paramref name="car"/>, clear of
    /// the on-screen controls in the lower corners.</summary>
    public static CarReadout Create(Transform canvas, CarController car)
    {
        var panel = Ui.CreateImage("Car Readout", canvas, new Color(0.05f, 0.06f, 0.08f, 0.6f), new Vector2(260, 118));
        panel.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(260, 118));
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var readout = panel.AddComponent<CarReadout>();
        readout.Car = car;
        readout.Speed = Line(panel.Transform, "Speed", 40, 28);
        readout.Gear = Line(panel.Transform, "Gear", 26, -18);
        readout.Rpm = Line(panel.Transform, "Rpm", 22, -44);
        return readout;
    }

    private static Label Line(Transform panel, string name, float size, float y)
    {
        var label = Ui.CreateLabel(name, panel, "", size, TextAnchor.MiddleLeft, new Vector2(230, size * 1.3f));
        label.RectTransform.AnchoredPosition = new Vector2(0, y);
        return label;
    }

    protected override void LateUpdate()
    {
        if (!Exists(Car)) return;
        var car = Car!;
        if (Speed is not null) Speed.Text = _speedTexts.Of((int)MathF.Round(car.SpeedInHour));
        if (Rpm is not null) Rpm.Text = _rpmTexts.Of(100 * (int)MathF.Round(car.EngineRPM / 100));
        if (Gear is not null) Gear.Text = GearText(car.CurrentGear);
    }

    private string GearText(int gear) => gear switch
    {
        < 0 => "Gear R",
        0 => "Gear N",
        _ => _gearTexts.Of(gear, "Gear "),
    };

    /// <summary>The text of each whole number with a fixed suffix, made once per value shown.</summary>
    private sealed class NumberTexts(string suffix)
    {
        private readonly Dictionary<int, string> _texts = new();

        public string Of(int value, string prefix = "")
        {
            if (!_texts.TryGetValue(value, out var text)) _texts[value] = text = prefix + value + suffix;
            return text;
        }
    }
}
