/*
 * Builds the race regime's in-race widgets in code: scene objects come from the HudKit helpers,
 * then a component is added and its label fields are pointed at them. Nothing is filled in here;
 * the labels start empty, and RacePanelUI and RaceRatingOfPlayersUI write to them once they run.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.UI;

/// <summary>Builds the race regime's panel (top left) and ranking board (top right).</summary>
internal static class RaceHud
{
    /// <summary>
    /// Only the four labels are set here. RacePanelUI skips references that are missing, but
    /// EndGameStatistics must be set before its Start, which is where the result screen gets its
    /// Init.
    /// </summary>
    public static RacePanelUI BuildPanel(Transform parent)
    {
        var panel = HudKit.Panel("RacePanel", parent, new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 172));
        var lap = Line(panel.Transform, "Hud.Lap", 0, 34);
        var total = Line(panel.Transform, "Hud.Time", 1, 26);
        var current = Line(panel.Transform, "Hud.LapTime", 2, 26);
        var best = Line(panel.Transform, "Hud.BestLap", 3, 26);
        var ui = panel.SceneObject.AddComponent<RacePanelUI>();
        ui.LapText = lap;
        ui.TotalRaceTimeText = total;
        ui.CurrentLapTimeText = current;
        ui.BestLapTimeText = best;
        return ui;
    }

    /// <summary>A caption on the left and its value on the right, on line <paramref name="index"/> of a panel.</summary>
    internal static Label Line(Transform panel, string captionKey, int index, float valueSize)
    {
        // Lines are 40 apart: index 0 lies at -26 and index 3 at -146, which leaves 26 below it in
        // the 172-high panel.
        var y = -26 - index * 40;
        var caption = HudKit.Caption(panel, captionKey, new Vector2(0, 1), new Vector2(16, y), new Vector2(120, 20));
        // With the pivot at mid-height, y means the centre line, so the 20-high caption and the
        // 36-high value align.
        caption.RectTransform.Pivot = new Vector2(0, 0.5f);
        var value = HudKit.Text("Value", panel, "", valueSize, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-16, y),
            new Vector2(170, 36), bold: true);
        value.RectTransform.Pivot = new Vector2(1, 0.5f);
        return value;
    }

    public static RaceRatingOfPlayersUI BuildBoard(Transform parent)
    {
        var board = RegimeHud.BoardRect(parent);
        var row = BoardRow(board.Transform);
        var ui = board.SceneObject.AddComponent<RaceRatingOfPlayersUI>();
        // This row is only the template: the board hides it in Start and copies it per driver
        // under the same parent.
        ui.PlayerUIRef = row;
        ui.FirstPanelPosition = Vector2.Zero;
        ui.OffsetToNextPosition = RegimeHud.RowOffset;
        return ui;
    }

    private static RaceRatingPlayerUI BoardRow(Transform board)
    {
        var row = HudKit.Panel("Row", board, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 36), HudKit.RowColor);
        var place = HudKit.Panel("Place", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(40, 36), Ui.Accent);
        var position = HudKit.Text("Position", place.Transform, "", 22, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(40, 36), new Color(0.08f, 0.08f, 0.1f), bold: true);
        // The name starts 12 past the 40-wide place box and ends at 288 of 300.
        var name = HudKit.Text("Name", row.Transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(236, 30));
        var ui = row.SceneObject.AddComponent<RaceRatingPlayerUI>();
        ui.PlayerNameText = name;
        ui.PositionText = position;
        HudKit.Highlightable(row, out ui.Background, out ui.NormalColor, out ui.HighlightColor);
        return ui;
    }
}
