namespace Skid.Engine;

/// <summary>
/// Everything the window backend draws, for one runtime: the live cameras, renderers, lights and effects
/// (each registers itself while enabled and active), the scene's lighting settings, the quality levels and
/// the frame's debug lines, the overlay passes and the screen size. Headless runs keep it too, so visibility and effects behave the same there.
/// </summary>
public sealed partial class RenderWorld : IRuntimeSubsystem
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Renderer> Renderers = new();
    internal readonly List<DirectionalLight> Lights = new();
    internal readonly List<ParticleSystem> ParticleSystems = new();
    internal readonly List<Projector> Projectors = new();
    internal readonly List<TextLabel3D> Labels = new();
    internal readonly OverlayPasses OverlayPasses = new();
    internal int ScreenWidth = Screen.DefaultWidth, ScreenHeight = Screen.DefaultHeight;

    public RenderSettingsState Settings { get; } = new();
    public QualityState Quality { get; } = new();
    public DebugLines DebugLines { get; } = new();

    // What the backend draws from: the enabled, active members of each kind, in the order they were enabled.
    public LiveView<Camera> ActiveCameras => new(Cameras);
    public LiveView<Renderer> ActiveRenderers => new(Renderers);
    public LiveView<ParticleSystem> ActiveParticleSystems => new(ParticleSystems);
    public LiveView<Projector> ActiveProjectors => new(Projectors);
    public LiveView<TextLabel3D> ActiveLabels => new(Labels);

    /// <summary>The light used for shading and shadows: the first enabled directional light.</summary>
    public DirectionalLight? MainLight => Lights.Count > 0 ? Lights[0] : null;

    public static RenderWorld Current => EngineRuntime.Current.Rendering;
}

