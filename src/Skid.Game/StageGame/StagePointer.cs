using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>The mini-game's one pointer: mouse button 0 or the first touch (a touch that ended is not held).</summary>
public static class StagePointer
{
    public static bool Held => Input.GetMouseButton(0) || FirstTouchIs(static p => p != TouchPhase.Ended);
    public static bool Pressed => Input.GetMouseButtonDown(0) || FirstTouchIs(static p => p == TouchPhase.Began);
    public static bool Released => Input.GetMouseButtonUp(0) || FirstTouchIs(static p => p == TouchPhase.Ended);

    /// <summary>Screen position in pixels (origin top left): the first touch's, else the mouse's.</summary>
    public static Vector2 Position => Input.TouchCount > 0 ? Input.Touches[0].Position : Input.MousePosition;

    private static bool FirstTouchIs(Func<TouchPhase, bool> phase) => Input.TouchCount > 0 && phase(Input.Touches[0].Phase);
}
