/*
 * Drives a UI button in a headless scene and checks its events, sounds, pressed state and first
 * focus. Create builds a button with a different clip for each event. Mouse input is set on the
 * fixture and reaches the button when Step runs a frame, so a step follows each press and release.
 * The focus test swaps the fixture for one with its own platform setting, and Dispose releases
 * whichever is current.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.UI;

public sealed class CustomButtonTests : IDisposable
{
    private UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static CustomButton Create(bool sounds)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var button = WindowKit.CreateButton("Button", canvas.Transform, "Press");
        button.EnableSounds = sounds;
        // The clips are set even with sounds off, so silence has to come from EnableSounds.
        button.OnDownSound = UISounds.Down;
        button.OnUpSound = UISounds.Up;
        button.OnClickSound = UISounds.Click;
        return button;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PointerEventsAndClick_AreRaised_AndSoundsPlayOnlyWhenEnabled(bool sounds)
    {
        var button = Create(sounds);
        var events = new List<string>();
        button.onPointerDown.AddListener(_ => events.Add("down"));
        button.onPointerUp.AddListener(_ => events.Add("up"));
        button.OnClick.AddListener(() => events.Add("click"));
        _f.Step();

        _f.Input.MousePosition = button.RectTransform.ScreenCenter;
        _f.Input.Press(MouseButton.Left);
        _f.Step();
        Assert.True(button.ButtonIsPressed);
        _f.Input.Release(MouseButton.Left);
        _f.Step();

        Assert.False(button.ButtonIsPressed);
        Assert.Equal(new[] { "down", "up", "click" }, events);
        var player = SoundControllerInUI.Instance;
        // The player is created by the first clip played, so a null instance shows that nothing
        // was played. With sounds on, the three clips sit in separate sources in the order they
        // started.
        if (!sounds) Assert.Null(player);
        else Assert.Equal(new[] { UISounds.Down, UISounds.Up, UISounds.Click }, player!.SourcePool.Select(s => s.Clip));
    }

    [Theory]
    [InlineData("held", true)]
    [InlineData("not interactable", false)]
    [InlineData("object inactive", false)]
    public void ButtonIsPressed_NeedsAnActiveInteractableButtonHeldDown(string state, bool expected)
    {
        var button = Create(false);
        _f.Step();
        // Calls the handler directly and never sends a release, so only the state change below can
        // end the press.
        button.OnPointerDown(new PointerEventData());
        if (state == "not interactable") button.Interactable = false;
        if (state == "object inactive")
        {
            // The button is active again when it is read, so the false result shows that
            // deactivation itself dropped the press.
            button.SceneObject.SetActive(false);
            button.SceneObject.SetActive(true);
        }

        Assert.Equal(expected, button.ButtonIsPressed);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SelectedOnStart_TakesTheFocusOneFrameAfterEnabling_UnlessOnAPhone(bool mobile, bool focused)
    {
        // The mobile flag goes in through the fixture's constructor, so the default fixture must
        // be disposed and replaced.
        _f.Dispose();
        _f = new UiFixture(mobile);
        var canvas = Ui.CreateCanvas("Canvas");
        // Built inactive so that SelectedOnStart is already set when the button is first enabled.
        var obj = new SceneObject("Button", canvas.Transform, active: false);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Image>();
        var button = obj.AddComponent<CustomButton>();
        button.SelectedOnStart = true;
        obj.SetActive(true);

        Assert.Equal(mobile ? NavigationMode.None : NavigationMode.Automatic, button.Navigation.Mode);
        // Activation alone does not move the focus; it arrives during the frames stepped next.
        Assert.False(button.HasSelection);
        _f.Step(2);
        Assert.Equal(focused, button.HasSelection);
    }
}
