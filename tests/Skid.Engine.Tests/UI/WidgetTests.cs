/*
 * Drives drop-downs, input fields, toggles, sliders, the focus frame and 3D text, and checks their
 * values, events and drawing. Each UI test builds a UiHarness, adds widgets to its 1280×720 canvas
 * and steps one frame before the first pointer, key or typing input. Placement counts y up from
 * the lower left, while clicks and recorded rectangles count y down from the top: a centre at y
 * 500 is clicked at 720 - 500 = 220.
 */
using System.Numerics;

namespace Skid.Engine.Tests.UI;

public class WidgetTests
{
    private static Dropdown QualityDropdown(UiHarness h)
    {
        var d = Ui.CreateDropdown("Quality", h.Root, new[] { "Low", "Medium", "High" });
        // With the pivot centred below, the placed point is the middle of the box, which then
        // covers x 510..770 and y 476..524 in canvas units, or 196..244 on screen.
        d.RectTransform.Place(Vector2.Zero, new Vector2(640, 500), new Vector2(260, 48));
        d.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return d;
    }

    [Fact]
    public void Dropdown_ChosenByPointer_ChangesValueAndRaisesItsEventOnce()
    {
        using var h = new UiHarness();
        var d = QualityDropdown(h);
        var raised = new List<int>();
        d.OnValueChanged.AddListener(raised.Add);
        h.Step();
        Assert.Equal("Low", d.CaptionText!.Text);

        h.Click(new Vector2(640, 220));     // the drop-down's centre on screen
        Assert.True(d.IsExpanded);
        // The list's children follow the option order from 0, so child 2 is "High".
        var item = d.Transform.Root.FindDeep("Dropdown List")!.GetChild(2).SceneObject.GetComponent<Button>()!;
        h.Click(item.RectTransform.ScreenCenter);

        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("High", d.CaptionText.Text);
        Assert.Equal(new[] { 2 }, raised);
        Assert.Same(d.SceneObject, h.Events.Selected);
        // IsExpanded is false right after the click, but the list object is required to be gone
        // only after one more frame.
        h.Step();
        Assert.Null(d.Transform.Root.FindDeep("Dropdown List"));
    }

    [Fact]
    public void Dropdown_ByKeyboard_OpensOnSubmit_AndPicksWithArrows_PastTheWidgetsItsListCovers()
    {
        using var h = new UiHarness();
        var d = QualityDropdown(h);
        // A button the open list lies over, nearer to the first entry than the second entry is.
        h.ButtonAt("Covered", new Vector2(640, 440), new Vector2(260, 30));
        var raised = 0;
        d.OnValueChanged.AddListener(_ => raised++);
        h.Step();
        d.Select();
        h.Tap(Key.Enter);
        Assert.True(d.IsExpanded);
        // The open list starts on entry 0, the current value, so two presses lead to entry 2 and
        // the third has nowhere to go. If navigation left the list for the covered button, Enter
        // could not pick entry 2.
        h.Tap(Key.Down);
        h.Tap(Key.Down);
        h.Tap(Key.Down); // stays on the last entry
        h.Tap(Key.Enter);
        Assert.Equal(2, d.Value);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Dropdown_ClosedByBlockerOrSameChoice_RaisesNothing()
    {
        using var h = new UiHarness();
        var d = QualityDropdown(h);
        var raised = 0;
        d.OnValueChanged.AddListener(_ => raised++);
        h.Step();
        h.Click(new Vector2(640, 220));
        h.Click(new Vector2(50, 700));      // on the blocker, outside the list
        Assert.False(d.IsExpanded);
        // The second way of closing needs the list open again; the frame after Show runs before
        // the entry's screen centre is read.
        d.Show();
        h.Step();
        var first = d.Transform.Root.FindDeep("Dropdown List")!.GetChild(0).SceneObject.GetComponent<Button>()!;
        // Entry 0 is already the value, so picking it changes nothing and the count stays 0 over
        // both ways of closing.
        h.Click(first.RectTransform.ScreenCenter);
        Assert.Equal(0, d.Value);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Dropdown_ValueIsClampedIntoTheOptions()
    {
        using var h = new UiHarness();
        var d = QualityDropdown(h);
        // Three options allow 0..2, so 7 becomes 2. Without options the value falls back to 0 and
        // the caption to an empty text.
        d.Value = 7;
        Assert.Equal(2, d.Value);
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Equal("", d.CaptionText!.Text);
    }

    [Fact]
    public void InputField_TakesTypingAtTheCaret_AndSubmitsItsText()
    {
        using var h = new UiHarness();
        var field = Ui.CreateInputField("Name", h.Root, "Enter name");
        field.CharacterLimit = 8;
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        h.Step();
        Assert.True(field.Placeholder!.Enabled);

        h.Click(field.RectTransform.ScreenCenter);
        Assert.True(field.IsFocused);
        // The text runs "Rcer", then "Racer" with the caret moved to 1 by Home and Right, then
        // "Race" after End and Backspace. Four places are left under the limit, so "r12345" adds
        // only "r123".
        h.Input.TypedText = "Rcer";
        h.Step();
        // Cleared so that the frames of the following key taps carry no typing.
        h.Input.TypedText = "";
        h.Tap(Key.Home);
        h.Tap(Key.Right);
        h.Input.TypedText = "a\b";          // control characters are not text
        h.Step();
        h.Input.TypedText = "";
        h.Tap(Key.End);
        h.Tap(Key.Backspace);
        h.Input.TypedText = "r12345";       // cut at the limit of 8
        h.Step();
        h.Input.TypedText = "";
        Assert.Equal("Racer123", field.Text);
        Assert.False(field.Placeholder.Enabled);

        // Enter both submits and ends the edit, so each listener receives the text once.
        h.Tap(Key.Enter);
        Assert.Equal(new[] { "Racer123" }, submitted);
        Assert.Equal(new[] { "Racer123" }, ended);
        Assert.Equal("Racer123", field.TextComponent!.Text);
    }

    [Fact]
    public void InputField_IgnoresTyping_WithoutFocus()
    {
        using var h = new UiHarness();
        var field = Ui.CreateInputField("Name", h.Root);
        h.Step();
        // The field was neither clicked nor selected, so the character has no receiver.
        h.Input.TypedText = "x";
        h.Step();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Toggle_FlipsOnClickAndSubmit_AndShowsItsCheckOnlyWhenOn()
    {
        using var h = new UiHarness();
        var t = Ui.CreateToggle("Mute", h.Root, "Mute");
        var values = new List<bool>();
        t.OnValueChanged.AddListener(values.Add);
        h.Step();
        h.Click(t.RectTransform.ScreenCenter);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic!.Enabled);
        // The click left the toggle selected, so Enter reaches it and flips it back.
        h.Tap(Key.Enter);
        Assert.False(t.IsOn);
        Assert.False(t.Graphic.Enabled);
        // Changes the state without calling the listeners, which is why the list still holds just
        // the two flips made by input.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, values);
    }

    [Fact]
    public void Slider_ClampsItsValue_FollowsThePointer_AndStepsWithArrows()
    {
        using var h = new UiHarness();
        var s = Ui.CreateSlider("Volume", h.Root, 0, 10, 0);
        s.WholeNumbers = true;
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);
        // 42 is cut to the maximum of 10. That still differs from the starting 0, so 10 is
        // reported, and the fill's right anchor becomes 10 / 10 = 1.
        s.Value = 42;
        Assert.Equal(10, s.Value);
        Assert.Equal(1, s.FillRect!.AnchorMax.X);
        h.Step();

        var rect = s.RectTransform.ScreenRect();
        // 30 % of the width on a 0..10 range gives 3; with whole numbers the arrow key then steps
        // by 1.
        h.Click(new Vector2(rect.X + rect.Width * 0.3f, rect.Center.Y));
        Assert.Equal(3, s.Value);
        h.Tap(Key.Right);
        Assert.Equal(4, s.Value);
        Assert.Same(s.SceneObject, h.Events.Selected);
        Assert.Equal(new float[] { 10, 3, 4 }, changes);
    }

    [Fact]
    public void FocusFrame_ShowsAroundTheFocusedWidgetOnly_AndFollowsTheFocus()
    {
        using var h = new UiHarness();
        var top = h.ButtonAt("Top", new Vector2(640, 460), new Vector2(200, 60));
        h.ButtonAt("Bottom", new Vector2(640, 260), new Vector2(200, 60));
        h.Step();
        Assert.DoesNotContain(h.Painter.Calls, c => c.Kind == "outline");
        top.Select();
        h.Step();
        // 3 units of line outside a 2-unit gap around the 540..740 × 230..290 rectangle.
        Assert.Equal(new RectF(535, 225, 210, 70), h.Painter.Calls.Single(c => c.Kind == "outline").Rect);
        // The focus moves to the lower button, centred at screen y 720 - 260 = 460 and covering
        // 430..490. Five units outwards give a top of 425 and a height of 70. Single also fails if
        // the first button kept its frame.
        h.Tap(Key.Down);
        Assert.Equal(new RectF(535, 425, 210, 70), h.Painter.Calls.Single(c => c.Kind == "outline").Rect);
        Assert.All(h.Painter.Calls.Where(c => c.Kind == "outline"), c => Assert.Equal(Ui.Accent, c.Color));
    }

    [Fact]
    public void TextMesh3D_DrawsThroughAWorldLabel_ThatFollowsItsSettingsAndEnabledState()
    {
        // The label is looked up in the render world, so this test needs a scene but no canvas.
        using var scene = new SceneTest();
        var mesh = new SceneObject("Name").AddComponent<TextMesh3D>();
        mesh.Text = "Player 7";
        mesh.CharacterSize = 0.8f;
        mesh.Color = Color.Yellow;
        var label = Assert.Single(RenderWorld.Current.ActiveLabels);
        Assert.Same(mesh.Label, label);
        Assert.Equal(("Player 7", 0.8f, Color.Yellow), (label.Text, label.Size, label.Color));
        mesh.Enabled = false;
        Assert.Empty(RenderWorld.Current.ActiveLabels);
        mesh.Enabled = true;
        Assert.Single(RenderWorld.Current.ActiveLabels);
        // A size of 0 is refused before it is stored, so the earlier 0.8 remains.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.CharacterSize = 0);
        Assert.Equal(0.8f, mesh.CharacterSize);
    }
}
