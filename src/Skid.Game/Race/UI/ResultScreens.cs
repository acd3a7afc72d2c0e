using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.UI;

/// <summary>
/// The look of both result screens: a dimmed backdrop over the race with a 1040×600 panel in its middle,
/// the title along the top, the ranking in the left column (a header line over one row a place), the
/// player's figures in the right column (each a caption over a large value, with the comparison to the
/// records or career under its own caption at the column's right edge) and the buttons along the bottom.
/// Every box is placed by its top-left corner in panel units measured from the panel's top-left corner, so
/// boxes side by side never share width.
/// </summary>
internal static class ResultsLayout
{
    public const float Width = 1040, Height = 600, Margin = 40;
    /// <summary>The left column (ranking) and the right column (figures): left edge and width.</summary>
    public const float LeftColumn = Margin, ColumnWidth = 460, RightColumn = Width - Margin - ColumnWidth;
    public const float HeaderTop = 96, FirstRowTop = 124, RowStep = 42, RowHeight = 36;
    /// <summary>Width of a comparison at the right edge of the figures column.</summary>
    public const float CompareWidth = 190;
    public static readonly Vector2 ButtonSize = new(240, 56);

    /// <summary>Places <paramref name="rect"/> with its top-left corner at (<paramref name="left"/>, <paramref name="top"/>) of the panel.</summary>
    public static T At<T>(T rect, float left, float top, float width, float height) where T : Component
    {
        var r = rect as RectTransform ?? rect.SceneObject.GetComponent<RectTransform>()!;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(left, -top);
        r.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public static Label Text(Transform panel, string name, string text, float size, TextAnchor alignment, float left, float top, float width, float height, Color? color = null, bool bold = false) =>
        At(HudKit.Text(name, panel, text, size, alignment, Vector2.Zero, Vector2.Zero, new Vector2(width, height), color, bold), left, top, width, height);

    public static Label Caption(Transform panel, string key, float left, float top, float width, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        LocalizedText.Bind(Text(panel, "Caption", "", 15, alignment, left, top, width, 22, HudKit.CaptionColor, bold: true), key);

    /// <summary>The screen's fading window: a dimmed full-screen backdrop with the standard window animator,
    /// the panel and its title.</summary>
    private static (RectTransform Window, Transform Panel, Animator Animator) Window(string name, Transform parent, string titleKey)
    {
        var window = Ui.CreateRect(name, parent);
        window.Stretch();
        window.SceneObject.AddComponent<CanvasGroup>();
        window.SceneObject.AddComponent<Image>().Color = HudKit.ScreenDim;
        var animator = window.SceneObject.AddComponent<Animator>();
        animator.Controller = WindowKit.WindowAnimator;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var panel = HudKit.Panel("Panel", window.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height), HudKit.ScreenPanel);
        panel.SceneObject.GetComponent<Image>()!.Roundness = 0.05f;
        LocalizedText.Bind(Text(panel.Transform, "Title", "", 36, TextAnchor.MiddleCenter, Margin, 22, Width - 2 * Margin, 50, Ui.Accent, bold: true), titleKey);
        return (window, panel.Transform, animator);
    }

    /// <summary>
    /// Builds a result screen in the order both regimes share: the fading window with its title, the
    /// regime's column headers, its screen component, a hidden ranking row per place (the regime fills each
    /// with its texts), its figures, then the restart and menu buttons. Returns the screen and its panel for
    /// what the regime adds after that.
    /// </summary>
    public static (TScreen Screen, Transform Panel) Screen<TScreen, TRow>(string name, Transform parent, string titleKey,
        Action<Transform> headers, Func<TScreen, List<TRow>> rowsOf, Action<Transform, TRow> fillRow, Action<TScreen, Transform> figures)
        where TScreen : EndGameStatisticsUI, new() where TRow : RatingRowUI, new()
    {
        var (window, panel, animator) = Window(name, parent, titleKey);
        headers(panel);
        var screen = window.SceneObject.AddComponent<TScreen>();
        var rows = rowsOf(screen);
        for (var i = 0; i < RegimeHud.ResultRows; i++) rows.Add(Row(panel, i, fillRow));
        figures(screen, panel);
        (screen.RestartGameButton, screen.ExitToMainMenuButton) = Buttons(panel);
        screen.EndGameStatisticHolder = animator;
        return (screen, panel);
    }

    /// <summary>Row <paramref name="index"/> of the ranking, a strip of the left column, hidden until the results fill it.</summary>
    private static TRow Row<TRow>(Transform panel, int index, Action<Transform, TRow> fill) where TRow : RatingRowUI, new()
    {
        var row = HudKit.Panel("Row", panel, Vector2.Zero, Vector2.Zero, new Vector2(ColumnWidth, RowHeight), HudKit.RowColor);
        At(row, LeftColumn, FirstRowTop + index * RowStep, ColumnWidth, RowHeight);
        var ui = row.SceneObject.AddComponent<TRow>();
        fill(row.Transform, ui);
        HudKit.Highlightable(row, out ui.Background, out ui.NormalColor, out ui.HighlightColor);
        row.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>A figure: its caption over a large value on the left of the column, and the comparison's
    /// caption over two lines of comparison at the column's right edge.</summary>
    public static (Label Value, Label Compare) Figure(Transform panel, string captionKey, string compareKey, float top, float valueSize = 30)
    {
        var valueWidth = ColumnWidth - CompareWidth - 20;
        Caption(panel, captionKey, RightColumn, top, valueWidth);
        var value = Text(panel, "Value", "--:--:--", valueSize, TextAnchor.MiddleLeft, RightColumn, top + 24, valueWidth, valueSize + 12, bold: true);
        var compareLeft = RightColumn + ColumnWidth - CompareWidth;
        Caption(panel, compareKey, compareLeft, top, CompareWidth, TextAnchor.MiddleRight);
        var compare = Text(panel, "Compare", "", 16, TextAnchor.UpperRight, compareLeft, top + 24, CompareWidth, 40, HudKit.CaptionColor);
        compare.LineSpacing = 1.1f;
        return (value, compare);
    }

    /// <summary>The reward: the race's money large on the left, what a video would make of it on the right.</summary>
    public static (Label Money, Label Rewarded) Reward(Transform panel, float top)
    {
        var moneyWidth = ColumnWidth - CompareWidth - 20;
        Caption(panel, "Results.Reward", RightColumn, top, moneyWidth);
        var money = Text(panel, "Money", HudKit.NoMoney, 40, TextAnchor.MiddleLeft, RightColumn, top + 24, moneyWidth, 52, Ui.Accent, bold: true);
        var compareLeft = RightColumn + ColumnWidth - CompareWidth;
        Caption(panel, "Results.WithVideo", compareLeft, top, CompareWidth, TextAnchor.MiddleRight);
        var rewarded = Text(panel, "Rewarded", HudKit.NoMoney, 24, TextAnchor.MiddleRight, compareLeft, top + 30, CompareWidth, 36, bold: true);
        return (money, rewarded);
    }

    /// <summary>The restart and menu buttons at the bottom of the panel. For its first seconds the restart
    /// place holds the rewarded-video offer, which then gives way to restart.</summary>
    public static (Button Restart, Button Exit) Buttons(Transform panel)
    {
        var top = Height - 28 - ButtonSize.Y;
        var restartLeft = Width / 2 - 15 - ButtonSize.X;
        var restart = At(MenuLook.Button("RestartButton", panel, "Results.Restart", ButtonSize), restartLeft, top, ButtonSize.X, ButtonSize.Y);
        var exit = At(MenuLook.Button("ExitButton", panel, "Results.Menu", ButtonSize, Ui.Accent), Width / 2 + 15, top, ButtonSize.X, ButtonSize.Y);
        var offerButton = At(MenuLook.Button(RegimeHud.RewardedOfferName, panel, "Results.WatchVideo", ButtonSize, new Color(0.2f, 0.55f, 0.25f)),
            restartLeft, top, ButtonSize.X, ButtonSize.Y);
        var offer = offerButton.SceneObject.AddComponent<RewardedOffer>();
        offer.OfferButton = offerButton;
        var swap = panel.SceneObject.AddComponent<RewardedButton>();
        swap.Rewarded = offerButton.SceneObject;
        swap.Restart = restart.SceneObject;
        restart.SceneObject.SetActive(false);
        return (restart, exit);
    }
}

/// <summary>The race regime's result screen: the finishing order on the left (place, driver, time), the
/// player's race time and best lap against the track's records and the reward on the right.</summary>
internal static class RaceResultsScreen
{
    public static RaceEndGameStatisticsUI Build(Transform results)
    {
        const float left = ResultsLayout.LeftColumn, top = ResultsLayout.HeaderTop;
        var (ui, _) = ResultsLayout.Screen<RaceEndGameStatisticsUI, RaceRatingPlayerUI>(RegimeHud.RaceResults, results, "Results.RaceTitle",
            p =>
            {
                ResultsLayout.Caption(p, "Results.Place", left, top, 56, TextAnchor.MiddleCenter);
                ResultsLayout.Caption(p, "Results.Driver", left + 68, top, 220);
                ResultsLayout.Caption(p, "Results.Time", left + ResultsLayout.ColumnWidth - 164, top, 150, TextAnchor.MiddleRight);
            },
            screen => screen.Players, FillRow,
            (screen, p) =>
            {
                (screen.RaceTimeText, screen.PrevRaceTimeText) = ResultsLayout.Figure(p, "Results.RaceTime", "Results.Record", top);
                (screen.BestLapText, screen.PrevBestLapText) = ResultsLayout.Figure(p, "Results.BestLap", "Results.Record", top + 100);
                (screen.MoneyCaptionText, screen.MoneyRewardedText) = ResultsLayout.Reward(p, top + 224);
            });
        ui.MainMenuSceneName = B.GameSettings.MainMenuSceneName;
        return ui;
    }

    private static void FillRow(Transform row, RaceRatingPlayerUI ui)
    {
        const float width = ResultsLayout.ColumnWidth, height = ResultsLayout.RowHeight;
        ui.PositionText = ResultsLayout.Text(row, "Position", "", 22, TextAnchor.MiddleCenter, 0, 0, 56, height, Ui.Accent, bold: true);
        ui.PlayerNameText = ResultsLayout.Text(row, "Name", "", 20, TextAnchor.MiddleLeft, 68, 0, 220, height);
        ui.TimeText = ResultsLayout.Text(row, "Time", "", 20, TextAnchor.MiddleRight, width - 164, 0, 150, height, bold: true);
    }
}

/// <summary>The drift regime's result screen: the score ranking on the left, the race's score, best drift,
/// time and distance against the career totals and the reward on the right.</summary>
internal static class DriftResultsScreen
{
    private const float FigureStep = 78;

    public static DriftEndGameStatisticsUI Build(Transform results)
    {
        const float left = ResultsLayout.LeftColumn, top = ResultsLayout.HeaderTop;
        var (ui, panel) = ResultsLayout.Screen<DriftEndGameStatisticsUI, DriftRatingPlayerUI>(RegimeHud.DriftResults, results, "Results.DriftTitle",
            p =>
            {
                ResultsLayout.Caption(p, "Results.Driver", left + 14, top, 260);
                ResultsLayout.Caption(p, "Results.Score", left + ResultsLayout.ColumnWidth - 164, top, 150, TextAnchor.MiddleRight);
            },
            screen => screen.Players, FillRow,
            (screen, p) =>
            {
                (screen.EndTotalScoreText, screen.PrevTotalScoreText) = ResultsLayout.Figure(p, "Results.TotalScore", "Results.Before", top, valueSize: 28);
                (screen.EndBestScoreText, screen.PrevBestScoreText) = ResultsLayout.Figure(p, "Results.BestDrift", "Results.Before", top + FigureStep, valueSize: 28);
                (screen.EndTotalTimeText, screen.PrevRaceTimeText) = ResultsLayout.Figure(p, "Results.RaceTime", "Results.Before", top + 2 * FigureStep, valueSize: 28);
                (screen.TotalDistanceText, screen.PrevTotalDistanceText) = ResultsLayout.Figure(p, "Results.Distance", "Results.Before", top + 3 * FigureStep, valueSize: 28);
                (screen.MoneyCaptionText, screen.MoneyRewardedText) = ResultsLayout.Reward(p, top + 4 * FigureStep);
            });
        // Kept hidden by the screen; the video is offered in the restart place instead.
        var size = ResultsLayout.ButtonSize;
        ui.RewardedMenuButton = ResultsLayout.At(MenuLook.Button("RewardedMenuButton", panel, "Results.WatchVideo", size),
            ResultsLayout.Width - ResultsLayout.Margin - size.X, ResultsLayout.Height - 28 - size.Y, size.X, size.Y);
        return ui;
    }

    private static void FillRow(Transform row, DriftRatingPlayerUI ui)
    {
        const float width = ResultsLayout.ColumnWidth, height = ResultsLayout.RowHeight;
        ui.PlayerNameText = ResultsLayout.Text(row, "Name", "", 20, TextAnchor.MiddleLeft, 14, 0, 280, height);
        ui.ScoreText = ResultsLayout.Text(row, "Score", "", 20, TextAnchor.MiddleRight, width - 164, 0, 150, height, Ui.Accent, bold: true);
    }
}
