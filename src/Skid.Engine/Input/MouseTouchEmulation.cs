using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Turns the left mouse button into finger 0 for mobile mode on a computer: Began on the frame the button
/// went down, Moved or Stationary while held, Ended on the frame it was released, then no touch.
/// </summary>
public sealed class MouseTouchEmulation
{
    private readonly Touch[] _one = new Touch[1];
    private readonly ArraySegment<Touch> _active;
    private bool _wasDown;
    private Vector2 _last;

    public MouseTouchEmulation() => _active = new ArraySegment<Touch>(_one);

    /// <summary>The touches of the current frame (empty or one).</summary>
    public IReadOnlyList<Touch> Touches { get; private set; } = Array.Empty<Touch>();

    /// <summary>Call once per frame with the button state and pointer position.</summary>
    public void Update(bool buttonDown, Vector2 position)
    {
        if (buttonDown)
        {
            var phase = !_wasDown ? TouchPhase.Began : position != _last ? TouchPhase.Moved : TouchPhase.Stationary;
            _one[0] = new Touch(0, position, phase);
            Touches = _active;
        }
        else if (_wasDown)
        {
            _one[0] = new Touch(0, position, TouchPhase.Ended);
            Touches = _active;
        }
        else Touches = Array.Empty<Touch>();
        _wasDown = buttonDown;
        _last = position;
    }
}
