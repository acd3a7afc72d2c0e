using GameBalance;
using Skid.Engine;

/// <summary>
/// The paint tab of the car selection: a row of swatches for the shown car's palette, copied from the hidden
/// template swatch <see cref="ColorPresentRef"/> and kept for reuse (a shorter palette hides the rest). The
/// stored paint is marked; a tap stores the tapped paint in the profile at once and repaints the showroom
/// model. Hook: creation hides the template.
/// </summary>
public sealed class CarSetColorUI : Component
{
    public const string TooManyColorsError = "In carPreset({0}) Available colors are greater than the maximum count (Max count is {1})";

    public ColorPresentUI? ColorPresentRef;
    /// <summary>Gap between neighbouring swatches, UI units.</summary>
    public float OffsetBetweenPresets = 40;
    public int MaxColors = 7;
    public CarPreset? CurrentCar;
    public ISetColor? CarOnScene;
    public List<ColorPresentUI> Colors = new();

    protected override void Awake() => ColorPresentRef?.SceneObject.SetActive(false);

    /// <summary>Shows the palette of <paramref name="newCar"/> (at most <see cref="MaxColors"/> entries, with an
    /// error line for a longer one), marks its stored paint and paints <paramref name="carOnScene"/> in it.</summary>
    public void SelectCar(CarPreset newCar, ISetColor carOnScene)
    {
        CurrentCar = newCar;
        CarOnScene = carOnScene;
        foreach (var swatch in Colors)
        {
            swatch.SelectColor(false);
            swatch.SceneObject.SetActive(false);
        }
        var palette = newCar.AvailibleColors;
        for (var b = 0; b < palette.Count; b++)
        {
            if (b >= MaxColors)
            {
                Log.Error(string.Format(TooManyColorsError, newCar, MaxColors));
                break;
            }
            var swatch = b < Colors.Count ? Colors[b] : CreateSwatch(b);
            if (swatch is null) return;
            swatch.SceneObject.SetActive(true);
            swatch.SelectColor(false);
            var color = palette[b];
            swatch.InitColor(color);
            var button = swatch.GetButton;
            if (button is null) continue;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => OnTap(swatch, color));
        }
        if (palette.Count == 0)
        {
            Log.Error($"[CarSetColorUI] {newCar.Name} has no paints");
            return;
        }
        // A stored index the palette no longer reaches shows (and paints) the first paint, as the race does.
        var k = PlayerProfile.GetCarColorIndex(newCar);
        if (k < 0 || k >= Math.Min(palette.Count, MaxColors)) k = 0;
        Colors[k].SelectColor(true);
        CarOnScene.SetColor(palette[k]);
    }

    private ColorPresentUI? CreateSwatch(int b)
    {
        if (ColorPresentRef is null)
        {
            Log.Error("[CarSetColorUI] no template swatch");
            return null;
        }
        var template = ColorPresentRef.GetComponent<RectTransform>()!;
        var copy = Templates.Instantiate(ColorPresentRef.SceneObject, ColorPresentRef.Transform.Parent);
        var rect = copy.GetComponent<RectTransform>()!;
        var origin = template.AnchoredPosition;
        rect.AnchoredPosition = new System.Numerics.Vector2(origin.X + (OffsetBetweenPresets + template.SizeDelta.X) * b, origin.Y);
        var swatch = copy.GetComponent<ColorPresentUI>()!;
        Colors.Add(swatch);
        return swatch;
    }

    private void OnTap(ColorPresentUI swatch, CarColorPreset color)
    {
        foreach (var s in Colors) s.SelectColor(false);
        if (CurrentCar is not null) PlayerProfile.SetCarColor(CurrentCar, color);
        swatch.SelectColor(true);
        CarOnScene?.SetColor(color);
    }
}
