using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Skid.Engine.Raylib;

/// <summary>The values every mesh program takes once per camera and frame.</summary>
internal readonly record struct FrameUniforms(
    Vector3 ViewPosition, Vector3 FogColor, Vector2 FogRange, Vector3 LightDirection, Vector3 LightColor, Vector3 Ambient,
    Vector3 SkyTop, Vector3 SkyHorizon, Vector3 SkyGround, float ShadowTexel, float ShadowStrength, float ShadowNormalOffset,
    float ShadowDepthBias, Matrix4x4 LightViewProjection);

/// <summary>One compiled mesh shader variant with its uniform locations and the library material that draws
/// with it (the renderer sets the material's colour and textures per mesh).</summary>
internal sealed unsafe class MeshProgram
{
    public readonly SurfaceFeatures Features;
    public readonly RShader Shader;
    public RMaterial Material;
    public readonly int Smoothness;
    private readonly int _viewPos, _fogColor, _fogRange, _lightDir, _lightColor, _ambient, _skyTop, _skyHorizon, _skyGround,
        _shadowTexel, _shadowStrength, _shadowNormalOffset, _shadowDepthBias, _shadowFade, _lightVP;

    public MeshProgram(RShader shader, SurfaceFeatures features)
    {
        Shader = shader;
        Features = features;
        Material = RL.LoadMaterialDefault();
        Material.Shader = shader;
        Smoothness = RL.GetShaderLocation(shader, "smoothness");
        _viewPos = RL.GetShaderLocation(shader, "viewPos");
        _fogColor = RL.GetShaderLocation(shader, "fogColor");
        _fogRange = RL.GetShaderLocation(shader, "fogRange");
        _lightDir = RL.GetShaderLocation(shader, "lightDir");
        _lightColor = RL.GetShaderLocation(shader, "lightColor");
        _ambient = RL.GetShaderLocation(shader, "ambient");
        _skyTop = RL.GetShaderLocation(shader, "skyTop");
        _skyHorizon = RL.GetShaderLocation(shader, "skyHorizon");
        _skyGround = RL.GetShaderLocation(shader, "skyGround");
        _shadowTexel = RL.GetShaderLocation(shader, "shadowTexel");
        _shadowStrength = RL.GetShaderLocation(shader, "shadowStrength");
        _shadowNormalOffset = RL.GetShaderLocation(shader, "shadowNormalOffset");
        _shadowDepthBias = RL.GetShaderLocation(shader, "shadowDepthBias");
        _shadowFade = RL.GetShaderLocation(shader, "shadowFade");
        _lightVP = RL.GetShaderLocation(shader, "lightVP");
    }

    /// <summary>Sets the per-frame values this variant uses (the others have no location).</summary>
    public void SetFrame(in FrameUniforms f)
    {
        Vec3(_viewPos, f.ViewPosition);
        Vec3(_fogColor, f.FogColor);
        if (_fogRange >= 0) RL.SetShaderValue(Shader, _fogRange, f.FogRange, ShaderUniformDataType.Vec2);
        if (!Features.HasFlag(SurfaceFeatures.Lit)) return;
        Vec3(_lightDir, f.LightDirection);
        Vec3(_lightColor, f.LightColor);
        Vec3(_ambient, f.Ambient);
        if (Features.HasFlag(SurfaceFeatures.Glossy))
        {
            Vec3(_skyTop, f.SkyTop);
            Vec3(_skyHorizon, f.SkyHorizon);
            Vec3(_skyGround, f.SkyGround);
        }
        if (Features.HasFlag(SurfaceFeatures.Shadowed))
        {
            RL.SetShaderValue(Shader, _shadowTexel, f.ShadowTexel, ShaderUniformDataType.Float);
            RL.SetShaderValue(Shader, _shadowStrength, f.ShadowStrength, ShaderUniformDataType.Float);
            // Half a texel of the shadow map, in metres: enough to step off the surface, too little to show.
            RL.SetShaderValue(Shader, _shadowNormalOffset, f.ShadowNormalOffset * 0.75f, ShaderUniformDataType.Float);
            RL.SetShaderValue(Shader, _shadowDepthBias, f.ShadowDepthBias, ShaderUniformDataType.Float);
            const float FadeLength = ShadowFit.ShadowDistance * ShadowFit.FadeShare;
            RL.SetShaderValue(Shader, _shadowFade, new Vector2(ShadowFit.ShadowDistance, 1f / FadeLength), ShaderUniformDataType.Vec2);
            RL.SetShaderValueMatrix(Shader, _lightVP, f.LightViewProjection.ToRl());
        }
    }

    private void Vec3(int location, Vector3 v)
    {
        if (location >= 0) RL.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>Unloads the material and the shader; the material's maps belong to the caches, so the
    /// library's default texture is handed back first.</summary>
    public void Dispose(Raylib_cs.Texture2D defaultTexture)
    {
        Material.Maps[0].Texture = defaultTexture;
        Material.Maps[1].Texture = defaultTexture;
        RL.UnloadMaterial(Material);
    }
}
