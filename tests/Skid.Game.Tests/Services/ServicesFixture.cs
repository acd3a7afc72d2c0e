using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Services;

/// <summary>A fresh runtime with a scripted input device, a captured log, a temporary data folder, a fresh
/// ad platform and empty analytics; frames advance at 1/60 s.</summary>
internal sealed class ServicesFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public ScriptedInputDevice Device { get; } = new();
    public LogWatch Log { get; }
    public string DataPath { get; }
    public LocalAdPlatform Platform { get; } = new();

    public ServicesFixture()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "skid-game-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.SetPersistentDataPath(DataPath);
        Application.Configure(new HostOptions { Headless = true });
        Runtime = EngineRuntime.Reset();
        Runtime.Input.Device = Device;
        Canvas.ScreenSize = new Vector2(1280, 720);
        Ads.Platform = Platform;
        Analytics.Reset();
        Log = LogWatch.Attach();
    }

    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.RunFrame(Frame);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    public void Dispose()
    {
        Log.Dispose();
        Analytics.Reset();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
