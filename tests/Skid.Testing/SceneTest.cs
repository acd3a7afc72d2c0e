using System.Numerics;
using System.Runtime.CompilerServices;
using Skid.Engine;

namespace Skid.Testing;

/// <summary>
/// A game run headless for one test: a <see cref="HeadlessHost"/> with a runtime of its own (application
/// options applied, an in-memory preference store, the scene opened), current for the test from construction
/// to disposal; a scripted input device, a temporary data folder and a <see cref="LogWatch"/>. The test
/// drives it frame by frame at <see cref="FrameTime"/>, as a player would, with the helpers below; each is
/// the one definition every fixture uses. Dispose it at the end of the test (a fixture that derives from it
/// calls <c>base.Dispose()</c> last): its runtime shuts down and the one current before comes back.
/// </summary>
public class SceneTest : IDisposable
{
    private readonly HostOptions _options;
    private readonly EngineSettings? _settings;
    private readonly EngineRuntime.Scope _entered;
    private bool _disposed;

    /// <param name="options">How the host runs: frame time (1/60 s unless given), platform, language, first scene.</param>
    /// <param name="settings">The runtime's settings (fixed step and its caps); the engine's defaults when null.</param>
    public SceneTest(HostOptions? options = null, EngineSettings? settings = null)
    {
        _options = options ?? new HostOptions();
        _settings = settings;
        Log = LogWatch.Attach();
        DataPath = Directory.CreateTempSubdirectory("skid-test-").FullName;
        Application.SetPersistentDataPath(DataPath);
        Host = new HeadlessHost();
        if (!Host.StartBeside(_options, _settings)) throw new InvalidOperationException($"scene \"{_options.Scene}\" is not registered");
        _entered = Runtime.Enter();
        Runtime.Input.Device = Input;
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>The device the runtime reads: keys, buttons, pointer and pads held by the test.</summary>
    public ScriptedInputDevice Input { get; } = new();

    public LogWatch Log { get; }

    /// <summary>The test's own data folder (the preference store's, unless a test uses one in memory); deleted at the end.</summary>
    public string DataPath { get; }

    /// <summary>Real seconds each frame stands for.</summary>
    public float FrameTime => Host.FrameTime;

    /// <summary>Runs <paramref name="frames"/> frames, whether or not the game asked to quit (paced to the wall
    /// clock when the options ask for <see cref="HostOptions.Realtime"/>).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Frame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step(FramesFor(seconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds (tested before each frame); fails the test
    /// when it does not within <paramref name="seconds"/> of frames.</summary>
    public void StepUntil(Func<bool> condition, float seconds, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var frames = FramesFor(seconds);
        using var current = Runtime.Enter();
        for (var i = 0; i < frames && !condition(); i++) Step();
        if (!condition()) Assert.Fail($"not within {seconds} s ({frames} frames): {what}");
    }

    /// <summary>Presses a key for one frame, then releases it for one frame, so a second tap is a new press.</summary>
    public void Tap(Key key) => Hold(key, FrameTime);

    /// <summary>Holds a key for at least <paramref name="seconds"/> of frames, then releases it for one frame.</summary>
    public void Hold(Key key, float seconds)
    {
        Input.Press(key);
        StepSeconds(seconds);
        Input.Release(key);
        Step();
    }

    /// <summary>Presses a button of the first gamepad (connecting it) for one frame, then releases it for one frame.</summary>
    public void Tap(GamepadButton button)
    {
        Input.GamepadCount = Math.Max(Input.GamepadCount, 1);
        Input.Press(0, button);
        Step();
        Input.Release(0, button);
        Step();
    }

    /// <summary>Presses a mouse button where the pointer is for one frame, then releases it for one frame.</summary>
    public void Tap(MouseButton button)
    {
        Input.Press(button);
        Step();
        Input.Release(button);
        Step();
    }

    /// <summary>Moves the pointer to a screen point for one frame, then taps the left button there, as a
    /// player's pointer arrives before it clicks.</summary>
    public void Click(Vector2 screen)
    {
        Input.MousePosition = screen;
        Step();
        Tap(MouseButton.Left);
    }

    /// <summary>Clicks the middle of a widget that is on screen; fails the test when it is hidden.</summary>
    public void Click(Component widget)
    {
        Assert.True(widget.SceneObject.ActiveInHierarchy, $"{widget.SceneObject.Name} is on screen");
        var rect = widget.SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{widget.SceneObject.Name} is not a widget");
        Click(Host.Get(() => rect.ScreenCenter));
    }

    /// <summary>Starts the game again on a fresh runtime with the same options, preference store, data folder,
    /// input device and log, as a player restarting it.</summary>
    public void Restart()
    {
        _ = Runtime.Enter(); // a start replaces the runtime the calling flow entered: this scene's
        if (!Host.Start(_options, _settings)) throw new InvalidOperationException($"scene \"{_options.Scene}\" is not registered");
        Runtime.Input.Device = Input;
    }

    /// <summary>Runs <paramref name="action"/> with this scene's runtime current: for a test that runs several.</summary>
    public void Do(Action action) => Host.Do(action);

    /// <summary>Reads <paramref name="query"/> with this scene's runtime current: for a test that runs several.</summary>
    public T Get<T>(Func<T> query) => Host.Get(query);

    /// <summary>From now on each frame draws the overlay (canvases, ads) into a recording painter of this
    /// screen size, cleared as the frame's draw begins; returns the painter to read the calls from.</summary>
    public RecordingPainter RecordDrawing(int width = 1280, int height = 720)
    {
        var painter = new RecordingPainter(width, height);
        Runtime.Phases.Draw = () =>
        {
            painter.Clear();
            Overlay.DrawAll(painter);
        };
        return painter;
    }

    /// <summary>Whole frames that cover <paramref name="seconds"/>; a rounding error of a thousandth of a frame does not add one.</summary>
    public int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / FrameTime - 1e-3f);

    /// <summary>Ends the runtime, puts the application options and the data folder back, and checks the log.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Shutdown();
        _entered.Dispose();
        Application.Configure(new HostOptions { Headless = true });
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
        Log.Dispose();
    }
}
