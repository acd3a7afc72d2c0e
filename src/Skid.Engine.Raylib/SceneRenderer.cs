using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Skid.Engine.Raylib;

/// <summary>
/// Draws one frame of the current runtime's <see cref="RenderWorld"/>: the shadow map (on levels with
/// shadows), then each camera in depth order (opaque meshes near to far, the sky behind them, decals,
/// trails, transparent meshes, lines, particles, debug lines, then its blur), then world labels, then
/// <see cref="Overlay.DrawAll"/>. Each mesh is drawn with the cheapest shader variant its surface needs
/// (<see cref="SurfaceFeatures"/>): on a software rasteriser the pixels are the frame's cost. Runs in the
/// frame's draw phase on the main thread.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int GlQuads = 0x0007, CullFront = 0, CullBack = 1;
    /// <summary>Surfaces at least this smooth get the highlight and the sky reflection.</summary>
    private const float GlossyFrom = 0.4f;
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

    private readonly GpuCache _gpu = new();
    private readonly MeshProgram?[] _programs = new MeshProgram?[Shaders.VariantCount];
    private readonly RShader _depth, _blur, _sky;
    private RMaterial _depthMat;
    private readonly int _blurTexel, _blurOffset;
    private readonly Texture2D _blob = MakeBlob();
    private readonly Raylib_cs.Texture2D _white;
    private ShadowTarget? _shadowMap;
    private RenderTexture2D _sceneTarget, _ping, _pong;
    private int _targetW, _targetH;
    private Matrix4x4 _lightViewProjection;
    private float _shadowTexelWorld, _shadowDepthBias;
    /// <summary>How far towards the light a receiver is looked up in the shadow map.</summary>
    private const float ShadowBiasMetres = 0.04f;
    private bool _shadowsThisFrame;
    private FrameUniforms? _frame;
    // The frame's opaque meshes in view, sorted near to far so hidden pixels fail the depth test before shading.
    private MeshRenderer[] _opaque = new MeshRenderer[256];
    private float[] _opaqueKeys = new float[256];

    public RaylibPainter Painter { get; }
    /// <summary>Meshes drawn and their triangles in the last frame, the shadow map's included.</summary>
    public (int Draws, int Triangles) LastFrameMeshes { get; private set; }
    private int _draws, _triangles;
    /// <summary>When set, the next drawn frame is saved there as an image, then this is cleared.</summary>
    public string? CapturePath { get; set; }
    /// <summary>Whether the last capture was written.</summary>
    public bool? LastCaptureSucceeded { get; private set; }

    public SceneRenderer()
    {
        Painter = new RaylibPainter(_gpu);
        _depth = Load(Shaders.DepthVertex, Shaders.DepthFragment);
        _blur = Load(null, Shaders.BlurFragment);
        _sky = Load(Shaders.SkyVertex, Shaders.SkyFragment);
        _white = Program(SurfaceFeatures.None).Material.Maps[0].Texture;
        _blurTexel = RL.GetShaderLocation(_blur, "texel");
        _blurOffset = RL.GetShaderLocation(_blur, "offset");
        _depthMat = RL.LoadMaterialDefault(); _depthMat.Shader = _depth;
    }

    private static RShader Load(string? vertex, string fragment)
    {
        var s = RL.LoadShaderFromMemory(vertex, fragment);
        if (!RL.IsShaderValid(s)) throw new InvalidOperationException("a built-in shader failed to compile (see the log above); OpenGL 3.3 is needed");
        return s;
    }

    /// <summary>The program of a variant, compiled the first time a surface needs it (with this frame's values).</summary>
    private MeshProgram Program(SurfaceFeatures f)
    {
        if (_programs[(int)f] is { } program) return program;
        program = _programs[(int)f] = new MeshProgram(Load(Shaders.MeshVertex(f), Shaders.MeshFragment(f)), f);
        if (_frame is { } frame) Prepare(program, frame);
        return program;
    }

    public void DrawFrame()
    {
        var w = Math.Max(1, RL.GetScreenWidth());
        var h = Math.Max(1, RL.GetScreenHeight());
        Screen.SetSize(w, h);
        var world = RenderWorld.Current;
        RL.BeginDrawing();
        (_draws, _triangles) = (0, 0);
        var cameras = world.ActiveCameras;
        // The first camera clears the whole screen itself when it covers it.
        if (cameras.Count == 0 || !(cameras[0].ClearsBackground && cameras[0].Rect == new RectF(0, 0, 1, 1)))
            RL.ClearBackground(world.Settings.FogColor.ToRl());

        var main = Camera.Main;
        _shadowsThisFrame = QualitySettings.Shadows && world.MainLight is { CastShadows: true } && main is not null;
        if (_shadowsThisFrame) _shadowsThisFrame = RenderShadowMap(world, main!);

        // Index loops over the world's lists: enumerating them through their interfaces would allocate each frame.
        for (var c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            var blur = cam.GetComponent<CameraBlur>();
            if (blur is { IsApplied: true })
            {
                EnsureTargets(w, h);
                RL.BeginTextureMode(_sceneTarget);
                DrawCamera(world, cam, true);
                RL.EndTextureMode();
                ApplyBlur(blur, cam.PixelRect, w, h);
            }
            else DrawCamera(world, cam, cam.ClearsBackground);
        }

        if (main is not null) DrawLabels(world, main);
        Overlay.DrawAll(Painter);
        Painter.EndFrame();

        if (CapturePath is { } path)
        {
            CapturePath = null;
            Rlgl.DrawRenderBatchActive(); // the overlay is still batched; the image must hold it
            LastCaptureSucceeded = Capture(path);
        }
        RL.EndDrawing();
        LastFrameMeshes = (_draws, _triangles);
    }

    private void DrawCamera(RenderWorld world, Camera cam, bool clear)
    {
        var settings = world.Settings;
        var rect = cam.PixelRect;
        var fullScreen = cam.Rect == new RectF(0, 0, 1, 1);
        if (!fullScreen) RL.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        if (clear) RL.ClearBackground(settings.FogColor.ToRl());
        // OpenGL counts viewport rows from the bottom.
        Rlgl.DrawRenderBatchActive();
        if (!fullScreen) Rlgl.Viewport((int)rect.X, Screen.Height - (int)rect.YMax, (int)rect.Width, (int)rect.Height);
        var view = cam.WorldToCameraMatrix * Convert.LeftToRightHanded;
        var projection = Convert.GlPerspective(cam.FieldOfView * Rotations.Deg2Rad, cam.Aspect, cam.NearClipPlane, cam.EffectiveFarClip);
        Begin3D(view, projection);
        SetFrameUniforms(world, cam);
        var frustum = cam.Frustum;

        DrawOpaque(world, cam, frustum);
        if (clear) DrawSky(cam, settings);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawProjectors(world);
        DrawTrails(world, frustum);
        DrawTransparent(world, cam.Transform.Position, frustum);
        DrawLines(world, cam, frustum);
        DrawParticles(world, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var lines = world.DebugLines.Current;
        for (var i = 0; i < lines.Count; i++) RL.DrawLine3D(lines[i].From, lines[i].To, lines[i].Color.ToRl());
        RL.EndMode3D();
        if (!fullScreen)
        {
            Rlgl.Viewport(0, 0, Screen.Width, Screen.Height);
            RL.EndScissorMode();
        }
    }

    /// <summary>Enters 3D drawing and replaces the library's camera matrices with ours.</summary>
    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        RL.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection.ToRl());
        Rlgl.SetMatrixModelView(view.ToRl());
    }

    /// <summary>The sky's gradient (top, horizon, ground colour below the horizon) at the far plane, after the
    /// opaque meshes: the depth test leaves only the pixels nothing else covers.</summary>
    private void DrawSky(Camera cam, RenderSettingsState s)
    {
        var h = cam.PixelRect.Height;
        var flat = cam.Transform.Forward with { Y = 0 };
        float horizon;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 10000f);
            horizon = p.Z > 0 ? p.Y - cam.PixelRect.Y : (cam.Transform.Forward.Y > 0 ? h : 0);
        }
        else horizon = cam.Transform.Forward.Y > 0 ? h : 0;
        // In clip space, y up: the top edge is 1, the bottom −1.
        var y = 1 - 2 * Math.Clamp(horizon / Math.Max(1, h), 0, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        RL.BeginShaderMode(_sky);
        Rlgl.Begin(GlQuads);
        if (y < 1) SkyBand(1, y, s.SkyTopColor, s.SkyHorizonColor);
        if (y > -1) SkyBand(y, -1, s.SkyHorizonColor, s.SkyGroundColor);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SkyBand(float top, float bottom, Color upper, Color lower)
    {
        Rlgl.CheckRenderBatchLimit(4);
        SkyVertex(-1, top, upper);
        SkyVertex(-1, bottom, lower);
        SkyVertex(1, bottom, lower);
        SkyVertex(1, top, upper);
    }

    private static void SkyVertex(float x, float y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Vertex3f(x, y, 0);
    }

    private void SetFrameUniforms(RenderWorld world, Camera cam)
    {
        var light = world.MainLight;
        var dir = light?.Direction ?? DefaultLightDirection;
        var lc = light is null ? Color.White : light.Color * light.Intensity;
        var s = world.Settings;
        var fog = s.Fog ? new Vector2(s.FogStart, s.FogEnd) : new Vector2(1e9f, 2e9f);
        var frame = new FrameUniforms(cam.Transform.Position, Rgb(s.FogColor), fog, dir, new Vector3(lc.R, lc.G, lc.B), Rgb(s.AmbientColor),
            Rgb(s.SkyTopColor), Rgb(s.SkyHorizonColor), Rgb(s.SkyGroundColor),
            _shadowsThisFrame ? 1f / _shadowMap!.Size : 0f, light?.ShadowStrength ?? 0f, _shadowTexelWorld, _shadowDepthBias, _lightViewProjection);
        _frame = frame;
        foreach (var program in _programs)
            if (program is not null) Prepare(program, frame);
    }

    private void Prepare(MeshProgram program, in FrameUniforms frame)
    {
        program.SetFrame(frame);
        program.Material.Maps[1].Texture = _shadowsThisFrame && program.Features.HasFlag(SurfaceFeatures.Shadowed)
            ? _shadowMap!.DepthTexture : default;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void DrawOpaque(RenderWorld world, Camera cam, Frustum frustum)
    {
        var eye = cam.Transform.Position;
        var renderers = world.ActiveRenderers;
        var count = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: not null } r || r.SharedMaterial?.Shader == ShaderKind.Transparent) continue;
            var bounds = r.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            if (count == _opaque.Length)
            {
                Array.Resize(ref _opaque, count * 2);
                Array.Resize(ref _opaqueKeys, count * 2);
            }
            _opaque[count] = r;
            _opaqueKeys[count] = DrawOrderKey(bounds, eye);
            count++;
        }
        Array.Sort(_opaqueKeys, _opaque, 0, count);
        for (var i = 0; i < count; i++) DrawMesh(_opaque[i], eye, frustum);
        Array.Clear(_opaque, 0, count);
    }

    /// <summary>Distance from the eye to the nearest point of the box; boxes around the eye (the ground,
    /// the road) come first, smaller ones before larger ones, so the road goes down before the ground it lies on.</summary>
    private static float DrawOrderKey(in Bounds b, Vector3 eye)
    {
        var d = Vector3.Max(Vector3.Zero, Vector3.Abs(eye - b.Center) - b.Extents);
        var distance = d.Length();
        if (distance > 0) return distance;
        var e = b.Extents;
        return -1f / (1f + e.X * e.Y * e.Z);
    }

    private void DrawTransparent(RenderWorld world, Vector3 eye, Frustum frustum)
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var renderers = world.ActiveRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: not null, SharedMaterial.Shader: ShaderKind.Transparent } r) continue;
            if (frustum.Intersects(r.WorldBounds)) DrawMesh(r, eye, frustum);
        }
    }

    private void DrawMesh(MeshRenderer r, Vector3 eye, in Frustum frustum)
    {
        var material = r.SharedMaterial;
        var mesh = r.MeshSeenFrom(eye)!;
        var program = Program(FeaturesOf(r, material, mesh));
        ref var m = ref program.Material;
        m.Maps[0].Color = r.EffectiveColor.ToRl();
        m.Maps[0].Texture = material?.MainTexture is { } tex ? _gpu.Get(tex) : _white;
        if (program.Features.HasFlag(SurfaceFeatures.Glossy))
            RL.SetShaderValue(program.Shader, program.Smoothness, Math.Clamp(r.EffectiveSmoothness, 0f, 1f), ShaderUniformDataType.Float);
        Draw(mesh, m, r, frustum);
    }

    /// <summary>Draws the parts of a mesh (its tiles, for a large one) that meet the volume.</summary>
    private void Draw(Mesh mesh, RMaterial material, MeshRenderer r, in Frustum volume)
    {
        var toWorld = r.Transform.LocalToWorld;
        var parts = _gpu.Get(mesh);
        var matrix = toWorld.ToRl();
        foreach (var part in parts)
        {
            if (parts.Length > 1 && !volume.Intersects(part.LocalBounds.Transformed(toWorld))) continue;
            RL.DrawMesh(part.Mesh, material, matrix);
            _draws++;
            _triangles += part.Triangles;
        }
    }

    private SurfaceFeatures FeaturesOf(MeshRenderer r, Material? material, Mesh mesh)
    {
        var f = material?.MainTexture is not null ? SurfaceFeatures.Textured : SurfaceFeatures.None;
        if (mesh.Colors is not null) f |= SurfaceFeatures.VertexColours;
        if (material is not { Shader: ShaderKind.Lit } || material.ShaderLod > QualitySettings.ShaderLodLimit) return f;
        f |= SurfaceFeatures.Lit;
        if (r.EffectiveSmoothness >= GlossyFrom) f |= SurfaceFeatures.Glossy;
        if (_shadowsThisFrame && r.ReceiveShadows) f |= QualitySettings.SoftShadows ? SurfaceFeatures.Shadowed | SurfaceFeatures.SoftShadowed : SurfaceFeatures.Shadowed;
        return f;
    }

    /// <summary>Renders the shadow map; false when no shadow receiver is in view (nothing to shadow).
    /// Depth only, from the casters' back faces (front faces culled), and looked up a little off each receiver
    /// along its normal and towards the light: together no surface shadows itself. (A polygon offset would
    /// do the same in the map, but the software rasteriser then leaves its fast depth path.)</summary>
    private bool RenderShadowMap(RenderWorld world, Camera main)
    {
        var size = QualitySettings.ShadowMapSize;
        if (_shadowMap?.Size != size)
        {
            _shadowMap?.Dispose();
            _shadowMap = new ShadowTarget(size);
        }
        var light = world.MainLight!;
        var rot = ShadowFit.LightRotation(light.Direction);
        if (ShadowFit.Fit(main, rot, world.ActiveRenderers, size) is not { } box) return false;
        // The light's eye sits on the box's near face, looking along the light through it.
        var eye = Vector3.Transform(box.Center with { Z = box.Min.Z - 0.1f }, rot);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye), out var worldToLight);
        var view = worldToLight * Convert.LeftToRightHanded;
        var projection = Convert.GlOrthographic(box.Size.X, box.Size.Y, 0.05f, box.Size.Z + 0.15f);
        _lightViewProjection = view * projection;
        _shadowTexelWorld = MathF.Max(box.Size.X, box.Size.Y) / size;
        _shadowDepthBias = ShadowBiasMetres / (box.Size.Z + 0.1f);
        // The same box in the engine's conventions (left-handed, depth 0..1), for leaving out tiles outside it.
        var lightVolume = Frustum.FromViewProjection(worldToLight * Matrix4x4.CreateOrthographicLeftHanded(box.Size.X, box.Size.Y, 0.05f, box.Size.Z + 0.15f));

        RL.BeginTextureMode(_shadowMap.Target);
        RL.ClearBackground(Raylib_cs.Color.White);
        Begin3D(view, projection);
        Rlgl.SetCullFace(CullFront);
        var renderers = world.ActiveRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: not null, CastShadows: true } r) continue;
            if (r.SharedMaterial?.Shader == ShaderKind.Transparent) continue;
            Draw(r.MeshSeenFrom(main.Transform.Position)!, _depthMat, r, lightVolume);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        RL.EndMode3D();
        RL.EndTextureMode();
        return true;
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == _targetW && h == _targetH) return;
        if (_targetW > 0)
        {
            RL.UnloadRenderTexture(_sceneTarget);
            RL.UnloadRenderTexture(_ping);
            RL.UnloadRenderTexture(_pong);
        }
        _sceneTarget = RL.LoadRenderTexture(w, h);
        // The blur runs at half size: cheaper, and the result is soft anyway.
        _ping = RL.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        _pong = RL.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        foreach (var t in new[] { _sceneTarget, _ping, _pong })
        {
            RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            // The blur's taps past an edge must read that edge, not the opposite one (a strip of sky along the bottom).
            RL.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }
        _targetW = w;
        _targetH = h;
    }

    private void ApplyBlur(CameraBlur blur, RectF rect, int w, int h)
    {
        int hw = _ping.Texture.Width, hh = _ping.Texture.Height;
        RL.BeginTextureMode(_ping);
        RL.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, hw, hh), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndTextureMode();
        RL.SetShaderValue(_blur, _blurTexel, new Vector2(1f / hw, 1f / hh), ShaderUniformDataType.Vec2);
        var src = _ping;
        var dst = _pong;
        for (var i = 0; i < blur.Iterations; i++)
        {
            RL.SetShaderValue(_blur, _blurOffset, blur.Spread * (i + 1), ShaderUniformDataType.Float);
            RL.BeginTextureMode(dst);
            RL.BeginShaderMode(_blur);
            RL.DrawTextureRec(src.Texture, new Rectangle(0, 0, hw, -hh), Vector2.Zero, Raylib_cs.Color.White);
            RL.EndShaderMode();
            RL.EndTextureMode();
            (src, dst) = (dst, src);
        }
        // Only the camera's own part of the screen; textures of render targets are stored bottom row first.
        var sx = (float)hw / w;
        var sy = (float)hh / h;
        var source = new Rectangle(rect.X * sx, hh - rect.YMax * sy, rect.Width * sx, -rect.Height * sy);
        RL.DrawTexturePro(src.Texture, source, rect.ToRl(), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot not saved: cannot create the folder for {path}: {e.Message}");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        var ok = (bool)RL.ExportImage(image, path);
        RL.UnloadImage(image);
        if (ok) Log.Info($"Screenshot saved: {path}");
        else Log.Error($"Screenshot not saved: could not write {path}");
        return ok;
    }

    private static Texture2D MakeBlob()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "blob");
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1 - d, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return t;
    }

    public void Dispose()
    {
        foreach (var program in _programs) program?.Dispose(_white);
        _depthMat.Maps[0].Texture = _white;
        _depthMat.Maps[1].Texture = _white;
        RL.UnloadMaterial(_depthMat);
        RL.UnloadShader(_blur);
        RL.UnloadShader(_sky);
        _shadowMap?.Dispose();
        if (_targetW > 0)
        {
            RL.UnloadRenderTexture(_sceneTarget);
            RL.UnloadRenderTexture(_ping);
            RL.UnloadRenderTexture(_pong);
        }
        Painter.Dispose();
        _gpu.Dispose();
    }
}
