/*
 * Tests the paint swatch panel by itself, without a shop window. The constructor builds a panel
 * with one template swatch, Car makes presets with palettes of a chosen length, and Model records
 * the colours the panel applies. A test passes a car and the model to SelectCar, then looks at the
 * visible swatches, the recorded colours and the colour index stored in PlayerProfile.
 */
using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.UI;

namespace Skid.Game.Tests.Shop;

/// <summary>The paint swatches on a bare panel (template swatch 40 wide) with hand-made palettes.</summary>
public sealed class PaintTests : IDisposable
{
    /// <summary>
    /// Stands in for the car model and keeps each colour in order, so tests can check both the
    /// latest paint and how often painting happened.
    /// </summary>
    private sealed class Model : ISetColor
    {
        public List<CarColorPreset> Painted { get; } = new();
        public void SetColor(CarColorPreset colorPreset) => Painted.Add(colorPreset);
    }

    private readonly UiFixture _f = new();
    private readonly CarSetColorUI _panel;
    private readonly Vector2 _origin = new(-100, 20);
    private readonly Model _model = new();

    public PaintTests()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var panelObject = Ui.CreateRect("Paint", canvas.Transform, new Vector2(600, 200)).SceneObject;
        // Kept inactive until the template is complete and assigned, so the panel is first active
        // with ColorPresentRef already set.
        panelObject.SetActive(false);
        _panel = panelObject.AddComponent<CarSetColorUI>();
        var swatch = Ui.CreateImage("Swatch", panelObject.Transform, Color.White, new Vector2(40, 40));
        swatch.GetComponent<RectTransform>()!.AnchoredPosition = _origin;
        swatch.AddComponent<Button>();
        var present = swatch.AddComponent<ColorPresentUI>();
        present.MainColorImage = Ui.CreateImage("Color", swatch.Transform, Color.White).GetComponent<Image>();
        // The gloss starts fully transparent, so any alpha seen later was set by the panel.
        present.SmoothnessImage = Ui.CreateImage("Gloss", swatch.Transform, new Color(1, 1, 1, 0)).GetComponent<Image>();
        present.SelectedObject = Ui.CreateImage("Selected", swatch.Transform, Color.White);
        _panel.ColorPresentRef = present;
        panelObject.SetActive(true);
    }

    public void Dispose() => _f.Dispose();

    private static CarPreset Car(string name, int colors)
    {
        // Red rises and blue falls by a tenth per index, which makes the colours distinct and a
        // mixed-up swatch noticeable.
        var palette = Enumerable.Range(0, colors).Select(i => new CarColorPreset(new Color(i / 10f, 0.5f, 1 - i / 10f), 0.5f)).ToList();
        return new CarPreset(name, "", "", palette, "", LockedContent.UnlockType.Unlocked, 0, null) { Name = name };
    }

    /// <summary>
    /// Evaluated on each access, so it reflects the current state of the panel after a new car is
    /// selected.
    /// </summary>
    private List<ColorPresentUI> Visible => _panel.Colors.Where(s => s.SceneObject.ActiveSelf).ToList();

    [Fact]
    public void ThreeColours_LaidOutByWidthAndGap_StoredIndexMarkedAndWorn()
    {
        var car = Car("Three", 3);
        // Stored before the car is shown, so the panel has to read the choice back from the
        // profile.
        PlayerProfile.SetCarColor(car, car.AvailibleColors[2]);
        _panel.SelectCar(car, _model);

        var xs = Visible.Select(s => s.GetComponent<RectTransform>()!.AnchoredPosition).ToArray();
        // The step of 80 is the swatch width of 40 plus a gap of 40, which puts the swatches at x
        // = -100, -20 and 60.
        Assert.Equal([_origin, _origin + new Vector2(80, 0), _origin + new Vector2(160, 0)], xs);
        Assert.Equal([0.8f, 0.8f, 1.2f], Visible.Select(s => s.Transform.LocalScale.X));
        Assert.Equal([false, false, true], Visible.Select(s => s.SelectedObject!.ActiveSelf));
        // Showing the car paints the model exactly once, with the stored colour.
        Assert.Equal([car.AvailibleColors[2]], _model.Painted);
        // A smoothness of 0.5 appears as an alpha of 0.35, not as the raw value.
        Assert.Equal(0.35f, Visible[0].SmoothnessImage!.Color.A, 5);
        Assert.Equal(car.AvailibleColors[1].Color, Visible[1].MainColorImage!.Color);
        // The template is only copied from and stays hidden itself.
        Assert.False(_panel.ColorPresentRef!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ShorterPalette_ReusesTheFirstSwatches_AndHidesTheRest()
    {
        _panel.SelectCar(Car("Five", 5), _model);
        // Copied before the next selection, so the same swatch objects can be compared afterwards.
        var first = _panel.Colors.ToArray();
        _panel.SelectCar(Car("Two", 2), _model);
        // The three surplus swatches are hidden but kept in the list for a longer palette.
        Assert.Equal(5, _panel.Colors.Count);
        Assert.Equal(first.Take(2), Visible);
        Assert.All(first.Skip(2), s => Assert.False(s.SceneObject.ActiveSelf));
    }

    [Fact]
    public void PaletteBeyondTheMaximum_ShowsSeven_AndLogsTheCarAndTheMaximum()
    {
        var car = Car("Nine", 9);
        _panel.SelectCar(car, _model);
        // The last two of the nine colours get no swatch, and the excess is reported once.
        Assert.Equal(7, Visible.Count);
        Assert.Equal(1, _f.Log.Count(LogLevel.Error, $"In carPreset({car}) Available colors are greater than the maximum count (Max count is 7)"));
    }

    [Fact]
    public void Tap_StoresThePaintAtOnce_RepaintsTheModel_AndMovesTheMark()
    {
        var car = Car("Tap", 4);
        _panel.SelectCar(car, _model);
        Visible[3].GetButton!.OnClick.Invoke();
        Assert.Equal(3, PlayerProfile.GetCarColorIndex(car));
        Assert.Equal(car.AvailibleColors[3], _model.Painted[^1]);
        Assert.Equal([false, false, false, true], Visible.Select(s => s.SelectedObject!.ActiveSelf));

        // Selecting the car again must bring back the tapped colour from the profile, not the
        // first one.
        _panel.SelectCar(car, _model);   // shown again later
        Assert.True(Visible[3].SelectedObject!.ActiveSelf);
        Assert.Equal(car.AvailibleColors[3], _model.Painted[^1]);
    }
}
