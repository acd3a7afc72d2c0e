/*
 * Checks that the arrows, the steering wheel and the tilt panel turn touches and device tilt into
 * steering axes, and that the chosen control option decides which of them is shown. Each test
 * starts from a fresh UI fixture with all three panels built on one canvas and the arrows
 * selected. A test changes the option or the fake input, steps frames so that the panels react,
 * then reads the panel's axes or the last controls a fake player car received. Tests that need
 * another device or starting option rebuild the fixture first. Disposing the test releases
 * whichever fixture is current.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.Tests.UI;

namespace Skid.Game.Tests.Input;

public sealed class OnScreenControlTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Rebuild swaps the fixture and its panels together; panels from an old
    /// fixture must not be used after that.
    /// </summary>
    private UiFixture _f;
    private OnScreenControls.Panels _panels;

    public OnScreenControlTests() => (_f, _panels) = Build(mobile: true, ControlType.Arrows);

    /// <summary>
    /// The option is set before the panels exist, so their first frame, stepped here, already runs
    /// with the requested control.
    /// </summary>
    private static (UiFixture, OnScreenControls.Panels) Build(bool mobile, ControlType option)
    {
        var f = new UiFixture(mobile);
        GameOptions.CurrentControl = option;
        var canvas = Ui.CreateCanvas("Controls");
        var panels = OnScreenControls.Create(canvas.Transform);
        f.Step();
        return (f, panels);
    }

    private void Rebuild(bool mobile, ControlType option)
    {
        // The old fixture goes before the new one is built, so the two never exist at the same
        // time.
        _f.Dispose();
        (_f, _panels) = Build(mobile, option);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Calls the button's handler directly, without a touch or a frame. Nothing releases the button
    /// again, so it stays held for the rest of the test.
    /// </summary>
    private static void Hold(CustomButton? button) => button!.OnPointerDown(new PointerEventData());

    [Theory]
    [InlineData("", 0, 0, false)]
    [InlineData("L", -1, 0, true)]
    [InlineData("R", 1, 0, true)]
    [InlineData("LR", -1, 0, true)]
    [InlineData("A", 0, 1, true)]
    [InlineData("D", 0, -1, true)]
    [InlineData("AD", 0, 1, true)]
    [InlineData("RD", 1, -1, true)]
    public void Arrows_GiveTheirAxes_LeftAndAccelerationWin(string held, float horizontal, float vertical, bool inUse)
    {
        var arrows = _panels.Arrows;
        if (held.Contains('L')) Hold(arrows.TurnLeftButton);
        if (held.Contains('R')) Hold(arrows.TurnRigthButton);
        if (held.Contains('A')) Hold(arrows.AccelerationButton);
        if (held.Contains('D')) Hold(arrows.DecelerationButton);

        // Read without stepping a frame, so the axes must follow directly from which buttons are
        // held. With L and R both held the result is -1, not a cancelled 0, and A with D likewise
        // gives 1.
        Assert.Equal((horizontal, vertical, inUse), (arrows.GetHorizontalAxis, arrows.GetVerticalAxis, arrows.ControlInUse));
    }

    [Theory]
    [InlineData(ControlType.Arrows)]
    [InlineData(ControlType.SteerWheel)]
    [InlineData(ControlType.Accelerometr)]
    public void ControlOption_OnAPhone_ShowsExactlyItsPanel_AndMakesItTheCurrentControl(ControlType option)
    {
        GameOptions.CurrentControl = option;
        // The panels were built for the arrows, so a changed option needs a frame to swap the
        // visible panel and the current control.
        _f.Step();

        ControlUI[] all = [_panels.Arrows, _panels.SteerWheel, _panels.Accelerometer];
        var shown = Assert.Single(all, p => p.SceneObject.ActiveSelf);
        Assert.Equal(option, shown.ShowControlType);
        Assert.Same(shown, UserControl.CurrentUIControl);
    }

    [Fact]
    public void OffAPhone_NoPanelShows_AndKeyboardArrowsStillSteerPastTheUntouchedArrows()
    {
        Rebuild(mobile: false, ControlType.SteerWheel);
        // The option changes after the build, so the current control has to follow it even though
        // no panel may appear on this device.
        GameOptions.CurrentControl = ControlType.Arrows;
        var (car, _) = FakeCar.CreatePlayer();
        _f.Input.Press(Key.Left);
        // Half a second of holding the key gives the keyboard axis time to reach its full -1.
        _f.StepSeconds(0.5f);

        Assert.DoesNotContain(new ControlUI[] { _panels.Arrows, _panels.SteerWheel, _panels.Accelerometer }, p => p.SceneObject.ActiveSelf);
        Assert.Same(_panels.Arrows, UserControl.CurrentUIControl);
        Assert.False(_panels.Arrows.ControlInUse);
        Assert.Equal(-1f, car.Last.H);
    }

    [Fact]
    public void TouchingTheArrows_DrivesThePlayersCar_OnePerFinger()
    {
        var (car, _) = FakeCar.CreatePlayer();
        var left = _panels.Arrows.TurnLeftButton!.RectTransform.ScreenCenter;
        var gas = _panels.Arrows.AccelerationButton!.RectTransform.ScreenCenter;
        // Two finger ids in the same frame, one on each button. The next frame reports them as
        // resting, and both buttons must still count as held.
        _f.Input.SetTouches(new Touch(0, left, TouchPhase.Began), new Touch(1, gas, TouchPhase.Began));
        _f.Step();
        _f.Input.SetTouches(new Touch(0, left, TouchPhase.Stationary), new Touch(1, gas, TouchPhase.Stationary));
        _f.Step();
        Assert.Equal((-1f, 1f, false), car.Last);

        // The lifted fingers are reported as ended for one frame and only then leave the touch
        // list, which is how a real release arrives.
        _f.Input.SetTouches(new Touch(0, left, TouchPhase.Ended), new Touch(1, gas, TouchPhase.Ended));
        _f.Step();
        _f.Input.SetTouches();
        _f.Step();
        Assert.False(_panels.Arrows.ControlInUse);
    }

    /// <summary>Puts a finger on the wheel's rim at angle 0 (to the right of the centre) and turns it
    /// counter-clockwise on screen by <paramref name="degrees"/> in small steps.</summary>
    private void TurnWheel(float degrees)
    {
        var centre = _panels.SteerWheel.SteerWheelButton!.RectTransform.ScreenCenter;
        // Screen y grows downwards, so the sine is negated to make positive angles run
        // counter-clockwise: At(90) lies 100 above the centre.
        Vector2 At(float a) => centre + 100 * new Vector2(MathF.Cos(a * MathF.PI / 180), -MathF.Sin(a * MathF.PI / 180));
        _f.Input.SetTouches(new Touch(0, At(0), TouchPhase.Began));
        _f.Step();
        // At most 20 degrees per frame, because two finger positions alone cannot tell a long turn
        // from a short one the other way. For 135 degrees this gives 7 steps of about 19.3, and
        // the last step lands exactly on the requested angle.
        var steps = (int)MathF.Ceiling(MathF.Abs(degrees) / 20);
        for (var i = 1; i <= steps; i++)
        {
            _f.Input.SetTouches(new Touch(0, At(degrees * i / steps), TouchPhase.Moved));
            _f.Step();
        }
    }

    /// <summary>
    /// Full lock is 270 degrees and the axis has the opposite sign to the angle: 135 / 270 gives
    /// -0.5. A finger turned by 400 degrees leaves the wheel at 270 with axis -1.
    /// </summary>
    [Theory]
    [InlineData(135, 135, -0.5f)]
    [InlineData(-135, -135, 0.5f)]
    [InlineData(400, 270, -1f)]
    [InlineData(-400, -270, 1f)]
    public void HeldWheel_TurnsWithTheFinger_UpToFullLock(float fingerDegrees, float wheelAngle, float axis)
    {
        GameOptions.CurrentControl = ControlType.SteerWheel;
        _f.Step();
        TurnWheel(fingerDegrees);
        _f.Step(10); // a held wheel keeps its angle while the finger rests

        var wheel = _panels.SteerWheel;
        Assert.True(wheel.WheelIsPressed);
        Assert.Equal(wheelAngle, wheel.CurrentSteerAngle, 2);
        Assert.Equal(axis, wheel.GetHorizontalAxis, 3);
        // Euler angles may come back a full turn away, such as 225 for -135. The remainder is then
        // near 0 or near 360 in either direction, and both ends count as a match.
        var imageTurn = (wheel.SteerWheelButton!.Transform.LocalEulerAngles.Z - wheelAngle) % 360;
        Assert.True(MathF.Abs(imageTurn) < 0.1f || MathF.Abs(imageTurn) > 359.9f, $"wheel image off by {imageTurn} degrees");
        Assert.True(wheel.ControlInUse);
    }

    /// <summary>
    /// From 270 degrees the wheel loses 180 in 0.5 s, so it turns back at 360 degrees a second and
    /// 90 / 270 leaves an axis of -1/3. With a slide angle of 30 at speed 50, driving forwards, it
    /// rests at 90 and the axis there is 0. At speed 15 or in reverse the rest angle is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0.5f, 90, -1f / 3)]
    [InlineData(0, 1, 0, 0.75f, 0, 0)]
    [InlineData(30, 1, 50, 2f, 90, 0)]
    [InlineData(30, 1, 15, 2f, 0, 0)]
    [InlineData(30, -1, 50, 2f, 0, 0)]
    public void ReleasedWheel_TurnsBackToItsRestAngle(float velocityAngle, int direction, float speed, float seconds, float angle, float axis)
    {
        GameOptions.CurrentControl = ControlType.SteerWheel;
        var (car, _) = FakeCar.CreatePlayer();
        (car.VelocityAngle, car.CarDirection, car.SpeedInHour) = (velocityAngle, direction, speed);
        var wheel = _panels.SteerWheel;
        wheel.CurrentSteerAngle = 270;
        _f.Step();
        // The single step above already used one frame of the time, so only the remainder is run.
        _f.StepSeconds(seconds - _f.FrameTime);

        Assert.Equal(angle, wheel.CurrentSteerAngle, 1);
        Assert.Equal(axis, wheel.GetHorizontalAxis, 2);
    }

    /// <summary>
    /// The rows treat 1 g as 90 degrees, with a dead zone of 5 and full steering at 50: 27.5
    /// degrees gives (27.5 - 5) / 45 = 0.5. A slide angle of 10 at speed 30 adds 10 / 90, making 55
    /// / 90. At speed 15, or with a slide angle of 100, nothing is added, and the sum stops at 1.
    /// </summary>
    [Theory]
    [InlineData(5f / 90, 0, 0, 0)]
    [InlineData(-5f / 90, 0, 0, 0)]
    [InlineData(50f / 90, 0, 0, 1)]
    [InlineData(-50f / 90, 0, 0, -1)]
    [InlineData(27.5f / 90, 0, 0, 0.5f)]
    [InlineData(27.5f / 90, 10, 30, 55f / 90)]
    [InlineData(27.5f / 90, 10, 15, 0.5f)]
    [InlineData(27.5f / 90, 100, 30, 0.5f)]
    [InlineData(1, 60, 30, 1)]
    public void Tilt_GivesTheDeadZonedScaledSteering_PlusTheSlideAngleWhenRunningForwards(float tiltG, float velocityAngle, float speed, float axis)
    {
        GameOptions.CurrentControl = ControlType.Accelerometr;
        _f.Input.Acceleration = new Vector3(tiltG, 0, 0);
        var (car, _) = FakeCar.CreatePlayer();
        (car.VelocityAngle, car.SpeedInHour) = (velocityAngle, speed);
        _f.Step(2);

        Assert.Equal(axis, _panels.Accelerometer.GetHorizontalAxis, 3);
        Assert.True(_panels.Accelerometer.ControlInUse);
    }

    [Fact]
    public void Tilt_WithoutAnAccelerometer_ShowsTheNotice_AndReportsNoUse()
    {
        // No acceleration is assigned to the new fixture's input, which is what makes the device
        // count as having no accelerometer.
        Rebuild(mobile: true, ControlType.Accelerometr);

        Assert.True(_panels.Accelerometer.AccelerometerNotSupportObject!.ActiveSelf);
        Assert.False(_panels.Accelerometer.ControlInUse);
        Assert.Equal(0, _panels.Accelerometer.GetHorizontalAxis);
    }
}
