/*
 * Puts up a camera and a canvas with a full-size background and a localised title, then leaves the
 * rest to a levelloader component.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>The loader scene: a plain screen whose <see cref="levelloader"/> opens the stored level.</summary>
internal static class LoaderScene
{
    public static void Build(Scene scene)
    {
        StageKit.MakeCamera("Main Camera", null, new Vector3(0, 1, -10), Vector3.Zero);
        var canvas = Ui.CreateCanvas("Canvas");
        var back = Ui.CreateImage("Background", canvas.Transform, new Color(0.09f, 0.05f, 0.12f));
        back.GetComponent<RectTransform>()!.Stretch();
        var title = LocalizedText.Bind(Ui.CreateLabel("Title", canvas.Transform, "", 48, TextAnchor.MiddleCenter, new Vector2(600, 80)), "Stage.Loading");
        title.Font = Font.Bold;
        title.Color = StageUi.Pink;
        // Comes last so that the screen is already built whatever the component does when it is
        // added.
        new SceneObject("Loader").AddComponent<levelloader>();
    }
}
