using System.Numerics;
using Skid.Engine;

/// <summary>One paint swatch: the colour, an overlay whose opacity shows the smoothness, and a mark with a
/// larger scale while it is the chosen paint. Its object carries the button that chooses it.</summary>
public sealed class ColorPresentUI : Component
{
    public Image? MainColorImage;
    public Image? SmoothnessImage;
    public SceneObject? SelectedObject;
    /// <summary>Opacity of <see cref="SmoothnessImage"/> at smoothness 1.</summary>
    public float MaxSmoothness = 0.7f;
    public float InSelectScale = 1.2f;
    public float InDeselectScale = 0.8f;

    public Button? GetButton => GetComponent<Button>();

    /// <summary>Shows <paramref name="color"/>: its colour on the main image, its smoothness as the overlay's opacity.</summary>
    public void InitColor(CarColorPreset color)
    {
        if (MainColorImage is not null) MainColorImage.Color = color.Color;
        SmoothnessImage.SetAlpha(MaxSmoothness * color.Smoothness);
    }

    public void SelectColor(bool select)
    {
        SelectedObject?.SetActive(select);
        var s = select ? InSelectScale : InDeselectScale;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
