using System.Numerics;
using Skid.Engine;
using Skid.Game.StageGame;

namespace Skid.Game.Tests.StageGame;

/// <summary>A headless scene with the shipped content (the stages' texts come from its tables), the stage
/// scenes registered and an in-memory preference store. Frames run at 0.02 s, one physics step each; the
/// stages are played with the pointer.</summary>
public sealed class StageFixture : SceneTest
{
    public const float Dt = 0.02f;

    public StageFixture() : base(new HostOptions { FrameTime = Dt })
    {
        Config.TestContent.UseShipped();
        Localization.SetLanguage(Localization.DefaultLanguage); // an earlier test may have chosen another
        Preferences.UseInMemory();
        Rng.Seed(7);
        StageScenes.Register();
    }

    public static int ActiveIndex => Scenes.ActiveScene.BuildIndex;

    /// <summary>Opens a stage scene and runs its first frame (creation and first-frame hooks).</summary>
    public void Open(int buildIndex)
    {
        Assert.True(Scenes.Load(buildIndex));
        Step();
    }

    public void PointAt(Vector3 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("no camera");
        var screen = camera.WorldToScreenPoint(world);
        Input.MousePosition = new Vector2(screen.X, screen.Y);
    }

    /// <summary>Clicks the named button with the pointer, as a player would.</summary>
    public void Click(string buttonName) =>
        Click(Scenes.Find(buttonName)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{buttonName}'"));

    public static T Find<T>() where T : class => Scenes.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public static bool Shown(SceneObject? obj) => obj is { ActiveInHierarchy: true };
}
