using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.UI;

/// <summary>The look of the in-race display and the result screens: colours, panels and text styles.</summary>
internal static class HudKit
{
    public static readonly Color PanelColor = new(0.04f, 0.05f, 0.07f, 0.62f);
    // Opaque enough that a row sliding over another (an overtake on the board) hides the one beneath.
    public static readonly Color RowColor = new(0.06f, 0.07f, 0.09f, 0.92f);
    public static readonly Color CaptionColor = new(0.72f, 0.76f, 0.82f);
    public static readonly Color WarningColor = new(0.86f, 0.12f, 0.1f, 0.9f);
    public static readonly Color BarBack = new(1, 1, 1, 0.14f);
    public static readonly Color ScreenDim = new(0.02f, 0.02f, 0.03f, 0.72f);
    public static readonly Color ScreenPanel = new(0.09f, 0.1f, 0.13f, 0.96f);
    public static readonly Color PlayerRowColor = new(0.42f, 0.24f, 0.05f, 0.95f);
    public const string NoMoney = "+$0";

    /// <summary>Gives a ranking row its background colours: plain, and warm for the player's own car.</summary>
    public static void Highlightable(RectTransform row, out Image background, out Color normal, out Color highlight)
    {
        background = row.SceneObject.GetComponent<Image>()!;
        normal = background.Color;
        highlight = PlayerRowColor;
    }

    /// <summary>A rounded translucent panel at an anchor of its parent, pivot at the same anchor.</summary>
    public static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var obj = Ui.CreateImage(name, parent, color ?? PanelColor, size);
        var image = obj.GetComponent<Image>()!;
        image.Roundness = 0.18f;
        image.RaycastTarget = false;
        var rect = obj.GetComponent<RectTransform>()!;
        rect.Place(anchor, position, size);
        return rect;
    }

    /// <summary>A label placed by its pivot at an anchor of its parent.</summary>
    public static Label Text(string name, Transform parent, string text, float size, TextAnchor alignment, Vector2 anchor,
        Vector2 position, Vector2 box, Color? color = null, bool bold = false)
    {
        var label = Ui.CreateLabel(name, parent, text, size, alignment, box);
        label.RectTransform.Place(anchor, position, box);
        label.Color = color ?? Ui.TextColor;
        if (bold) label.Font = Font.Bold;
        return label;
    }

    /// <summary>A small upper-case caption.</summary>
    public static Label Caption(Transform parent, string key, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        LocalizedText.Bind(Text("Caption", parent, "", 15, alignment, anchor, position, box, CaptionColor, bold: true), key);

    /// <summary>A plain image placed by its pivot at an anchor of its parent.</summary>
    public static Image Box(string name, Transform parent, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Ui.CreateImage(name, parent, color, size);
        obj.GetComponent<RectTransform>()!.Place(anchor, position, size);
        var image = obj.GetComponent<Image>()!;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A horizontal bar that fills from the left, over a faint track.</summary>
    public static Image Bar(string name, Transform parent, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var back = Box(name + "Back", parent, BarBack, anchor, position, size);
        back.Roundness = 0.5f;
        var fill = Box(name, back.Transform, color, Vector2.Zero, Vector2.Zero, size);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        return fill;
    }
}
