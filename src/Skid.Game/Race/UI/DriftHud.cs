/*
 * Creates the drift regime's in-race display in code and stores the created labels and images in
 * the components that drive them. BuildPanel and BuildBoard are independent, share no state and
 * only set up starting content; DriftPanelUI refreshes the panel's values once the race runs.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.UI;

/// <summary>Builds the drift regime's panel (laps and time top left, the scores top centre, the running drift
/// with its multiplier and bars above the car) and ranking board (top right).</summary>
internal static class DriftHud
{
    /// <summary>
    /// Adds the component to the parent's own object and returns it with WrongDirectionObject,
    /// InGameStatistics and EndGameStatistics unset. The last two must be assigned before its Start
    /// runs, because Start initialises the result screen and shows the group, and skips whichever
    /// is absent.
    /// </summary>
    public static DriftPanelUI BuildPanel(Transform parent)
    {
        var ui = parent.SceneObject.AddComponent<DriftPanelUI>();
        var times = HudKit.Panel("DriftTimes", parent, new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 92));
        ui.LapText = RaceHud.Line(times.Transform, "Hud.Lap", 0, 34);
        ui.TotalRaceTimeText = RaceHud.Line(times.Transform, "Hud.Time", 1, 26);

        var centre = new Vector2(0.5f, 0.5f);
        var scores = HudKit.Panel("Scores", parent, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(340, 104)); // clear of the pause buttons on wide screens
        HudKit.Caption(scores.Transform, "Hud.TotalScore", new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(300, 20), TextAnchor.MiddleCenter);
        ui.TotalScoreText = HudKit.Text("Total", scores.Transform, "0", 42, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(320, 46), bold: true);
        // The caption is right-aligned and its value left-aligned, so they meet near the panel's
        // middle and the number can grow without moving the caption.
        HudKit.Caption(scores.Transform, "Hud.BestDrift", new Vector2(0.5f, 0), new Vector2(-86, 10), new Vector2(160, 20), TextAnchor.MiddleRight);
        ui.BestScoreText = HudKit.Text("Best", scores.Transform, "0", 18, TextAnchor.MiddleLeft, new Vector2(0.5f, 0), new Vector2(66, 9), new Vector2(120, 22), Ui.Accent, bold: true);

        // This holder stays active; DriftPanelUI switches the score, multiplier and bars inside it
        // one by one.
        var drift = Ui.CreateRect("Drift", parent, new Vector2(420, 110));
        drift.Place(centre, new Vector2(0, 140), new Vector2(420, 110));
        ui.CurrentScoreText = HudKit.Text("Current", drift.Transform, "0", 48, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(300, 56), Ui.Accent, bold: true);
        ui.MultiplierScoreText = HudKit.Text("Multiplier", drift.Transform, "x1", 34, TextAnchor.MiddleLeft, new Vector2(1, 1), new Vector2(-40, -4), new Vector2(90, 46), bold: true);
        // Bar returns the fill, and DriftPanelUI hides the empty bar by switching off the fill's
        // direct parent. Putting another object between the two would make it switch the wrong
        // one.
        ui.DriftTimeImage = HudKit.Bar("DriftTime", drift.Transform, Ui.TextColor, new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(320, 8));
        ui.MultiplierTimeImage = HudKit.Bar("MultiplierTime", drift.Transform, Ui.Accent, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(320, 8));
        // The multiplier bar shows only while a drift is being scored.
        ui.MultiplierTimeImage2 = ui.MultiplierTimeImage.Transform.Parent!.SceneObject.GetComponent<Image>();
        return ui;
    }

    /// <summary>
    /// Builds a single row with empty texts and hands it over as PlayerUIRef, together with the
    /// first position and the offset between rows.
    /// </summary>
    public static DriftRatingOfPlayersUI BuildBoard(Transform parent)
    {
        var board = RegimeHud.BoardRect(parent);
        var row = HudKit.Panel("Row", board.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 36), HudKit.RowColor);
        var name = HudKit.Text("Name", row.Transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(190, 30));
        var score = HudKit.Text("Score", row.Transform, "", 20, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(90, 30), Ui.Accent, bold: true);
        var rowUi = row.SceneObject.AddComponent<DriftRatingPlayerUI>();
        rowUi.PlayerNameText = name;
        rowUi.ScoreText = score;
        // The out arguments write straight into the row component, which works only while these
        // members are fields, since C# does not accept properties there.
        HudKit.Highlightable(row, out rowUi.Background, out rowUi.NormalColor, out rowUi.HighlightColor);
        var ui = board.SceneObject.AddComponent<DriftRatingOfPlayersUI>();
        ui.PlayerUIRef = rowUi;
        ui.FirstPanelPosition = Vector2.Zero;
        ui.OffsetToNextPosition = RegimeHud.RowOffset;
        return ui;
    }
}
