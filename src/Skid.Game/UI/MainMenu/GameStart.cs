using Skid.Engine;

/// <summary>
/// The game's start-up: binds the options to the engine, registers the window templates and applies the
/// stored mixer preset and quality. The start and menu scenes call it while they are built, so a run that
/// opens either directly is set up the same way; the options are applied once per runtime.
/// </summary>
public static class GameStart
{
    private sealed class Applied : IRuntimeSubsystem
    {
        public bool Options;
    }

    public static void EnsureStarted()
    {
        if (GameOptions.Backend is not EngineOptionsBackend) EngineOptionsBackend.Bind();
        WindowKit.RegisterTemplates();
        var applied = EngineRuntime.Current.Get<Applied>();
        if (applied.Options) return;
        applied.Options = true;
        GameOptions.OnLoadScene();
    }
}
