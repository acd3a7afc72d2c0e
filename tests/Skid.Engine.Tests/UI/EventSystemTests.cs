/*
 * Drives buttons through simulated mouse, keyboard and gamepad input and checks clicks, focus and
 * state colours. Apart from the last test, which loads a scene to check focus set during its
 * building, the tests put widgets on a UiHarness, step once, then feed input and look at
 * listeners, selection or tint. Buttons are placed in canvas coordinates with y upwards, while the
 * mouse position counts y downwards on a 720-high screen; at y 360 the two agree.
 */
using System.Numerics;

namespace Skid.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Click_ReachesOnlyTheTopMostButton_WhenButtonsOverlap()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var under = h.ButtonAt("Under", new Vector2(640, 360), new Vector2(200, 100));
        var over = h.ButtonAt("Over", new Vector2(660, 360), new Vector2(200, 100));
        under.OnClick.AddListener(() => clicks.Add("under"));
        over.OnClick.AddListener(() => clicks.Add("over"));
        h.Step();

        h.Click(new Vector2(650, 360));   // both cover this point; Over was added last
        h.Click(new Vector2(545, 360));   // only Under covers x 540..560
        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    [Fact]
    public void Click_ReachesTheButton_WhenThePressLandsOnItsLabel()
    {
        using var h = new UiHarness();
        var clicked = 0;
        var b = h.ButtonAt("B", new Vector2(640, 360), new Vector2(200, 60));
        // Makes the label the topmost hit, so the click has to travel up from it to the button
        // that owns it.
        b.GetComponentInChildren<Label>()!.RaycastTarget = true;
        b.OnClick.AddListener(() => clicked++);
        h.Step();
        h.Click(new Vector2(640, 360));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void BlockingImage_StopsClicks_ReachingButtonsUnderIt()
    {
        using var h = new UiHarness();
        var clicked = 0;
        h.ButtonAt("Hud", new Vector2(640, 360), new Vector2(200, 100)).OnClick.AddListener(() => clicked++);
        var blocker = Ui.CreateImage("Blocker", h.Root, new Color(0, 0, 0, 0.5f));
        // Fills the whole canvas and comes after the button in the hierarchy, so it takes the hit,
        // half transparent or not, and the click goes no further.
        blocker.GetComponent<RectTransform>()!.Stretch();
        h.Step();
        h.Click(new Vector2(640, 360));
        Assert.Equal(0, clicked);

        blocker.SetActive(false);
        h.Click(new Vector2(640, 360));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Click_IsNotRaised_WhenReleasedOutsideThePressedButton()
    {
        using var h = new UiHarness();
        var clicks = 0;
        var b = h.ButtonAt("B", new Vector2(640, 360), new Vector2(200, 100));
        b.OnClick.AddListener(() => clicks++);
        h.Step();
        // Press and release go in separate frames so that the pressed state can be seen, and the
        // pointer moves away before the release. A click needs both on the same button.
        h.Input.MousePosition = new Vector2(640, 360);
        h.Input.Press(MouseButton.Left);
        h.Step();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        h.Input.MousePosition = new Vector2(100, 100);
        h.Input.Release(MouseButton.Left);
        h.Step();
        Assert.Equal(0, clicks);
        Assert.False(b.IsPointerDown);
    }

    [Fact]
    public void DisabledButton_ShowsDisabledColour_AndIgnoresClickAndSubmit()
    {
        using var h = new UiHarness();
        var clicked = 0;
        var b = h.ButtonAt("B", new Vector2(640, 360), new Vector2(200, 100));
        // The multiplier scales the whole colour: 0.2 × 2 = 0.4, and alpha 0.5 × 2 = 1. A zero
        // fade lets the tint arrive at once rather than gradually.
        b.Colors = b.Colors with { DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f), ColorMultiplier = 2, FadeDuration = 0 };
        b.OnClick.AddListener(() => clicked++);
        b.Interactable = false;
        h.Step();

        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1f), b.TargetGraphic!.Tint);
        // The width of 200 singles out the button's background. The tint multiplies the graphic's
        // own colour, here Ui.Control.
        var drawn = h.Painter.Calls.Single(c => c.Kind == "rect" && c.Rect.Width == 200);
        Assert.Equal(0.4f * Ui.Control.R, drawn.Color.R, 4);

        h.Click(new Vector2(640, 360));
        b.Select();
        h.Tap(Key.Enter);
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void ButtonColour_FadesToTheStateColour_OverItsFadeDuration_InRealTime()
    {
        using var h = new UiHarness();
        var b = h.ButtonAt("B", new Vector2(640, 360), new Vector2(200, 100));
        // The third colour is the pressed one, black here, so red runs from 1 to 0 over 0.5 s, or
        // 30 frames. The 15 frames below give about 0.5, and the further 20 pass the end of the
        // fade.
        b.Colors = new ColorBlock(Color.White, Color.White, new Color(0, 0, 0), Color.White, Color.White, 1, 0.5f);
        h.Step();
        Time.TimeScale = 0;
        h.Input.MousePosition = new Vector2(640, 360);
        h.Input.Press(MouseButton.Left);
        h.Step(15); // a quarter second: half way
        Assert.InRange(b.TargetGraphic!.Tint.R, 0.4f, 0.6f);
        h.Step(20);
        Assert.Equal(0, b.TargetGraphic.Tint.R, 4);
    }

    [Fact]
    public void Arrows_MoveFocusBetweenButtons_AndSubmitPressesTheFocusedOne()
    {
        using var h = new UiHarness();
        var pressed = new List<string>();
        var top = h.ButtonAt("Top", new Vector2(640, 500), new Vector2(200, 60));
        var middle = h.ButtonAt("Middle", new Vector2(640, 400), new Vector2(200, 60));
        var right = h.ButtonAt("Right", new Vector2(900, 400), new Vector2(200, 60));
        foreach (var b in new[] { top, middle, right }) b.OnClick.AddListener(() => pressed.Add(b.Name));
        h.Step();
        h.Events.SetSelected(top);

        h.Tap(Key.Down);
        Assert.Same(middle.SceneObject, h.Events.Selected);
        h.Tap(Key.Right);
        Assert.Same(right.SceneObject, h.Events.Selected);
        Assert.Equal(SelectionState.Selected, right.CurrentState);
        h.Tap(Key.Enter);
        h.Tap(Key.Up);              // nothing above Right but Top, up and to the left
        Assert.Same(top.SceneObject, h.Events.Selected);
        // Submitting from the gamepad works like Enter: it presses the focused button, now Top,
        // which gives the second entry.
        h.Input.GamepadCount = 1;
        h.Input.Press(0, GamepadButton.South);
        h.Step();
        Assert.Equal(new[] { "Right", "Top" }, pressed);
    }

    [Fact]
    public void Navigation_SkipsDisabledButtons_AndNoneModeKeepsFocus()
    {
        using var h = new UiHarness();
        var a = h.ButtonAt("A", new Vector2(640, 500), new Vector2(200, 60));
        var disabled = h.ButtonAt("Disabled", new Vector2(640, 400), new Vector2(200, 60));
        var c = h.ButtonAt("C", new Vector2(640, 300), new Vector2(200, 60));
        disabled.Interactable = false;
        h.Step();
        h.Events.SetSelected(a);
        // The disabled button at y 400 is nearer, yet the focus passes over it to C at 300.
        h.Tap(Key.Down);
        Assert.Same(c.SceneObject, h.Events.Selected);
        c.Navigation = new Navigation(NavigationMode.None);
        // A lies above C, but mode None on the focused button keeps the arrow from moving the
        // focus away.
        h.Tap(Key.Up);
        Assert.Same(c.SceneObject, h.Events.Selected);
    }

    [Fact]
    public void SetSelected_RunsDeselectThenSelect_AndClickSelectsThePressedWidget()
    {
        using var h = new UiHarness();
        var a = h.ButtonAt("A", new Vector2(300, 300), new Vector2(100, 60));
        var b = h.ButtonAt("B", new Vector2(700, 300), new Vector2(100, 60));
        h.Step();
        h.Events.SetSelected(a);
        // Turns canvas y 300 into screen y 420, since the mouse counts from the top.
        h.Click(new Vector2(700, 720 - 300));
        Assert.Same(b.SceneObject, h.Events.Selected);
        Assert.Equal(SelectionState.Selected, b.CurrentState);
        Assert.Equal(SelectionState.Normal, a.CurrentState);
    }

    [Fact]
    public void FocusGivenWhileASceneIsBuilt_IsKept_OnTheScenesOnlyEventSystem()
    {
        using var scene = new SceneTest();
        Button? first = null;
        // Inside the builder, scene is the scene being loaded and hides the outer fixture of the
        // same name.
        SceneRegistry.Register("FocusWhileBuilding", scene =>
        {
            var canvas = Ui.CreateCanvas("Canvas", scene: scene);
            first = Ui.CreateButton("First", canvas.Transform, "First");
            // Selects before the new scene has had a frame. The choice must survive the step that
            // follows, and making it this early must not leave a second EventSystem behind.
            first.Select();
        });
        Assert.True(Scenes.Load("FocusWhileBuilding"));
        scene.Step();
        Assert.Same(first!.SceneObject, EventSystem.Current!.Selected);
        Assert.Single(Scenes.FindObjectsOfType<EventSystem>());
    }
}
