using Skid.Engine;

/// <summary>
/// Lights a smoke or dust particle system the way the scene lights a matte surface: its own colour under the
/// scene's ambient plus a share of the main light, since billboards are drawn unlit. Hooks: <c>Update</c>
/// shades the system's start and end colours each frame, so a scene that sets its lighting late or changes it
/// still gets matching smoke. Allocates nothing.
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

    /// <summary>The light falling on the smoke: the ambient plus <paramref name="share"/> of the main light.</summary>
    public static Color Light(Color ambient, DirectionalLight? main, float share)
    {
        if (main is null || !main.IsActiveAndEnabled) return ambient;
        var sun = main.Color * (main.Intensity * share);
        return new Color(ambient.R + sun.R, ambient.G + sun.G, ambient.B + sun.B);
    }

    /// <summary>An albedo under a light, each channel capped at 1; the alpha is the albedo's.</summary>
    public static Color Shade(Color albedo, Color light) => new(
        MathF.Min(1, albedo.R * light.R), MathF.Min(1, albedo.G * light.G), MathF.Min(1, albedo.B * light.B), albedo.A);
}
