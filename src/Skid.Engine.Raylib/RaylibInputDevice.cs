using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Keyboard, mouse, touches and gamepads of the window. <see cref="Update"/> runs in the frame's input
/// phase, before <see cref="InputState.Poll"/> reads this device. With touch emulation (mobile mode) the left
/// mouse button acts as finger 0. A computer has no accelerometer, so <see cref="Acceleration"/> is null.
/// Keys and mouse buttons that went down since the last frame are taken from the library's press queue and
/// from <see cref="MouseButtonTaps"/>, so a tap shorter than a frame still counts; gamepads are read as
/// states only (the library polls them once a frame).
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private const int KeyCount = 512, MouseButtons = 3;
    private readonly MouseTouchEmulation? _emulation;
    private readonly bool[] _keysWentDown = new bool[KeyCount], _mouseWentDown = new bool[MouseButtons];
    private readonly List<Touch> _touches = new(4);
    private readonly StringBuilder _typed = new();
    private string _typedText = "";

    public RaylibInputDevice(bool emulateTouchFromMouse)
    {
        _emulation = emulateTouchFromMouse ? new MouseTouchEmulation() : null;
        MouseButtonTaps.Install();
    }

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public IReadOnlyList<Touch> Touches => _emulation is null ? _touches : _emulation.Touches;
    public Vector3? Acceleration => null;
    public string TypedText => _typedText;

    public void Update()
    {
        MousePosition = RL.GetMousePosition();
        MouseWheel = RL.GetMouseWheelMove();
        Array.Clear(_keysWentDown);
        for (var key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
            if ((uint)key < KeyCount) _keysWentDown[key] = true;
        for (var b = 0; b < MouseButtons; b++) _mouseWentDown[b] = MouseButtonTaps.Take(b);
        _emulation?.Update(RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || _mouseWentDown[0], MousePosition);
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
    public bool KeyWentDown(Key key) => (uint)key < KeyCount && _keysWentDown[(int)key];
    public bool MouseButtonWentDown(MouseButton button) => (uint)button < MouseButtons && _mouseWentDown[(int)button];
    public bool IsGamepadAvailable(int pad) => RL.IsGamepadAvailable(pad);
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => RL.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)(int)button);
    public float GetGamepadAxis(int pad, GamepadAxis axis) => RL.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)(int)axis);
}
