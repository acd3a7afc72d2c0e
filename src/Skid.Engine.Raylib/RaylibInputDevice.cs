using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Keyboard, mouse, touches and gamepads of the window. <see cref="Update"/> runs in the frame's input
/// phase, before <see cref="InputState.Poll"/> reads this device. With touch emulation (mobile mode) the left
/// mouse button acts as finger 0. A computer has no accelerometer, so <see cref="Acceleration"/> is null.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private readonly MouseTouchEmulation? _emulation;
    private readonly List<Touch> _touches = new(4);
    private readonly StringBuilder _typed = new();
    private string _typedText = "";

    public RaylibInputDevice(bool emulateTouchFromMouse) =>
        _emulation = emulateTouchFromMouse ? new MouseTouchEmulation() : null;

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public IReadOnlyList<Touch> Touches => _emulation is null ? _touches : _emulation.Touches;
    public Vector3? Acceleration => null;
    public string TypedText => _typedText;

    public void Update()
    {
        MousePosition = RL.GetMousePosition();
        MouseWheel = RL.GetMouseWheelMove();
        _emulation?.Update(RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left), MousePosition);
        if (_emulation is null)
        {
            _touches.Clear();
            var n = RL.GetTouchPointCount();
            // On a desktop the library reports the pressed mouse as a touch; only real touch screens count.
            if (n > 1 || (n == 1 && !RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left)))
                for (var i = 0; i < n; i++) _touches.Add(new Touch(RL.GetTouchPointId(i), RL.GetTouchPosition(i), TouchPhase.Moved));
        }
        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        _typedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

    public bool IsKeyDown(Key key) => RL.IsKeyDown((Raylib_cs.KeyboardKey)(int)key);
    public bool IsMouseButtonDown(MouseButton button) => RL.IsMouseButtonDown((Raylib_cs.MouseButton)(int)button);
    public bool IsGamepadAvailable(int pad) => RL.IsGamepadAvailable(pad);
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => RL.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)(int)button);
    public float GetGamepadAxis(int pad, GamepadAxis axis) => RL.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)(int)axis);
}
