using System.Numerics;
using Skid.Engine;

/// <summary>
/// The loading screen's template, registered under the name the resources settings give it: a canvas above
/// every other one, with a full-screen background and in front of it, fading as one, the game's name, the track being loaded
/// (name, regime and laps, and its outline; hidden for other loads), a tip, the progress bar and the
/// progress line above its right end. Laid out on the 1280×720 reference from the screen's edges, so wide
/// and tall screens keep every part apart.
/// </summary>
public static class LoadingScreenTemplate
{
    public const int SortingOrder = 10000;
    public static readonly Color Background = new(0.05f, 0.06f, 0.08f);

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
        TrackControllerTemplates.RegisterAll(); // the outline comes from a track's race controller template
        var canvas = Ui.CreateCanvas(name, sortingOrder: SortingOrder, scene: Scene.None);
        var root = canvas.SceneObject;
        var background = Ui.CreateImage("BackGround", root.Transform, Background);
        background.GetComponent<RectTransform>()!.Stretch();
        var screen = root.AddComponent<LoadingScreenUI>();
        screen.BackGroundInage = background.GetComponent<Image>();
        // Everything in front of the background fades as one, and sooner than it.
        var content = Ui.CreateRect("Content", root.Transform);
        content.Stretch();
        screen.Content = content.SceneObject.AddComponent<CanvasGroup>();

        var brand = Ui.CreateLabel("Brand", content.Transform, "SKID", 40, TextAnchor.MiddleLeft, new Vector2(300, 56));
        brand.Font = MenuLook.HeadingFont;
        brand.RectTransform.Place(new Vector2(0, 1), new Vector2(64, -40), new Vector2(300, 56));
        var band = Ui.CreateImage("Band", content.Transform, Ui.Accent, new Vector2(120, 5)).GetComponent<RectTransform>()!;
        band.Place(new Vector2(0, 1), new Vector2(64, -100), new Vector2(120, 5));

        var track = Ui.CreateRect("Track", content.Transform);
        track.Stretch();
        screen.TrackInfo = track.SceneObject;
        var trackName = Ui.CreateLabel("TrackName", track.Transform, "", 56, TextAnchor.LowerLeft, new Vector2(620, 130));
        trackName.Font = MenuLook.HeadingFont;
        trackName.WordWrap = true;
        trackName.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 30), new Vector2(620, 130));
        trackName.RectTransform.Pivot = new Vector2(0, 0);
        screen.TrackNameText = trackName;
        var details = Ui.CreateLabel("TrackDetails", track.Transform, "", 26, TextAnchor.UpperLeft, new Vector2(620, 40));
        details.Color = MenuLook.MutedText;
        details.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 10), new Vector2(620, 40));
        details.RectTransform.Pivot = new Vector2(0, 1);
        screen.TrackDetailsText = details;
        var frame = Ui.CreateImage("OutlineFrame", track.Transform, new Color(0.09f, 0.1f, 0.13f), new Vector2(380, 340)).GetComponent<RectTransform>()!;
        frame.SceneObject.GetComponent<Image>()!.Roundness = 0.06f;
        frame.Place(new Vector2(1, 0.5f), new Vector2(-64, 20), new Vector2(380, 340));
        frame.Pivot = new Vector2(1, 0.5f);
        var outline = Ui.CreateRect("TrackPath", frame.Transform, new Vector2(320, 280)).SceneObject.AddComponent<TrackPathLine>();
        outline.Color = Ui.Accent;
        outline.Thickness = 4;
        outline.FitToRect = true;
        outline.RaycastTarget = false;
        screen.TrackPath = outline;

        var tip = Ui.CreateLabel("Tip", content.Transform, "", 22, TextAnchor.LowerLeft, new Vector2(800, 60));
        tip.Color = MenuLook.MutedText;
        tip.WordWrap = true;
        tip.RectTransform.Place(new Vector2(0, 0), new Vector2(64, 96), new Vector2(720, 60));
        tip.RectTransform.Pivot = new Vector2(0, 0);
        screen.TipText = tip;

        var bar = Ui.CreateImage("ProgressBack", content.Transform, new Color(1, 1, 1, 0.12f)).GetComponent<RectTransform>()!;
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(-128, 12);
        bar.AnchoredPosition = new Vector2(0, 60);
        bar.SceneObject.GetComponent<Image>()!.Roundness = 0.5f;
        var fill = Ui.CreateImage("ProgressBar", bar.Transform, Ui.Accent).GetComponent<Image>()!;
        fill.RectTransform.Stretch();
        fill.Roundness = 0.5f;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        screen.ProgressBar = fill;

        var text = Ui.CreateLabel("LoadedProcent", content.Transform, "", 26, TextAnchor.LowerRight, new Vector2(360, 40));
        text.RectTransform.Place(new Vector2(1, 0), new Vector2(-64, 96), new Vector2(360, 40));
        text.RectTransform.Pivot = new Vector2(1, 0);
        screen.LoadedProcentText = text;
        return root;
    }
}
