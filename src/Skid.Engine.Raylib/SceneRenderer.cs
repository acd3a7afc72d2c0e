using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Skid.Engine.Raylib;

/// <summary>
/// Draws one frame of the current runtime's <see cref="RenderWorld"/>: the shadow map (on levels with
/// shadows), then each camera in depth order (sky, opaque meshes, decals, trails, transparent meshes,
/// lines, particles, debug lines, then its blur), then world labels, then <see cref="Overlay.DrawAll"/>.
/// Runs in the frame's draw phase on the main thread.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int GlQuads = 0x0007;
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

    private readonly GpuCache _gpu = new();
    private readonly RShader _lit, _unlit, _depth, _blur;
    private RMaterial _litMat, _unlitMat, _depthMat;
    private readonly ShaderLocations _litLoc, _unlitLoc;
    private readonly int _blurTexel, _blurOffset;
    private readonly Texture2D _blob = MakeBlob();
    private readonly Raylib_cs.Texture2D _white;
    private RenderTexture2D _shadowMap;
    private int _shadowMapSize;
    private RenderTexture2D _sceneTarget, _ping, _pong;
    private int _targetW, _targetH;
    private Matrix4x4 _lightViewProjection;
    private float _shadowRange = 1f;
    private bool _shadowsThisFrame;

    public RaylibPainter Painter { get; }
    /// <summary>When set, the next drawn frame is saved there as an image, then this is cleared.</summary>
    public string? CapturePath { get; set; }
    /// <summary>Whether the last capture was written.</summary>
    public bool? LastCaptureSucceeded { get; private set; }

    public SceneRenderer()
    {
        Painter = new RaylibPainter(_gpu);
        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _unlit = RL.LoadShaderFromMemory(Shaders.UnlitVertex, Shaders.UnlitFragment);
        _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _blur = RL.LoadShaderFromMemory(null, Shaders.BlurFragment);
        foreach (var s in new[] { _lit, _unlit, _depth, _blur })
            if (!RL.IsShaderValid(s)) throw new InvalidOperationException("a built-in shader failed to compile (see the log above); OpenGL 3.3 is needed");
        _litLoc = new ShaderLocations(_lit);
        _unlitLoc = new ShaderLocations(_unlit);
        _blurTexel = RL.GetShaderLocation(_blur, "texel");
        _blurOffset = RL.GetShaderLocation(_blur, "offset");
        _litMat = RL.LoadMaterialDefault(); _litMat.Shader = _lit;
        _white = _litMat.Maps[0].Texture;
        _unlitMat = RL.LoadMaterialDefault(); _unlitMat.Shader = _unlit;
        _depthMat = RL.LoadMaterialDefault(); _depthMat.Shader = _depth;
    }

    public void DrawFrame()
    {
        var w = Math.Max(1, RL.GetScreenWidth());
        var h = Math.Max(1, RL.GetScreenHeight());
        Screen.SetSize(w, h);
        var world = RenderWorld.Current;
        RL.BeginDrawing();
        RL.ClearBackground(world.Settings.FogColor.ToRl());

        var main = Camera.Main;
        _shadowsThisFrame = QualitySettings.Shadows && world.MainLight is { CastShadows: true } && main is not null;
        if (_shadowsThisFrame) _shadowsThisFrame = RenderShadowMap(world, main!);

        // Index loops over the world's lists: enumerating them through their interfaces would allocate each frame.
        var cameras = world.ActiveCameras;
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
    }

    private void DrawCamera(RenderWorld world, Camera cam, bool clear)
    {
        var settings = world.Settings;
        var rect = cam.PixelRect;
        var fullScreen = cam.Rect == new RectF(0, 0, 1, 1);
        if (!fullScreen) RL.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        if (clear)
        {
            RL.ClearBackground(settings.FogColor.ToRl());
            DrawSky(cam, settings);
        }
        // OpenGL counts viewport rows from the bottom.
        Rlgl.DrawRenderBatchActive();
        if (!fullScreen) Rlgl.Viewport((int)rect.X, Screen.Height - (int)rect.YMax, (int)rect.Width, (int)rect.Height);
        var view = cam.WorldToCameraMatrix * Convert.LeftToRightHanded;
        var projection = Convert.GlPerspective(cam.FieldOfView * Rotations.Deg2Rad, cam.Aspect, cam.NearClipPlane, cam.EffectiveFarClip);
        Begin3D(view, projection);
        SetFrameUniforms(world, cam);
        var frustum = cam.Frustum;

        DrawMeshes(world, frustum, transparent: false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawProjectors(world);
        DrawTrails(world, frustum);
        DrawMeshes(world, frustum, transparent: true);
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

    private void DrawSky(Camera cam, RenderSettingsState s)
    {
        var r = cam.PixelRect;
        var w = (int)r.Width;
        var h = (int)r.Height;
        var flat = cam.Transform.Forward with { Y = 0 };
        var horizon = h * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 10000f);
            horizon = p.Z > 0 ? p.Y - r.Y : (cam.Transform.Forward.Y > 0 ? h : 0);
        }
        else horizon = cam.Transform.Forward.Y > 0 ? h : 0;
        var hy = (int)Math.Clamp(horizon, 0, h);
        int x0 = (int)r.X, y0 = (int)r.Y;
        if (hy > 0) RL.DrawRectangleGradientV(x0, y0, w, hy, s.SkyTopColor.ToRl(), s.SkyHorizonColor.ToRl());
        if (hy < h) RL.DrawRectangleGradientV(x0, y0 + hy, w, h - hy, s.SkyHorizonColor.ToRl(), s.SkyGroundColor.ToRl());
        Rlgl.DrawRenderBatchActive();
    }

    private void SetFrameUniforms(RenderWorld world, Camera cam)
    {
        var light = world.MainLight;
        var dir = light?.Direction ?? DefaultLightDirection;
        var lc = light is null ? Color.White : light.Color * light.Intensity;
        var s = world.Settings;
        var fog = s.Fog ? new Vector2(s.FogStart, s.FogEnd) : new Vector2(1e9f, 2e9f);
        SetViewUniforms(_lit, _litLoc, cam, s, fog);
        SetViewUniforms(_unlit, _unlitLoc, cam, s, fog);
        Set(_lit, _litLoc.LightDir, dir);
        Set(_lit, _litLoc.LightColor, new Vector3(lc.R, lc.G, lc.B));
        Set(_lit, _litLoc.Ambient, new Vector3(s.AmbientColor.R, s.AmbientColor.G, s.AmbientColor.B));
        RL.SetShaderValue(_lit, _litLoc.ShadowsOn, _shadowsThisFrame ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(_lit, _litLoc.ShadowStrength, light?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(_lit, _litLoc.ShadowTexel, _shadowMapSize > 0 ? 1f / _shadowMapSize : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(_lit, _litLoc.ShadowRange, _shadowRange, ShaderUniformDataType.Float);
        RL.SetShaderValueMatrix(_lit, _litLoc.LightViewProjection, _lightViewProjection.ToRl());
        _litMat.Maps[1].Texture = _shadowsThisFrame ? _shadowMap.Texture : default;
    }

    private static void SetViewUniforms(RShader shader, in ShaderLocations loc, Camera cam, RenderSettingsState s, Vector2 fog)
    {
        Set(shader, loc.ViewPos, cam.Transform.Position);
        Set(shader, loc.FogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        RL.SetShaderValue(shader, loc.FogRange, fog, ShaderUniformDataType.Vec2);
    }

    private static void Set(RShader s, int loc, Vector3 v) => RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private void DrawMeshes(RenderWorld world, Frustum frustum, bool transparent)
    {
        var lodLimit = QualitySettings.ShaderLodLimit;
        if (transparent) Rlgl.SetBlendMode(BlendMode.Alpha);
        var renderers = world.ActiveRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: { } mesh } r) continue;
            var material = r.SharedMaterial;
            var isTransparent = material?.Shader == ShaderKind.Transparent;
            if (isTransparent != transparent) continue;
            var bounds = r.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            var lit = material is { Shader: ShaderKind.Lit } && material.ShaderLod <= lodLimit;
            ref var m = ref lit ? ref _litMat : ref _unlitMat;
            m.Maps[0].Color = r.EffectiveColor.ToRl();
            m.Maps[0].Texture = material?.MainTexture is { } tex ? _gpu.Get(tex) : _white;
            if (lit)
            {
                RL.SetShaderValue(_lit, _litLoc.Smoothness, Math.Clamp(r.EffectiveSmoothness, 0f, 1f), ShaderUniformDataType.Float);
                RL.SetShaderValue(_lit, _litLoc.ShadowsOn, _shadowsThisFrame && r.ReceiveShadows ? 1 : 0, ShaderUniformDataType.Int);
            }
            RL.DrawMesh(_gpu.Get(mesh), m, r.Transform.LocalToWorld.ToRl());
        }
    }

    /// <summary>Renders the shadow map; false when no shadow receiver is in view (nothing to shadow).</summary>
    private bool RenderShadowMap(RenderWorld world, Camera main)
    {
        var size = QualitySettings.ShadowMapSize;
        if (size != _shadowMapSize)
        {
            if (_shadowMapSize > 0) RL.UnloadRenderTexture(_shadowMap);
            _shadowMap = RL.LoadRenderTexture(size, size);
            RL.SetTextureFilter(_shadowMap.Texture, TextureFilter.Point);
            _shadowMapSize = size;
        }
        var light = world.MainLight!;
        var rot = ShadowFit.LightRotation(light.Direction);
        if (ShadowFit.Fit(main, rot, world.ActiveRenderers, size) is not { } box) return false;
        // The light's eye sits on the box's near face, looking along the light through it.
        var eye = Vector3.Transform(box.Center with { Z = box.Min.Z - 0.1f }, rot);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye), out var worldToLight);
        var view = worldToLight * Convert.LeftToRightHanded;
        var projection = Convert.GlOrthographic(box.Size.X, box.Size.Y, 0.05f, box.Size.Z + 0.15f);
        _shadowRange = box.Size.Z + 0.1f;
        _lightViewProjection = view * projection;

        RL.BeginTextureMode(_shadowMap);
        RL.ClearBackground(Raylib_cs.Color.White);
        Begin3D(view, projection);
        var renderers = world.ActiveRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: { } mesh, CastShadows: true } r) continue;
            if (r.SharedMaterial?.Shader == ShaderKind.Transparent) continue;
            RL.DrawMesh(_gpu.Get(mesh), _depthMat, r.Transform.LocalToWorld.ToRl());
        }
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
        foreach (var t in new[] { _sceneTarget, _ping, _pong }) RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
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
        // Unloading a material frees its map textures; ours belong to the caches, so hand back the default.
        foreach (var m in new[] { _litMat, _unlitMat, _depthMat })
        {
            m.Maps[0].Texture = _white;
            m.Maps[1].Texture = _white;
            RL.UnloadMaterial(m);
        }
        RL.UnloadShader(_blur);
        if (_shadowMapSize > 0) RL.UnloadRenderTexture(_shadowMap);
        if (_targetW > 0)
        {
            RL.UnloadRenderTexture(_sceneTarget);
            RL.UnloadRenderTexture(_ping);
            RL.UnloadRenderTexture(_pong);
        }
        Painter.Dispose();
        _gpu.Dispose();
    }

    private readonly struct ShaderLocations
    {
        public readonly int ViewPos, FogColor, FogRange, LightDir, LightColor, Ambient, Smoothness, ShadowsOn, ShadowStrength, ShadowTexel, ShadowRange, LightViewProjection;

        public ShaderLocations(RShader s)
        {
            ViewPos = RL.GetShaderLocation(s, "viewPos");
            FogColor = RL.GetShaderLocation(s, "fogColor");
            FogRange = RL.GetShaderLocation(s, "fogRange");
            LightDir = RL.GetShaderLocation(s, "lightDir");
            LightColor = RL.GetShaderLocation(s, "lightColor");
            Ambient = RL.GetShaderLocation(s, "ambient");
            Smoothness = RL.GetShaderLocation(s, "smoothness");
            ShadowsOn = RL.GetShaderLocation(s, "shadowsOn");
            ShadowStrength = RL.GetShaderLocation(s, "shadowStrength");
            ShadowTexel = RL.GetShaderLocation(s, "shadowTexel");
            ShadowRange = RL.GetShaderLocation(s, "shadowRange");
            LightViewProjection = RL.GetShaderLocation(s, "lightVP");
        }
    }
}
