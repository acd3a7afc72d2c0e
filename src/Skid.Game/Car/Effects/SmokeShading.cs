using Skid.Engine;

/// <summary>
/// Lights a smoke or dust particle system the way the scene lights a matte surface: its own colour under the
/// brightness of the scene's ambient plus a share of the main light, since billboards are drawn unlit. Only
/// the brightness of the light is taken, not its hue, so tyre smoke stays grey and dust stays sandy under a
/// warm or cold sun. Hooks: <c>Update</c> shades the system's start and end colours each frame, so a scene
/// that sets its lighting late or changes it still gets matching smoke. Allocates nothing.
/// </summary>
public sealed class SmokeShading : Component
{
    /// <summary>Colour of the puff in white light, alpha included.</summary>
    public Color StartAlbedo = new(0.86f, 0.86f, 0.88f, 0.5f);
    /// <summary>Colour at the end of a particle's life; its alpha is normally 0 so puffs fade out.</summary>
    public Color EndAlbedo = new(0.86f, 0.86f, 0.88f, 0f);
    /// <summary>Share of the main light the smoke catches; the rest of it is lit by the ambient only.</summary>
    public float LightShare = 0.55f;

    [NotCopied] private ParticleSystem? _system;

    protected override void Awake() => _system = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (_system is null) return;
        var light = Light(RenderSettings.AmbientColor, RenderWorld.Current.MainLight, LightShare);
        _system.StartColor = Shade(StartAlbedo, light);
        _system.EndColor = Shade(EndAlbedo, light);
    }

    /// <summary>The brightness of the light falling on the smoke: the luminance of the ambient plus
    /// <paramref name="share"/> of the main light.</summary>
    public static float Light(Color ambient, DirectionalLight? main, float share)
    {
        var light = Luminance(ambient);
        if (main is not null && main.IsActiveAndEnabled) light += Luminance(main.Color) * main.Intensity * share;
        return light;
    }

    /// <summary>An albedo under a grey light of brightness <paramref name="light"/>, each channel capped at 1
    /// (a bright light whitens the puff); the alpha is the albedo's.</summary>
    public static Color Shade(Color albedo, float light) => new(
        MathF.Min(1, albedo.R * light), MathF.Min(1, albedo.G * light), MathF.Min(1, albedo.B * light), albedo.A);

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
