using System.Numerics;

namespace Skid.Engine;

/// <summary>An input device driven by code: tests and the headless autopilot set what is held. A press, or a
/// <see cref="Tap(Key)"/> (down and up again before the next poll), is handed to the next poll as a key
/// that went down.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly HashSet<Key> _keys = new(), _keysWentDown = new();
    private readonly HashSet<MouseButton> _mouse = new(), _mouseWentDown = new();
    private readonly HashSet<(int, GamepadButton)> _pad = new();
    private readonly Dictionary<(int, GamepadAxis), float> _axes = new();
    private readonly List<Touch> _touches = new();

    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public Vector3? Acceleration { get; set; }
    public string TypedText { get; set; } = "";
    public int GamepadCount { get; set; }
    public IReadOnlyList<Touch> Touches => _touches;

    public void Press(Key key)
    {
        if (_keys.Add(key)) _keysWentDown.Add(key);
    }

    public void Release(Key key) => _keys.Remove(key);
    /// <summary>Presses and releases the key before the next poll.</summary>
    public void Tap(Key key) => _keysWentDown.Add(key);

    public void Press(MouseButton b)
    {
        if (_mouse.Add(b)) _mouseWentDown.Add(b);
    }

    public void Release(MouseButton b) => _mouse.Remove(b);
    /// <summary>Presses and releases the button before the next poll.</summary>
    public void Tap(MouseButton b) => _mouseWentDown.Add(b);
    public void Press(int pad, GamepadButton b) => _pad.Add((pad, b));
    public void Release(int pad, GamepadButton b) => _pad.Remove((pad, b));
    public void SetAxis(int pad, GamepadAxis axis, float value) => _axes[(pad, axis)] = value;
    public void SetTouches(params Touch[] touches) { _touches.Clear(); _touches.AddRange(touches); }
    public void ReleaseAll() { _keys.Clear(); _mouse.Clear(); _pad.Clear(); _axes.Clear(); _touches.Clear(); }

    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => _mouse.Contains(button);
    /// <summary>Hands a press over once: the poll that asks takes it.</summary>
    public bool KeyWentDown(Key key) => _keysWentDown.Remove(key);
    public bool MouseButtonWentDown(MouseButton button) => _mouseWentDown.Remove(button);
    public bool IsGamepadAvailable(int pad) => pad < GamepadCount;
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => _pad.Contains((pad, button));
    public float GetGamepadAxis(int pad, GamepadAxis axis) => _axes.GetValueOrDefault((pad, axis));
}
