using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Input as the game sees it for one frame: held, went down this frame, went up this frame, and the
/// named axes and buttons. <see cref="Poll"/> runs once per frame in the input phase. A key or mouse button
/// that went down and up again between two polls counts as held for one frame, so a tap shorter than a
/// frame is still a press (and a release the frame after).
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512, PadCount = 4, PadButtons = 18;
    private static readonly Key[] KnownKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();

    /// <summary>How fast a named axis moves towards the pressed value and back to 0, in units per second.</summary>
    public const float AxisSensitivity = 3f, AxisGravity = 3f;

    private readonly bool[] _keys = new bool[KeyCount], _prevKeys = new bool[KeyCount], _keysWentDown = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3], _prevMouse = new bool[3], _mouseWentDown = new bool[3];
    private readonly bool[] _pad = new bool[PadCount * PadButtons], _prevPad = new bool[PadCount * PadButtons];
    private float _horizontal, _vertical;
    private bool _jump, _prevJump, _submit, _prevSubmit;

    public IInputDevice Device { get; set; } = new ScriptedInputDevice();

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public IReadOnlyList<Touch> Touches { get; private set; } = Array.Empty<Touch>();
    public Vector3? Acceleration { get; private set; }
    public string TypedText { get; private set; } = "";

    /// <summary>Reads the device; <paramref name="dt"/> is the unscaled frame time (axes keep moving in a pause).</summary>
    public void Poll(float dt)
    {
        var d = Device;
        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(_mouse, _prevMouse, 3);
        Array.Copy(_pad, _prevPad, _pad.Length);
        foreach (var k in KnownKeys)
        {
            var i = (int)k;
            _keysWentDown[i] = d.KeyWentDown(k);
            _keys[i] = d.IsKeyDown(k) || _keysWentDown[i];
        }
        for (var b = 0; b < 3; b++)
        {
            _mouseWentDown[b] = d.MouseButtonWentDown((MouseButton)b);
            _mouse[b] = d.IsMouseButtonDown((MouseButton)b) || _mouseWentDown[b];
        }
        for (var p = 0; p < PadCount; p++)
        {
            var available = d.IsGamepadAvailable(p);
            for (var b = 1; b < PadButtons; b++) _pad[p * PadButtons + b] = available && d.IsGamepadButtonDown(p, (GamepadButton)b);
        }
        MousePosition = d.MousePosition;
        MouseWheel = d.MouseWheel;
        Touches = d.Touches;
        Acceleration = d.Acceleration;
        TypedText = d.TypedText;

        _horizontal = Smooth(_horizontal, RawAxis(Key.Left, Key.A, Key.Right, Key.D, GamepadAxis.LeftX, GamepadButton.DpadLeft, GamepadButton.DpadRight, 1f), dt);
        // Stick y points down on pads; "Vertical" is positive upwards.
        _vertical = Smooth(_vertical, RawAxis(Key.Down, Key.S, Key.Up, Key.W, GamepadAxis.LeftY, GamepadButton.DpadDown, GamepadButton.DpadUp, -1f), dt);
        _prevJump = _jump;
        _jump = _keys[(int)Key.Space] || AnyPad(GamepadButton.South);
        _prevSubmit = _submit;
        _submit = _keys[(int)Key.Enter] || AnyPad(GamepadButton.South);
    }

    private float RawAxis(Key neg, Key neg2, Key pos, Key pos2, GamepadAxis axis, GamepadButton padNeg, GamepadButton padPos, float stickSign)
    {
        float v = 0;
        if (_keys[(int)pos] || _keys[(int)pos2] || AnyPad(padPos)) v += 1;
        if (_keys[(int)neg] || _keys[(int)neg2] || AnyPad(padNeg)) v -= 1;
        if (v != 0) return v;
        for (var p = 0; p < PadCount; p++)
        {
            if (!Device.IsGamepadAvailable(p)) continue;
            var s = Device.GetGamepadAxis(p, axis) * stickSign;
            if (MathF.Abs(s) > 0.19f) return Math.Clamp(s, -1f, 1f); // dead zone
        }
        return 0;
    }

    /// <summary>Moves towards the pressed value; snaps through 0 when the direction reverses.</summary>
    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0)
        {
            if (MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
            return MoveTowards(current, target, AxisSensitivity * dt);
        }
        return MoveTowards(current, 0, AxisGravity * dt);
    }

    private static float MoveTowards(float c, float t, float step) =>
        MathF.Abs(t - c) <= step ? t : c + MathF.Sign(t - c) * step;

    private bool AnyPad(GamepadButton b)
    {
        for (var p = 0; p < PadCount; p++) if (_pad[p * PadButtons + (int)b]) return true;
        return false;
    }

    public bool GetKey(Key key) => _keys[(int)key];
    /// <summary>Went down this frame; also when it was released and pressed again since the last frame.</summary>
    public bool GetKeyDown(Key key) => _keys[(int)key] && (!_prevKeys[(int)key] || _keysWentDown[(int)key]);
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];
    public bool AnyKey
    {
        get
        {
            for (var k = 1; k < KeyCount; k++) if (_keys[k]) return true;
            for (var b = 0; b < _pad.Length; b++) if (_pad[b]) return true;
            return _mouse[0] || _mouse[1] || _mouse[2];
        }
    }

    public bool GetMouseButton(int b) => _mouse[b];
    public bool GetMouseButtonDown(int b) => _mouse[b] && (!_prevMouse[b] || _mouseWentDown[b]);
    public bool GetMouseButtonUp(int b) => !_mouse[b] && _prevMouse[b];

    public bool GetGamepadButton(int pad, GamepadButton b) => _pad[pad * PadButtons + (int)b];
    public bool GetGamepadButtonDown(int pad, GamepadButton b) => _pad[pad * PadButtons + (int)b] && !_prevPad[pad * PadButtons + (int)b];
    public bool AnyGamepadButtonDown(GamepadButton b)
    {
        for (var p = 0; p < PadCount; p++) if (GetGamepadButtonDown(p, b)) return true;
        return false;
    }
    public float GetGamepadAxis(int pad, GamepadAxis axis) => Device.IsGamepadAvailable(pad) ? Device.GetGamepadAxis(pad, axis) : 0;

    /// <summary>Named axes "Horizontal" and "Vertical", smoothed; unknown names give 0 with a warning.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => UnknownAxis(name),
    };

    /// <summary>Named buttons "Jump" and "Submit".</summary>
    public bool GetButton(string name) => name switch { "Jump" => _jump, "Submit" => _submit, _ => UnknownButton(name) };
    public bool GetButtonDown(string name) => name switch
    {
        "Jump" => _jump && !_prevJump,
        "Submit" => _submit && !_prevSubmit,
        _ => UnknownButton(name),
    };

    public int TouchCount => Touches.Count;
    public bool AccelerometerPresent => Acceleration.HasValue;

    private static float UnknownAxis(string name) { Log.Warning($"Input axis not defined: {name}"); return 0; }
    private static bool UnknownButton(string name) { Log.Warning($"Input button not defined: {name}"); return false; }
}

/// <summary>Static view of the current runtime's input, for game code.</summary>
public static class Input
{
    public static InputState State => EngineRuntime.Current.Input;
    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
    public static bool AnyKey => State.AnyKey;
    public static bool GetMouseButton(int b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => State.GetMouseButtonUp(b);
    public static Vector2 MousePosition => State.MousePosition;
    public static float GetAxis(string name) => State.GetAxis(name);
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static int TouchCount => State.TouchCount;
    public static Vector3? Acceleration => State.Acceleration;
}
