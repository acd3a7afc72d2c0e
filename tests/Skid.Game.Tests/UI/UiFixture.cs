using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.UI;

/// <summary>A fresh runtime with shipped content, an in-memory store, the window templates, a scripted input
/// device and a captured log; frames advance at 1/60 s. Process-wide singletons of the previous runtime
/// are dropped first.</summary>
internal sealed class UiFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public ScriptedInputDevice Device { get; } = new();
    public CapturingLogSink Log { get; }

    public UiFixture(bool mobile = false)
    {
        if (WindowsController.Instance is { } old && EngineObject.Exists(old)) EngineObject.DestroyImmediate(old.SceneObject);
        Application.Configure(new HostOptions { Mobile = mobile, Headless = true });
        Runtime = EngineRuntime.Reset();
        Runtime.Input.Device = Device;
        Preferences.UseInMemory();
        TestContent.UseShipped();
        Localization.SetLanguage(Localization.DefaultLanguage); // an earlier test may have switched it
        WindowKit.RegisterTemplates();
        MessageBox.ActiveMessageBox = null;
        UserControl.CurrentUIControl = null;
        Canvas.ScreenSize = new Vector2(1280, 720);
        Log = CapturingLogSink.Attach();
    }

    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.RunFrame(Frame);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Holds <paramref name="key"/> for one frame, then releases it.</summary>
    public void Tap(Key key)
    {
        Device.Press(key);
        Run();
        Device.Release(key);
    }

    /// <summary>A mouse click at a screen point: down in one frame, up in the next.</summary>
    public void Click(Vector2 screen)
    {
        Device.MousePosition = screen;
        Device.Press(MouseButton.Left);
        Run();
        Device.Release(MouseButton.Left);
        Run();
    }

    public void Dispose()
    {
        Log.Dispose();
        Application.Configure(new HostOptions { Headless = true });
    }
}
