using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Something drawn with a material. <see cref="IsVisible"/> says whether any active camera's view volume
/// holds the renderer's bounds as of the last drawn frame; it is worked out in the engine (headless runs
/// too), once per frame, on first use.
/// </summary>
public abstract class Renderer : Component
{
    private readonly MaterialPropertyBlock _block = new();
    private long _visibleFrame = -1;
    private bool _visible;

    /// <summary>The shared material; changing it affects every renderer that uses it.</summary>
    public Material? SharedMaterial { get; set; }
    /// <summary>Same as <see cref="SharedMaterial"/>: materials are never copied per renderer.</summary>
    public Material? Material { get => SharedMaterial; set => SharedMaterial = value; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Bounds in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    public Bounds WorldBounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/> (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) _block.Clear();
        else _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination) => destination.CopyFrom(_block);

    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>The colour drawn: the "_Color" override, else the material's colour.</summary>
    public Color EffectiveColor =>
        _block.TryGetColor(Material.ColorProperty, out var c) ? c : SharedMaterial?.Color ?? Color.White;

    /// <summary>The smoothness drawn: the "_Smoothness" override, else the material's.</summary>
    public float EffectiveSmoothness =>
        _block.TryGetFloat(Material.SmoothnessProperty, out var s) ? s : SharedMaterial?.Smoothness ?? 0;

    /// <summary>
    /// Seen by an active camera as of the last drawn frame (false while disabled or with no camera). It is
    /// worked out once per frame, at the first question, from the cameras' view volumes and this renderer's
    /// bounds at that moment: asked in a per-frame hook, that is where the cameras and the renderer stood when
    /// the previous frame was drawn, unless a hook earlier in this frame moved them; moves later in the frame
    /// show from the next frame on. Code that must know whether the player can see something (a car
    /// off-screen) can rely on that one-frame lag and on every question in a frame getting the same answer.
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var frame = EngineRuntime.Current.Time.FrameCount;
            if (_visibleFrame != frame)
            {
                _visibleFrame = frame;
                _visible = RenderWorld.Current.IsSeenByAnyCamera(WorldBounds);
            }
            return _visible;
        }
    }

    protected internal override void OnEnable() => RenderWorld.Current.Renderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Renderers.Remove(this);
}

/// <summary>Draws a <see cref="Mesh"/> with the object's transform; from <see cref="FarFrom"/> metres away
/// from the camera, the lighter <see cref="FarMesh"/> instead when there is one.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    /// <summary>A coarser version of <see cref="Mesh"/> for far away, where its detail is smaller than a pixel.</summary>
    public Mesh? FarMesh { get; set; }
    public float FarFrom { get; set; } = 40f;

    /// <summary>The mesh to draw for an eye at <paramref name="eye"/>: the far mesh beyond <see cref="FarFrom"/> of the bounds' centre.</summary>
    public Mesh? MeshSeenFrom(Vector3 eye) =>
        FarMesh is { } far && Vector3.DistanceSquared(eye, WorldBounds.Center) > FarFrom * FarFrom ? far : Mesh;

    public override Bounds LocalBounds => Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
}
