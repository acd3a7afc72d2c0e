/*
 * Checks how polled device state becomes axes, buttons, key edges and touches. Tests change a
 * scripted device, call Poll once per simulated frame, and then read the input state; a device
 * change shows up only through the next Poll. Axes move over time by the polled interval, while
 * down and up edges last for a single poll. The mouse touch emulation is tested by itself, with
 * button and position passed straight to its Update.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// At 0.1 s a frame, the expected axis change of 0.3 per poll means a rate of 3 units per
    /// second.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// Gives each test its own state and device, so no held key or axis value carries over.
    /// </summary>
    private static (InputState, ScriptedInputDevice) Make()
    {
        var device = new ScriptedInputDevice();
        return (new InputState { Device = device }, device);
    }

    [Theory]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Left, "Horizontal", -1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    public void Axis_MovesTowardsThePressedValue_ThenBackToZero(Key key, string axis, float sign)
    {
        var (input, device) = Make();
        device.Press(key);
        input.Poll(Dt);
        Assert.Equal(0.3f * sign, input.GetAxis(axis), 4);
        input.Poll(Dt);
        Assert.Equal(0.6f * sign, input.GetAxis(axis), 4);
        // From 0.6 two polls would reach the end (0.9, then 1), and the rest show that the value
        // stops there, which the exact comparison relies on.
        for (var i = 0; i < 5; i++) input.Poll(Dt);
        Assert.Equal(sign, input.GetAxis(axis));
        device.Release(key);
        input.Poll(Dt);
        // Release moves the value back at the same rate, 1 - 0.3 = 0.7, and does not drop it to
        // zero at once.
        Assert.Equal(0.7f * sign, input.GetAxis(axis), 4);
        for (var i = 0; i < 5; i++) input.Poll(Dt);
        Assert.Equal(0f, input.GetAxis(axis));
    }

    [Fact]
    public void Axis_SnapsThroughZeroOnReversal_AndReadsTheStickPastItsDeadZone()
    {
        var (input, device) = Make();
        device.Press(Key.Right);
        for (var i = 0; i < 10; i++) input.Poll(Dt);
        device.Release(Key.Right);
        device.Press(Key.Left);
        // Both key changes fall between two polls, so the axis sees a direct reversal from 1. It
        // restarts from zero and steps to -0.3; without the snap it would read 0.7.
        input.Poll(Dt);
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 4);

        device.ReleaseAll();
        device.GamepadCount = 1;
        // Lets the keyboard value run back to zero first, so the stick readings below start from a
        // clean axis.
        for (var i = 0; i < 10; i++) input.Poll(Dt);
        device.SetAxis(0, GamepadAxis.LeftX, 0.1f); // inside the dead zone
        device.SetAxis(0, GamepadAxis.LeftY, -0.5f); // stick pushed up
        for (var i = 0; i < 10; i++) input.Poll(Dt);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        // The device reports up as negative, and the axis flips it. A reading of 0.5 also shows
        // that the dead zone does not rescale values beyond it.
        Assert.Equal(0.5f, input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void Keys_WentDownAndUp_HoldForExactlyOneFrame()
    {
        var (input, device) = Make();
        device.Press(Key.Space);
        input.Poll(Dt);
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.GetKey(Key.Space));
        // Nothing changed on the device, so this poll ends the down edge while the button itself
        // stays held.
        input.Poll(Dt);
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.False(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Jump"));
        device.Release(Key.Space);
        input.Poll(Dt);
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));
        input.Poll(Dt);
        Assert.False(input.GetKeyUp(Key.Space));
    }

    /// <summary>
    /// A key pressed and released between two polls would be lost if only its state at poll time
    /// counted. It must instead read as down and held in the first frame, up in the second and idle
    /// in the third.
    /// </summary>
    [Fact]
    public void Taps_ShorterThanAFrame_AreHeldForOneFrame_ThenReleased()
    {
        var (input, device) = Make();
        device.Tap(Key.Space);
        device.Tap(MouseButton.Left);
        input.Poll(Dt);
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.AnyKey);
        input.Poll(Dt);
        Assert.False(input.GetKey(Key.Space));
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.True(input.GetMouseButtonUp(0));
        input.Poll(Dt);
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Taps_OnAHeldKey_GoDownAgain()
    {
        var (input, device) = Make();
        device.Press(Key.Enter);
        input.Poll(Dt);
        input.Poll(Dt);
        Assert.False(input.GetKeyDown(Key.Enter));
        device.Tap(Key.Enter); // released and pressed again between two frames
        input.Poll(Dt);
        Assert.True(input.GetKeyDown(Key.Enter));
        input.Poll(Dt);
        Assert.False(input.GetKeyDown(Key.Enter));
        // Unlike a tap on a free key, this one ends with the key still held, so no release
        // follows.
        Assert.True(input.GetKey(Key.Enter));
    }

    [Theory]
    [InlineData("Jump")]
    [InlineData("Submit")]
    public void Buttons_GamepadSouthPressesJumpAndSubmit(string button)
    {
        var (input, device) = Make();
        device.GamepadCount = 1;
        device.Press(0, GamepadButton.South);
        input.Poll(Dt);
        Assert.True(input.GetButtonDown(button));
        Assert.True(input.AnyGamepadButtonDown(GamepadButton.South));
    }

    [Fact]
    public void Buttons_EnterPressesSubmitOnly_AndUnknownNamesReadFalse()
    {
        var (input, device) = Make();
        device.Press(Key.Enter);
        input.Poll(Dt);
        Assert.True(input.GetButtonDown("Submit"));
        Assert.False(input.GetButton("Jump"));
        // A name without a binding reads as false, and the axis below as 0; neither lookup throws.
        Assert.False(input.GetButton("Fire"));
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Device_MouseAndAccelerometerArePassedThrough()
    {
        var (input, device) = Make();
        device.MousePosition = new Vector2(10, 20);
        device.Press(MouseButton.Left);
        input.Poll(Dt);
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        Assert.True(input.GetMouseButtonDown(0));
        // The accelerometer counts as present only once the device supplies a reading, which
        // happens a few lines down.
        Assert.False(input.AccelerometerPresent);
        device.Acceleration = new Vector3(0, -1, 0);
        input.Poll(Dt);
        Assert.True(input.AccelerometerPresent);
        // The button is still pressed, but the second poll has ended its down edge.
        Assert.False(input.GetMouseButtonDown(0));
    }

    [Fact]
    public void MouseTouchEmulation_TurnsAPressIntoOneTouchWithPhases()
    {
        var e = new MouseTouchEmulation();
        e.Update(false, Vector2.Zero);
        Assert.Empty(e.Touches);
        e.Update(true, new Vector2(5, 5));
        // Compares the whole touch by value: id 0, position and phase.
        Assert.Equal(new Touch(0, new Vector2(5, 5), TouchPhase.Began), Assert.Single(e.Touches));
        e.Update(true, new Vector2(5, 5));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(e.Touches).Phase);
        e.Update(true, new Vector2(9, 5));
        Assert.Equal(TouchPhase.Moved, Assert.Single(e.Touches).Phase);
        e.Update(false, new Vector2(9, 5));
        // The touch stays listed for one frame as Ended so that readers can see the release; only
        // the next update empties the list.
        Assert.Equal(TouchPhase.Ended, Assert.Single(e.Touches).Phase);
        e.Update(false, new Vector2(9, 5));
        Assert.Empty(e.Touches);
    }
}
