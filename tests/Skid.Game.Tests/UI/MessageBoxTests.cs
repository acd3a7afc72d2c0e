/*
 * Checks the boxes opened by MessageBox.Show: their buttons, callbacks, stacking and removal. Most
 * tests step a frame after opening and then click at a button's screen centre through the fixture,
 * while one calls Apply directly. The active box is static state shared between tests, and the
 * UiFixture constructor clears it, so each test starts with none.
 */
using Skid.Engine;

namespace Skid.Game.Tests.UI;

public sealed class MessageBoxTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Inactive children are included, so the caption can be read whether or not the button is
    /// showing.
    /// </summary>
    private static string Caption(Button b) => b.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    [Fact]
    public void ShowWithAMessageOnly_HasOneOkButton_AndPressingItDestroysTheBox()
    {
        var box = MessageBox.Show("Connection lost")!;
        _f.Step(2);

        Assert.True(MessageBox.HasActiveMessageBox);
        Assert.Equal("Connection lost", box.MessageText!.Text);
        // The single OK button is the cancel button with another caption; the apply button is
        // switched off.
        Assert.False(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.True(box.CancelButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal("OK", Caption(box.CancelButton));
        Assert.Same(box.CancelButton.SceneObject, EventSystem.Current!.Selected);

        _f.Click(box.CancelButton.RectTransform.ScreenCenter);

        Assert.False(MessageBox.HasActiveMessageBox);
        // The local reference stays non-null after destruction, so the engine is asked whether the
        // object still exists.
        Assert.False(EngineObject.Exists(box.SceneObject));
    }

    [Theory]
    [InlineData(true, "apply")]
    [InlineData(false, "cancel")]
    public void Buttons_RunOnlyTheirOwnCallback_ThenDestroyTheBox(bool pressApply, string expected)
    {
        // Records each call, so a callback run twice, or both run by one press, fails the
        // comparison as surely as the wrong one.
        var calls = new List<string>();
        var box = MessageBox.Show("Leave the room?", () => calls.Add("apply"), () => calls.Add("cancel"), "Yes", "Cancel")!;
        _f.Step();
        Assert.True(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.Equal(("Yes", "Cancel"), (Caption(box.ApplyButton), Caption(box.CancelButton!)));

        _f.Click((pressApply ? box.ApplyButton : box.CancelButton!).RectTransform.ScreenCenter);

        Assert.Equal(new[] { expected }, calls);
        Assert.False(MessageBox.HasActiveMessageBox);
    }

    [Fact]
    public void SecondShow_StacksANewBoxOnTop_AndRepointsTheActiveBox()
    {
        // Each box adds its own number, which shows which of the two took the click.
        var cancels = new List<int>();
        var first = MessageBox.Show("one", null, () => cancels.Add(1), "", "Close")!;
        var second = MessageBox.Show("two", null, () => cancels.Add(2), "", "Close")!;
        _f.Step();
        Assert.Same(second, MessageBox.ActiveMessageBox);

        // The top box takes the click; the one under it stays.
        _f.Click(second.CancelButton!.RectTransform.ScreenCenter);
        Assert.Equal(new[] { 2 }, cancels);
        Assert.True(EngineObject.Exists(first.SceneObject));
        // Closing the top box leaves no active box, even though the first one still exists: the
        // role is not handed back.
        Assert.False(MessageBox.HasActiveMessageBox);
    }

    [Fact]
    public void TwoPressesInOneFrame_RunTheCallbackOnce()
    {
        var applied = 0;
        var box = MessageBox.Show("?", () => applied++, null, "Yes", "No")!;
        // Both calls come before any frame runs, so the box itself must ignore the second one.
        box.Apply();
        box.Apply();
        _f.Step();
        Assert.Equal(1, applied);
    }

    [Fact]
    public void Show_WithoutItsTemplate_LogsAnErrorAndShowsNothing()
    {
        // Must follow the fixture's construction, which registers the window templates.
        Templates.Unregister(B.ResourcesSettings.MessageBoxName);

        Assert.Null(MessageBox.Show("hello"));
        Assert.False(MessageBox.HasActiveMessageBox);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("[MessageBox] Template \"MessageBox\""));
    }
}
