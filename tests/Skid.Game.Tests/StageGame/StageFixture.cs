using System.Numerics;
using Skid.Engine;
using Skid.Game.StageGame;

namespace Skid.Game.Tests.StageGame;

/// <summary>A fresh runtime with the stage scenes, an in-memory preference store, a scripted pointer and a
/// captured log. Frames run at 0.02 s, one physics step each.</summary>
public sealed class StageFixture : IDisposable
{
    public const float FrameTime = 0.02f;

    public StageFixture()
    {
        EngineRuntime.Reset();
        Preferences.UseInMemory();
        Rng.Seed(7);
        StageScenes.Register();
        EngineRuntime.Current.Input.Device = Pointer;
        Log = LogWatch.Attach();
    }

    public ScriptedInputDevice Pointer { get; } = new();
    public LogWatch Log { get; }

    public static int ActiveIndex => Scenes.ActiveScene.BuildIndex;

    /// <summary>Opens a stage scene and runs its first frame (creation and first-frame hooks).</summary>
    public void Open(int buildIndex)
    {
        Assert.True(Scenes.Load(buildIndex));
        Frame();
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) EngineRuntime.Current.RunFrame(FrameTime);
    }

    public void RunFor(float seconds) => Frame((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        for (var t = 0f; t < seconds; t += FrameTime)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Hold() => Pointer.Press(MouseButton.Left);
    public void Release() => Pointer.Release(MouseButton.Left);

    /// <summary>One tap: pressed for one frame, released for the next.</summary>
    public void Tap()
    {
        Hold();
        Frame();
        Release();
        Frame();
    }

    public void PointAt(Vector3 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("no camera");
        var screen = camera.WorldToScreenPoint(world);
        Pointer.MousePosition = new Vector2(screen.X, screen.Y);
    }

    /// <summary>Clicks the named button with the pointer, as a player would.</summary>
    public void Click(string buttonName)
    {
        var button = Scenes.Find(buttonName)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{buttonName}'");
        Pointer.MousePosition = button.RectTransform.ScreenCenter;
        Frame();
        Tap();
    }

    public static T Find<T>() where T : class => Scenes.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public static bool Shown(SceneObject? obj) => obj is { ActiveInHierarchy: true };

    public void Dispose()
    {
        Log.Dispose();
        EngineRuntime.Reset();
    }
}
