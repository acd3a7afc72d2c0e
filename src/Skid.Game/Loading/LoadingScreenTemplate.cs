using System.Numerics;
using Skid.Engine;

/// <summary>The loading screen's template, registered under the name the resources settings give it: a
/// canvas above every other one with a full-screen background and the progress line.</summary>
public static class LoadingScreenTemplate
{
    public const int SortingOrder = 10000;

    /// <summary>The registered template; built and registered on first need when it is missing.</summary>
    public static SceneObject Find()
    {
        var name = B.ResourcesSettings.LoadingScreenUIName;
        if (B.ResourcesSettings.LoadingScreenUI is { } found) return found;
        var template = Build(name.Length > 0 ? name : "LoadingScreenUI");
        Templates.Register(template.Name, template);
        return template;
    }

    public static SceneObject Build(string name)
    {
        var canvas = Ui.CreateCanvas(name, sortingOrder: SortingOrder, scene: Scene.None);
        var root = canvas.SceneObject;
        var background = Ui.CreateImage("BackGround", root.Transform, new Color(0.05f, 0.06f, 0.08f));
        background.GetComponent<RectTransform>()!.Stretch();
        var text = Ui.CreateLabel("LoadedProcent", root.Transform, "", 36, TextAnchor.MiddleCenter, new Vector2(800, 80));
        var screen = root.AddComponent<LoadingScreenUI>();
        screen.BackGroundInage = background.GetComponent<Image>();
        screen.LoadedProcentText = text;
        return root;
    }
}
