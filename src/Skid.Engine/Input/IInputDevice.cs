using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Raw device state, read once per frame by <see cref="InputState.Poll"/>. The window backend implements it
/// on real devices; tests use <see cref="ScriptedInputDevice"/>. Screen positions are in pixels, origin at
/// the top left, y down.
/// </summary>
public interface IInputDevice
{
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>Whether the key went down since the last <see cref="InputState.Poll"/>, even if it is up again
    /// (a tap shorter than a frame). Each poll asks once per key.</summary>
    bool KeyWentDown(Key key);
    /// <summary>Whether the button went down since the last poll, even if it is up again.</summary>
    bool MouseButtonWentDown(MouseButton button);
    Vector2 MousePosition { get; }
    float MouseWheel { get; }
    /// <summary>Current touches (empty on a computer unless emulated).</summary>
    IReadOnlyList<Touch> Touches { get; }
    bool IsGamepadAvailable(int pad);
    bool IsGamepadButtonDown(int pad, GamepadButton button);
    float GetGamepadAxis(int pad, GamepadAxis axis);
    /// <summary>Device acceleration in g; null when the device has no accelerometer.</summary>
    Vector3? Acceleration { get; }
    /// <summary>Characters typed since the last poll (for input fields).</summary>
    string TypedText { get; }
}
