using System.Collections;
using GameBalance;
using Skid.Engine;

/// <summary>
/// The parameters tab of the car selection: the description and three bars (power, control, mass), each
/// the car's figure over the largest figure of the cars the regime offers. The maxima are computed on the
/// first car shown and kept for the panel's life. While the panel is visible the bars move towards their
/// targets by at most <see cref="ChangeParamsSpeed"/> per second; a hidden panel sets them at once.
/// </summary>
public sealed class CarParamsUI : Component
{
    public Slider? PowerSlider;
    public Slider? ControlSlider;
    public Slider? MassSlider;
    /// <summary>Bar change per second.</summary>
    public float ChangeParamsSpeed = 1.5f;
    public Label? DescriptionText;
    public float MaxPower;
    public float MaxControl;
    public float MaxMass;

    [NotCopied] private SequenceHandle? _bars;

    private static List<CarPreset?> CanSelectCars => WorldLoading.RegimeSettings?.AvailableCars ?? new List<CarPreset?>();

    /// <summary>Shows <paramref name="newCar"/>'s description and moves the bars to its figures.</summary>
    public void SelectCar(CarPreset newCar)
    {
        if (MaxPower == 0) ComputeMaxima();
        if (DescriptionText is not null) DescriptionText.Text = newCar.DisplayDescription;
        if (_bars is not null) StopSequence(_bars);
        _bars = null;
        var power = Ratio(newCar.GetPower, MaxPower);
        var control = Ratio(newCar.GetControl, MaxControl);
        var mass = Ratio(newCar.GetMass, MaxMass);
        if (!SceneObject.ActiveInHierarchy)
        {
            Set(PowerSlider, power);
            Set(ControlSlider, control);
            Set(MassSlider, mass);
            return;
        }
        _bars = StartSequence(MoveBars(power, control, mass));
    }

    private void ComputeMaxima()
    {
        foreach (var car in CanSelectCars)
        {
            if (car is null) continue;
            MaxPower = MathF.Max(MaxPower, car.GetPower);
            MaxControl = MathF.Max(MaxControl, car.GetControl);
            MaxMass = MathF.Max(MaxMass, car.GetMass);
        }
        if (MaxPower == 0 || MaxControl == 0 || MaxMass == 0)
            Log.Error("[CarParamsUI] the regime offers no car with power, control and mass; the bars stay empty");
    }

    // A zero maximum (no usable car in the regime) shows an empty bar rather than NaN.
    private static float Ratio(float value, float max) => max > 0 ? value / max : 0;

    private static void Set(Slider? slider, float value)
    {
        if (slider is not null) slider.Value = value;
    }

    private IEnumerator MoveBars(float power, float control, float mass)
    {
        while (!AtTarget(PowerSlider, power) || !AtTarget(ControlSlider, control) || !AtTarget(MassSlider, mass))
        {
            var step = Time.DeltaTime * ChangeParamsSpeed;
            Step(PowerSlider, power, step);
            Step(ControlSlider, control, step);
            Step(MassSlider, mass, step);
            yield return null;
        }
        _bars = null;
    }

    // A slider clamps into its range, so a target outside it counts as reached at the range's end.
    private static bool AtTarget(Slider? s, float target) =>
        s is null || s.Value == Math.Clamp(target, MathF.Min(s.MinValue, s.MaxValue), MathF.Max(s.MinValue, s.MaxValue));

    private static void Step(Slider? s, float target, float maxDelta)
    {
        if (s is not null) s.Value = MathUtil.MoveTowards(s.Value, target, maxDelta);
    }
}
