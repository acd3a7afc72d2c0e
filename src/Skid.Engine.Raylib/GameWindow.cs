using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// The open window bound to a runtime: its input device feeds the input phase and its renderer is the draw
/// phase. Disposing unbinds the phases, releases GPU resources and closes the window. Used by
/// <see cref="WindowHost"/> and by benchmarks that drive frames themselves.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly SceneRenderer _renderer;
    private bool _disposed;

    private GameWindow(EngineRuntime runtime, SceneRenderer renderer)
    {
        _runtime = runtime;
        _renderer = renderer;
    }

    /// <summary>Opens a resizable window (1280×720 unless sized); multisampling and vsync follow the current quality
    /// level (they can only be chosen when the window opens). Returns null, after logging, without a display.</summary>
    public static GameWindow? Open(EngineRuntime runtime, bool emulateTouch, string title = "Skid",
        int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        // Held until the window library has connected on its own (see DisplayProbe).
        using var display = DisplayProbe.TryConnect(out var reason);
        if (display is null)
        {
            Log.Error($"The window could not be opened: {reason}");
            return null;
        }
        var level = runtime.Rendering.Quality.Current;
        var flags = ConfigFlags.ResizableWindow;
        if (level.AntiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        if (level.VSync) flags |= ConfigFlags.VSyncHint;
        NativeLog.Install();
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display or no OpenGL 3.3)");
            return null;
        }
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back, pause).
        SceneRenderer renderer;
        try { renderer = new SceneRenderer(); }
        catch
        {
            RL.CloseWindow();
            throw;
        }
        var input = new RaylibInputDevice(emulateTouch);
        runtime.Input.Device = input;
        runtime.Phases.PollInput = input.Update;
        runtime.Phases.Draw = renderer.DrawFrame;
        return new GameWindow(runtime, renderer);
    }

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Saves the next drawn frame to this file.</summary>
    public void CaptureNextFrame(string path) => _renderer.CapturePath = path;

    public bool? LastCaptureSucceeded => _renderer.LastCaptureSucceeded;

    /// <summary>Meshes drawn and their triangles in the last frame (for the benchmarks).</summary>
    public (int Draws, int Triangles) LastFrameMeshes => _renderer.LastFrameMeshes;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.Phases.Draw = null;
        _runtime.Phases.PollInput = null;
        _renderer.Dispose();
        RL.CloseWindow();
        NativeLog.WriteRepeats();
    }
}
