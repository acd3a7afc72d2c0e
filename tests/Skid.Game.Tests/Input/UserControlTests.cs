/*
 * Checks how the player's control component merges keyboard, gamepad and on-screen input and
 * passes the result to its car. Each test gets a fresh fixture and a player object holding a fake
 * car beside the control. It sets the fake input, steps frames, then reads the last controls or
 * the number of resets the car recorded.
 */
using Skid.Engine;
using Skid.Game.Tests.UI;

namespace Skid.Game.Tests.Input;

public sealed class UserControlTests : IDisposable
{
    /// <summary>
    /// Lets a test dictate the axes and the in-use flag directly, without a real panel or touches.
    /// </summary>
    private sealed class StubControl : Component, IUserControl
    {
        public float GetHorizontalAxis { get; set; }
        public float GetVerticalAxis { get; set; }
        public bool ControlInUse { get; set; }
    }

    private readonly UiFixture _f = new();
    private readonly FakeCar _car;
    private readonly UserControl _control;

    /// <summary>
    /// Field initializers run before this body, so the fixture is already in place when the player
    /// object is created.
    /// </summary>
    public UserControlTests() => (_car, _control) = FakeCar.CreatePlayer();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Keyboard_SteersDrivesAndHandBrakes_ThroughTheNamedAxes()
    {
        _f.Input.Press(Key.Right);
        _f.Input.Press(Key.W);
        _f.Input.Press(Key.Space);
        _f.StepSeconds(0.5f);

        Assert.Equal((1f, 1f, true), _car.Last);
        Assert.Equal((1f, 1f, true), (_control.Horizontal, _control.Vertical, _control.Brake));
        Assert.Same(_control, UserControl.Player);
    }

    [Fact]
    public void Gamepad_StickSteers_AndTheSouthButtonHandBrakes()
    {
        _f.Input.GamepadCount = 1;
        _f.Input.SetAxis(0, GamepadAxis.LeftX, -0.6f);
        // The stick reports up as -1, while the car expects forward as +1, so the sign must be
        // flipped on the way.
        _f.Input.SetAxis(0, GamepadAxis.LeftY, -1f); // stick pushed up
        _f.Input.Press(0, GamepadButton.South);
        _f.StepSeconds(0.5f);

        Assert.Equal(-0.6f, _car.Last.H, 3);
        Assert.Equal(1f, _car.Last.V, 3);
        Assert.True(_car.Last.B);
    }

    [Theory]
    [InlineData("R key")]
    [InlineData("pad north")]
    public void ResetInput_AsksTheCarToResetOnceWhenItGoesDown(string how)
    {
        _f.Input.GamepadCount = 1;
        if (how == "R key") _f.Input.Press(Key.R); else _f.Input.Press(0, GamepadButton.North);
        // The key stays down for all five frames, yet only the frame in which it went down may
        // count.
        _f.Step(5);

        Assert.Equal(1, _car.Resets);
    }

    [Fact]
    public void Paused_SendsZeroInput_AndIgnoresTheResetKey()
    {
        _f.Input.Press(Key.Left);
        _f.Input.Press(Key.Space);
        _f.StepSeconds(0.5f);
        // The car was being steered and braked until now, so the zeros below must be sent
        // actively. R goes down only after the pause has begun.
        Time.TimeScale = 0;
        _f.Input.Press(Key.R);
        _f.Step();

        Assert.Equal((0f, 0f, false), _car.Last);
        Assert.Equal(0, _car.Resets);
    }

    [Fact]
    public void OnScreenControl_InUse_OverridesTheKeyboard_WithoutHandBrake_AndUnusedLetsTheKeyboardSteer()
    {
        var stub = new SceneObject("Panel").AddComponent<StubControl>();
        stub.GetHorizontalAxis = 0.25f;
        stub.GetVerticalAxis = -1;
        stub.ControlInUse = true;
        UserControl.CurrentUIControl = stub;
        _f.Input.Press(Key.Right);
        _f.Input.Press(Key.Space);
        _f.StepSeconds(0.5f);
        // Space is held, but the brake stays false because the on-screen control replaces the
        // whole keyboard input, not just the steering.
        Assert.Equal((0.25f, -1f, false), _car.Last);

        stub.ControlInUse = false;
        // One frame is enough for full steering, since Right was held throughout and its axis had
        // already built up behind the on-screen control.
        _f.Step();
        Assert.Equal((1f, 0f, true), _car.Last);
    }

    [Fact]
    public void Destroying_ClearsTheSharedOnScreenControl()
    {
        UserControl.CurrentUIControl = new SceneObject("Panel").AddComponent<StubControl>();
        EngineObject.Destroy(_control.SceneObject);
        // Destruction is given a frame to take effect before the shared references are read.
        _f.Step();

        Assert.Null(UserControl.CurrentUIControl);
        Assert.Null(UserControl.Player);
    }
}
