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
}
