/*
 * Runs a race with the phone or desktop setting of HudRaceFixture and compares the screen
 * rectangles of the driving buttons with those of the other visible graphics. A test first waits
 * for the loading screen to go, then sets the static GameOptions.CurrentControl, steps a frame so
 * the panels follow it, and updates the layout of the active canvases. Only then are ScreenRect
 * and ScreenCenter read, both for the overlap check and for placing simulated fingers.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.RaceUI;

/// <summary>
/// The on-screen driving controls of a race on a phone: each control option shows its panel in the race
/// scene, no other graphic of the race's display (panels, ranking board, speedometer, wrong-way warning, HUD
/// buttons) overlaps a button of it at a 16:9 or a 19.5:9 screen, and a finger on the pedal drives the
/// player's car. Off a phone the race shows none of them.
/// </summary>
public sealed class DrivingControlsLayoutTests
{
    /// <summary>
    /// Each row is drift regime, width, height. Both regimes are tried because their displays
    /// differ; 2340 / 1080 is 19.5:9.
    /// </summary>
    public static TheoryData<bool, int, int> Screens() => new()
    {
        { false, 1280, 720 },
        { false, 2340, 1080 },
        { true, 1280, 720 },
        { true, 2340, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void OnAPhone_EachControlOption_ShowsItsButtons_WithNoHudGraphicOverThem(bool drift, int width, int height)
    {
        var screen = new Vector2(width, height);
        using var f = new HudRaceFixture(drift, mobile: true, screen: screen);
        // Anything the loading screen still draws would count as a graphic lying over the buttons.
        WaitForTheLoadingScreenToGo(f);
        // The warning shows only when the player turns round; it must not land on a control either.
        Assert.Single(Scenes.FindObjectsOfType<RectTransform>(includeInactive: true), r => r.Name == Skid.Game.Race.UI.RegimeHud.WrongWay)
            .SceneObject.SetActive(true);

        // Goes through the whole enum, so a new control option without a panel of its own fails at
        // the Assert.Single below.
        foreach (var option in Enum.GetValues<ControlType>())
        {
            GameOptions.CurrentControl = option;
            f.Step(1);
            foreach (var canvas in Canvas.Active) canvas.UpdateLayout();

            var shown = Assert.Single(Scenes.FindObjectsOfType<ControlUI>(), c => c.SceneObject.ActiveInHierarchy);
            Assert.Equal(option, shown.ShowControlType);
            Assert.Same(shown, UserControl.CurrentUIControl);
            var buttons = shown.SceneObject.GetComponentsInChildren<CustomButton>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
            Assert.True(buttons.Count >= 2, $"{option}: only {buttons.Count} buttons on screen");

            // The panel's own graphics are left out, as a button would otherwise overlap itself.
            var hud = VisibleGraphics().Where(g => !g.Transform.IsChildOf(shown.Transform)).ToList();
            // Guards against an empty pass: if the speedometer were missing from the list, finding
            // no overlap would prove little.
            Assert.Contains(hud, g => g.SceneObject.GetComponentInParent<CarStateUI>() is not null);
            foreach (var button in buttons)
            {
                var rect = button.RectTransform.ScreenRect();
                Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= width && rect.YMax <= height,
                    $"{option}: {button.Name} at {rect} leaves the {width}×{height} screen");
                var cover = hud.FirstOrDefault(g => Overlaps(g.RectTransform.ScreenRect(), rect));
                Assert.True(cover is null, $"{option} at {width}×{height}: {Path(cover)} at {cover?.RectTransform.ScreenRect()} overlaps {button.Name} at {rect}");
            }
        }
    }

    [Fact]
    public void OnAPhone_AFingerOnTheGasPedal_DrivesThePlayersCar_AndLiftingItLetsGo()
    {
        using var f = new HudRaceFixture(mobile: true);
        WaitForTheLoadingScreenToGo(f);
        var device = f.Input;
        GameOptions.CurrentControl = ControlType.Arrows;
        f.Step(1);
        var arrows = Assert.Single(Scenes.FindObjectsOfType<ArrowsControlUI>());
        foreach (var canvas in Canvas.Active) canvas.UpdateLayout();
        // The touch points come from the laid-out buttons, so they hold for whatever position the
        // layout gives them.
        var gas = arrows.AccelerationButton!.RectTransform.ScreenCenter;
        var left = arrows.TurnLeftButton!.RectTransform.ScreenCenter;
        var user = f.Player.GetComponent<UserControl>()!;

        // The touches go through their phases as on a device: Began for one frame, then Stationary
        // under the same finger ids while held. Gas gives Vertical 1 and the left button
        // Horizontal -1, both at once.
        device.SetTouches(new Touch(0, gas, TouchPhase.Began), new Touch(1, left, TouchPhase.Began));
        f.Step(1);
        device.SetTouches(new Touch(0, gas, TouchPhase.Stationary), new Touch(1, left, TouchPhase.Stationary));
        f.Step(3);
        Assert.Equal((1f, -1f), (user.Vertical, user.Horizontal));

        // Ended is reported for one frame before the touches disappear, so the buttons see the
        // release; both axes must then be back at 0.
        device.SetTouches(new Touch(0, gas, TouchPhase.Ended), new Touch(1, left, TouchPhase.Ended));
        f.Step(1);
        device.SetTouches();
        f.Step(1);
        Assert.Equal((0f, 0f), (user.Vertical, user.Horizontal));
    }

    [Fact]
    public void OnADesktop_TheRaceShowsNoOnScreenControls()
    {
        using var f = new HudRaceFixture();
        f.Step(1);
        // Inactive objects are included, since otherwise the search would come back empty and the
        // check below would hold for no reason.
        var controls = Scenes.FindObjectsOfType<ControlUI>(includeInactive: true);
        Assert.Equal(3, controls.Length);
        Assert.DoesNotContain(controls, c => c.SceneObject.ActiveInHierarchy);
    }

    private static void WaitForTheLoadingScreenToGo(HudRaceFixture f) =>
        f.StepUntil(() => Scenes.FindObjectsOfType<LoadingScreenUI>().Length == 0, 4, "the loading screen goes");

    /// <summary>
    /// Yields what a player could really see: colour and tint alpha are multiplied, so 0.5 × 0.01 =
    /// 0.005 counts as invisible, and a label without text covers nothing.
    /// </summary>
    private static IEnumerable<Graphic> VisibleGraphics()
    {
        foreach (var canvas in Canvas.Active)
            foreach (var g in canvas.SceneObject.GetComponentsInChildren<Graphic>())
                if (g.SceneObject.ActiveInHierarchy && g.Enabled && (g.Color * g.Tint).A > 0.01f && (g is not Label l || l.Text.Length > 0))
                    yield return g;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and one starting there pass.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Names the graphic from the root down, for the failure message. That message is built even
    /// when the check passes, so null has to be accepted.
    /// </summary>
    private static string Path(Component? c)
    {
        if (c is null) return "";
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent) names.Insert(0, t.Name);
        return string.Join('/', names);
    }
}
