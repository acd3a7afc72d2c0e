#pragma warning disable CS8981
using System.Collections;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The glass bridge: one child of <see cref="glassParent"/> per step, two panels per step. At the start one
/// panel of each step becomes the safe one (untagged) and flashes green in order; the other keeps the
/// "break" tag.
/// </summary>
public sealed class glassCntrl : Component
{
    public static readonly Color PathColor = new(0.2f, 0.95f, 0.35f, 0.85f);

    public Transform? glassParent;
    public bool startGame;

    /// <summary>Bound to the start button.</summary>
    public void StartGame()
    {
        Log.Info("Calling!");
        if (glassParent is not null) StartSequence(ShowPath(glassParent));
        Invoke(nameof(jump), 0.5f);
    }

    private void jump() => startGame = true;

    private static IEnumerator ShowPath(Transform steps)
    {
        var wait = new WaitForSeconds(0.5f);
        foreach (var step in steps.Children.ToArray())
        {
            if (step.ChildCount < 2) continue;
            var safe = step.GetChild(Rng.Range(0, 2)).SceneObject;
            safe.Tag = StageTags.Untagged;
            var renderer = safe.GetComponent<Renderer>();
            if (renderer is null) continue;
            var previous = RendererColor.Get(renderer);
            renderer.ColorTo(PathColor, 0.3f);
            yield return wait;
            renderer.ColorTo(previous, 0.2f);
        }
    }
}
