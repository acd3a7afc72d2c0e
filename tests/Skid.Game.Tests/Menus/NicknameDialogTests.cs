/*
 * Covers the nickname dialog in the menu scene: when it opens by itself, what it stores and where
 * the focus goes. The fixture's nicknameStored flag separates a first run from a later one, where
 * the stored name is "Tester". OpenMenu must run before ChangeNickName.Instance is read, because
 * the fixture drops the earlier instance.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Menus;

public sealed class NicknameDialogTests
{
    [Fact]
    public void FirstRun_OpensTheDialogWithAGeneratedName_AndHoldsTheFocus()
    {
        using var f = new MenuFixture(nicknameStored: false);
        f.OpenMenu();
        var dialog = ChangeNickName.Instance!;
        Assert.True(dialog.IsShown);
        Assert.Matches(@"^Player \d+$", dialog.InputField!.Text);
        // The generated name is already stored while the dialog is still open, before anything is
        // applied.
        Assert.Equal(dialog.InputField.Text, Preferences.GetString(C.NickName));
        // The main window's first button asks for the focus a frame after it shows; the dialog keeps it.
        Assert.Same(dialog.InputField.SceneObject, MenuFixture.Focused);
    }

    [Fact]
    public void LaterRuns_StartWithTheDialogHidden()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Assert.False(ChangeNickName.Instance!.IsShown);
    }

    [Theory]
    [InlineData("apply", "Speedy", "Speedy")]
    [InlineData("apply", "", "Tester")]
    [InlineData("enter", "Drifter", "Drifter")]
    [InlineData("cancel", "Ignored", "Tester")]
    public void ApplyStoresTheTypedName_EmptyOrCancelKeepsTheOld_AndTheFocusReturns(string how, string typed, string stored)
    {
        using var f = new MenuFixture();
        var controller = f.OpenMenu();
        // Taken before Show moves the focus, so the end of the test can tell whether it came back
        // to the same object.
        var focusBefore = MenuFixture.Focused;
        var dialog = ChangeNickName.Instance!;
        dialog.Show();
        Assert.Equal("Tester", dialog.InputField!.Text);
        dialog.InputField.Text = typed;
        switch (how)
        {
            case "apply": f.Click(dialog.ApplyButton!); break;
            case "cancel": f.Click(dialog.CancelButton!); break;
            // Enter is tapped with no button clicked, so the key alone has to apply the name.
            default: f.Tap(Key.Enter); break;
        }
        Assert.False(dialog.IsShown);
        Assert.Equal(stored, PlayerProfile.NickName);
        Assert.Same(focusBefore, MenuFixture.Focused);
        Assert.Same(controller.MainWindow, controller.CurrentWindow);
    }
}
