using System.Numerics;
using Skid.Engine;

namespace Skid.App;

/// <summary>Small scenes of the executable itself, for smoke runs of the hosts.</summary>
public static class AppScenes
{
    public const string Empty = "Empty";

    public static void RegisterAll() => SceneRegistry.Register(Empty, BuildEmpty);

    /// <summary>One spinning object: enough to show that frames run.</summary>
    private static void BuildEmpty(Scene scene)
    {
        var spinner = new SceneObject("Spinner");
        spinner.AddComponent<Spinner>();
    }
}

/// <summary>Turns its object about the up axis at a steady rate of game time.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 90f;

    protected override void Update() =>
        Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
