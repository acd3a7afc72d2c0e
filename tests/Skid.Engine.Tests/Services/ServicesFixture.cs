using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Services;

/// <summary>A fresh runtime with a scripted input device, a captured log, a temporary data folder, our own ad
/// platform and empty analytics; frames advance at 1/60 s of real time.</summary>
internal sealed class ServicesFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public ScriptedInputDevice Device { get; } = new();
    public CapturingLogSink Log { get; }
    public string DataPath { get; }
    public LocalAdPlatform Platform { get; } = new();

    public ServicesFixture()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "skid-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.SetPersistentDataPath(DataPath);
        Runtime = EngineRuntime.Reset();
        Runtime.Input.Device = Device;
        Canvas.ScreenSize = new Vector2(1280, 720);
        Ads.Platform = Platform;
        Analytics.Reset();
        Log = CapturingLogSink.Attach();
    }

    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.RunFrame(Frame);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    public void Tap(Key key)
    {
        Device.Press(key);
        Run();
        Device.Release(key);
        Run();
    }

    public void Click(Vector2 screen)
    {
        Device.MousePosition = screen;
        Device.Press(MouseButton.Left);
        Run();
        Device.Release(MouseButton.Left);
        Run();
    }

    public T AddAd<T>(string name, float loadSeconds = 0.5f, float countdown = 2f) where T : AdObject, new()
    {
        var ad = new SceneObject(name).AddComponent<T>();
        ad.LoadSeconds = loadSeconds;
        ad.CountdownSeconds = countdown;
        return ad;
    }

    public void Dispose()
    {
        Log.Dispose();
        Analytics.Reset();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
