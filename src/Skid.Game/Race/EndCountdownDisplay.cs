using System.Numerics;
using Skid.Engine;
using Skid.Game.Race.UI;

/// <summary>
/// The end countdown of an online race ("The first player finished. The game will end in N seconds"): an
/// inactive panel at the top of the screen on a canvas of its own, above both regimes' displays. The race
/// controller keeps it as the template that the countdown copies and fills once a second.
/// </summary>
public static class EndCountdownDisplay
{
    public const string TextName = "Text";
    public const int SortingOrder = 60;
    public static readonly Vector2 Size = new(640, 104);

    /// <summary>An inactive countdown panel in the scene being built.</summary>
    public static SceneObject Build(string name)
    {
        var canvas = Ui.CreateCanvas(name, sortingOrder: SortingOrder);
        var root = canvas.SceneObject;
        var panel = HudKit.Panel("Panel", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -236), Size, HudKit.ScreenPanel);
        HudKit.Box("Accent", panel.Transform, Ui.Accent, new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(Size.X - 24, 6));
        HudKit.Text(TextName, panel.Transform, "", 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 4), Size - new Vector2(32, 16), bold: true);
        root.SetActive(false);
        return root;
    }
}
