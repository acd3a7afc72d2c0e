using Raylib_cs;

namespace Skid.Engine.Raylib;

/// <summary>A square depth-only framebuffer for the sun's shadow map, its depth texture sampled with
/// filtered comparisons (see <see cref="GlNative.MakeShadowSampler"/>).</summary>
internal sealed class ShadowTarget : IDisposable
{
    public readonly int Size;
    public readonly RenderTexture2D Target;
    public readonly Raylib_cs.Texture2D DepthTexture;

    public ShadowTarget(int size)
    {
        Size = size;
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        GlNative.NoColourBuffers();
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the {size}×{size} shadow map framebuffer is incomplete");
        GlNative.MakeShadowSampler(depth);
        DepthTexture = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Target = new RenderTexture2D { Id = fbo, Texture = DepthTexture, Depth = DepthTexture };
    }

    /// <summary>Unloading the framebuffer deletes the depth texture attached to it too.</summary>
    public void Dispose() => Rlgl.UnloadFramebuffer(Target.Id);
}
