/*
 * Create builds the window and its panel, then calls Row once per line and stores each returned
 * value label in the matching BestResultsUI field. Captions are bound to translation keys, while
 * values start empty.
 */
using System.Numerics;
using Skid.Engine;

/// <summary>Builds the records window: a centred panel with the total score, the best drift score and its
/// car, the total time driven and the total distance, each a translated caption and a value.</summary>
public static class RecordsWindowBuilder
{
    public const string WindowName = "Records Window";
    private const float Width = 680, Height = 420, RowHeight = 62;

    public static BestResultsUI Create(Transform parent)
    {
        var window = WindowKit.CreateWindow<BestResultsUI>(WindowName, parent, MenuLook.Backdrop);
        var panel = MenuLook.Panel("Panel", window.Transform, new Vector2(Width, Height)).Transform;
        MenuLook.Heading(panel, "Records.Title", Height, Width);
        window.BestTotalScoreText = Row(panel, 0, "Records.TotalScore");
        window.BestScoreText = Row(panel, 1, "Records.BestScore");
        window.BestRaceTimeText = Row(panel, 2, "Records.TimeDriven");
        window.TotalDistanceText = Row(panel, 3, "Records.Distance");
        return window;
    }

    private static Label Row(Transform panel, int row, string key)
    {
        // Measured from the panel's centre: rows 0 to 3 sit at 75, 13, -49 and -111. A fifth, at
        // -173, would end at -200, just above the panel's bottom edge at -210.
        var y = Height / 2 - 135 - row * RowHeight;
        var stripe = Ui.CreateImage($"Row{row}", panel, new Color(1, 1, 1, row % 2 == 0 ? 0.05f : 0.02f), new Vector2(Width - 60, RowHeight - 8));
        stripe.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, y);
        stripe.GetComponent<Image>()!.RaycastTarget = false;
        var caption = MenuLook.Text("Caption", panel, key, size: new Vector2(320, 44));
        caption.Color = MenuLook.MutedText;
        // The 160 is half the caption's width of 320, which puts its left edge 50 inside the
        // panel; change both together.
        caption.RectTransform.AnchoredPosition = new Vector2(-Width / 2 + 50 + 160, y);
        var value = Ui.CreateLabel("Value", panel, "", 26, TextAnchor.MiddleRight, new Vector2(300, 44));
        // Mirrors the caption, with 150 as half of 300.
        value.RectTransform.AnchoredPosition = new Vector2(Width / 2 - 50 - 150, y);
        return value;
    }
}
