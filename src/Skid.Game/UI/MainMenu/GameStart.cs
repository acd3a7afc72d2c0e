using Skid.Engine;

/// <summary>
/// The game's start-up: binds the options to the engine, registers the window templates and applies the
/// stored mixer preset and quality. The start and menu scenes call it while they are built, so a run that
/// opens either directly is set up the same way; the options are applied once per runtime.
/// </summary>
public static class GameStart
{
    private static EngineRuntime? _appliedFor;

    public static void EnsureStarted()
    {
        if (GameOptions.Backend is not EngineOptionsBackend) EngineOptionsBackend.Bind();
        WindowKit.RegisterTemplates();
        if (ReferenceEquals(_appliedFor, EngineRuntime.Current)) return;
        _appliedFor = EngineRuntime.Current;
        GameOptions.OnLoadScene();
    }
}
