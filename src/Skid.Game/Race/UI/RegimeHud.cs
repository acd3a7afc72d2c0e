using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Race.UI;

/// <summary>
/// Builds the in-race display and the result screen of a regime scene, as they would be authored: the
/// speedometer, the regime's panel and ranking board and the wrong-way warning in one in-race group on the
/// HUD layer, and the regime's result screen (hidden until the end of the game) on the results layer.
/// The on-screen driving controls belong to the in-race group too, so they leave with it at the end of the
/// game; they show only on a phone, where they take both lower corners. Laid out for a 1280×720 reference
/// screen.
/// </summary>
public static class RegimeHud
{
    public const string InGameGroup = "InGame", RatingBoard = "Rating", WrongWay = "WrongWay";
    public const string RaceResults = "RaceResults", DriftResults = "DriftResults";
    public const string RewardedAdName = "Rewarded Ad", RewardedOfferName = "RewardedOffer";
    /// <summary>Rows of the result screens: enough for a full online room.</summary>
    public const int ResultRows = 8;
    public static readonly Vector2 RowOffset = new(0, -40);

    public static void Build(Transform hud, Transform results, bool drift)
    {
        var group = Ui.CreateRect(InGameGroup, hud);
        group.Stretch();
        Speedometer.Build(group.Transform, betweenControls: Application.IsMobile);
        var wrongWay = BuildWrongWay(group.Transform);
        if (drift)
        {
            var screen = DriftResultsScreen.Build(results);
            var panel = DriftHud.BuildPanel(group.Transform);
            panel.WrongDirectionObject = wrongWay;
            panel.InGameStatistics = group.SceneObject;
            panel.EndGameStatistics = screen;
            DriftHud.BuildBoard(group.Transform);
            BuildAds(results, screen);
        }
        else
        {
            var screen = RaceResultsScreen.Build(results);
            var panel = RaceHud.BuildPanel(group.Transform);
            panel.WrongDirectionObject = wrongWay;
            panel.InGameStatistics = group.SceneObject;
            panel.EndGameStatistics = screen;
            RaceHud.BuildBoard(group.Transform);
            BuildAds(results, screen);
        }
        OnScreenControls.Create(group.Transform);
    }

    /// <summary>The rewarded video behind the result screen's offer, which pays through
    /// <see cref="EndGameStatisticsUI.RewardedCoins"/> and loads once, so the bonus is earned once per race.
    /// The scene's one interstitial comes with its pause layer.</summary>
    private static void BuildAds(Transform results, EndGameStatisticsUI screen)
    {
        var rewarded = new SceneObject(RewardedAdName, results).AddComponent<RewardedAd>();
        rewarded.ReloadAfterClose = false;
        rewarded.OnUserEarnedReward.AddListener(screen.RewardedCoins);
        var offer = screen.GetComponentInChildren<RewardedOffer>(includeInactive: true);
        if (offer is not null) offer.Ad = rewarded;
    }

    private static SceneObject BuildWrongWay(Transform parent)
    {
        var panel = HudKit.Panel(WrongWay, parent, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(400, 72), HudKit.WarningColor);
        LocalizedText.Bind(HudKit.Text("Text", panel.Transform, "", 36, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(390, 60), bold: true), "Hud.WrongWay");
        return panel.SceneObject;
    }

    /// <summary>A ranking board at the top right: a hidden-at-start row template and the layout of places.</summary>
    internal static RectTransform BoardRect(Transform parent) =>
        HudKit.Panel(RatingBoard, parent, new Vector2(1, 1), new Vector2(-20, -84), new Vector2(300, 6 * 40 - 4), Color.Clear);

    /// <summary>
    /// Builds a result screen in the order both regimes share: the fading window with its title, the
    /// regime's column headers, its screen component, a hidden ranking row per place (the regime fills each
    /// with its texts), its result blocks, then the restart and menu buttons. Returns the screen and its panel
    /// for what the regime adds after that.
    /// </summary>
    internal static (TScreen Screen, Transform Panel) ResultsScreen<TScreen, TRow>(string name, Transform parent, string titleKey,
        Action<Transform> headers, Func<TScreen, List<TRow>> rowsOf, Action<RectTransform, TRow> fillRow, Action<TScreen, Transform> blocks)
        where TScreen : EndGameStatisticsUI, new() where TRow : RatingRowUI, new()
    {
        var (window, panel, animator) = ResultsWindow(name, parent, titleKey);
        var p = panel.Transform;
        headers(p);
        var screen = window.SceneObject.AddComponent<TScreen>();
        var rows = rowsOf(screen);
        for (var i = 0; i < ResultRows; i++) rows.Add(ResultRow(p, i, fillRow));
        blocks(screen, p);
        (screen.RestartGameButton, screen.ExitToMainMenuButton) = ResultButtons(p);
        screen.EndGameStatisticHolder = animator;
        return (screen, p);
    }

    /// <summary>Row <paramref name="index"/> of a result screen's ranking, hidden until the results fill it.</summary>
    private static TRow ResultRow<TRow>(Transform panel, int index, Action<RectTransform, TRow> fill) where TRow : RatingRowUI, new()
    {
        var row = HudKit.Panel("Row", panel, new Vector2(0.5f, 1), new Vector2(-250, -124 + index * RowOffset.Y), new Vector2(500, 36), HudKit.RowColor);
        row.Pivot = new Vector2(0.5f, 0.5f);
        var ui = row.SceneObject.AddComponent<TRow>();
        fill(row, ui);
        HudKit.Highlightable(row, out ui.Background, out ui.NormalColor, out ui.HighlightColor);
        row.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>The screen's fading window: a dimmed full-screen backdrop with the standard window animator.</summary>
    internal static (RectTransform Window, RectTransform Panel, Animator Animator) ResultsWindow(string name, Transform parent, string titleKey)
    {
        var window = Ui.CreateRect(name, parent);
        window.Stretch();
        window.SceneObject.AddComponent<CanvasGroup>();
        window.SceneObject.AddComponent<Image>().Color = HudKit.ScreenDim;
        var animator = window.SceneObject.AddComponent<Animator>();
        animator.Controller = WindowKit.WindowAnimator;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var panel = HudKit.Panel("Panel", window.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 600), HudKit.ScreenPanel);
        panel.SceneObject.GetComponent<Image>()!.Roundness = 0.05f;
        LocalizedText.Bind(HudKit.Text("Title", panel.Transform, "", 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1),
            new Vector2(0, -20), new Vector2(900, 50), Ui.Accent, bold: true), titleKey);
        return (window, panel, animator);
    }

    /// <summary>The restart and menu buttons at the bottom of a result panel. For its first seconds the
    /// restart place holds the rewarded-video offer, which then gives way to restart.</summary>
    internal static (Button Restart, Button Exit) ResultButtons(Transform panel)
    {
        var slot = new Vector2(-135, 28);
        var size = new Vector2(240, 56);
        var restart = MenuLook.Button("RestartButton", panel, "Results.Restart", size);
        restart.RectTransform.Place(new Vector2(0.5f, 0), slot, size);
        var exit = MenuLook.Button("ExitButton", panel, "Results.Menu", size, Ui.Accent);
        exit.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(135, 28), size);

        var offerButton = MenuLook.Button(RewardedOfferName, panel, "Results.WatchVideo", size, new Color(0.2f, 0.55f, 0.25f));
        offerButton.RectTransform.Place(new Vector2(0.5f, 0), slot, size);
        var offer = offerButton.SceneObject.AddComponent<RewardedOffer>();
        offer.OfferButton = offerButton;
        var swap = panel.SceneObject.AddComponent<RewardedButton>();
        swap.Rewarded = offerButton.SceneObject;
        swap.Restart = restart.SceneObject;
        restart.SceneObject.SetActive(false);
        return (restart, exit);
    }

    /// <summary>A caption above a large value and a two-line comparison beside it, in the results' right column.</summary>
    internal static (Label Value, Label Compare) ResultBlock(Transform panel, string captionKey, string compareKey, float top)
    {
        var anchor = new Vector2(0.5f, 1);
        HudKit.Caption(panel, captionKey, anchor, new Vector2(250, top), new Vector2(420, 22));
        HudKit.Caption(panel, compareKey, anchor, new Vector2(370, top), new Vector2(200, 22), TextAnchor.MiddleRight);
        var value = HudKit.Text("Value", panel, "--:--:--", 30, TextAnchor.MiddleLeft, anchor, new Vector2(150, top - 34), new Vector2(220, 40), bold: true);
        var compare = HudKit.Text("Compare", panel, "", 17, TextAnchor.MiddleRight, anchor, new Vector2(370, top - 34), new Vector2(200, 48), HudKit.CaptionColor);
        return (value, compare);
    }

    /// <summary>The reward block: the money of the race and what a video would make of it.</summary>
    internal static (Label Money, Label Rewarded) RewardBlock(Transform panel, float top)
    {
        var anchor = new Vector2(0.5f, 1);
        HudKit.Caption(panel, "Results.Reward", anchor, new Vector2(250, top), new Vector2(420, 22));
        var money = HudKit.Text("Money", panel, HudKit.NoMoney, 40, TextAnchor.MiddleLeft, anchor, new Vector2(150, top - 38), new Vector2(220, 48), Ui.Accent, bold: true);
        HudKit.Caption(panel, "Results.WithVideo", anchor, new Vector2(300, top - 38), new Vector2(120, 22), TextAnchor.MiddleRight);
        var rewarded = HudKit.Text("Rewarded", panel, HudKit.NoMoney, 22, TextAnchor.MiddleRight, anchor, new Vector2(410, top - 38), new Vector2(120, 30), bold: true);
        return (money, rewarded);
    }
}
