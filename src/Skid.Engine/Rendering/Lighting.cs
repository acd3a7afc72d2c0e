using System.Numerics;

namespace Skid.Engine;

/// <summary>A sun: parallel light shining along its object's forward axis. The first enabled one lights the
/// scene and, where the quality level allows, casts real-time shadows.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public bool CastShadows { get; set; } = true;
    /// <summary>How dark a shadowed surface is (0 = no shadow, 1 = only ambient light).</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>Direction the light travels in, world space, unit length.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Current.Lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Lights.Remove(this);
}

/// <summary>Ambient light, fog and sky of the scene being drawn.</summary>
public sealed class RenderSettingsState
{
    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.45f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.72f, 0.80f, 0.90f);
    /// <summary>Linear fog: none before <see cref="FogStart"/>, full at <see cref="FogEnd"/> (metres from the camera).</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 400f;
    public Color SkyTopColor { get; set; } = new(0.30f, 0.50f, 0.85f);
    public Color SkyHorizonColor { get; set; } = new(0.75f, 0.84f, 0.95f);
    public Color SkyGroundColor { get; set; } = new(0.45f, 0.45f, 0.42f);

    public void ResetToDefaults()
    {
        var d = new RenderSettingsState();
        AmbientColor = d.AmbientColor; Fog = d.Fog; FogColor = d.FogColor; FogStart = d.FogStart; FogEnd = d.FogEnd;
        SkyTopColor = d.SkyTopColor; SkyHorizonColor = d.SkyHorizonColor; SkyGroundColor = d.SkyGroundColor;
    }
}

/// <summary>The current runtime's <see cref="RenderSettingsState"/>.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => RenderWorld.Current.Settings;
    public static Color AmbientColor { get => S.AmbientColor; set => S.AmbientColor = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }
    public static Color SkyTopColor { get => S.SkyTopColor; set => S.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => S.SkyHorizonColor; set => S.SkyHorizonColor = value; }
    public static Color SkyGroundColor { get => S.SkyGroundColor; set => S.SkyGroundColor = value; }
}
