using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// The UI state of one runtime: enabled canvases and selectables, the current event system and the screen
/// size layout uses. A fresh runtime starts with an empty one, so nothing of an abandoned runtime (a
/// previous test) reaches hit tests, navigation or drawing.
/// </summary>
internal sealed class UiState : IRuntimeSubsystem
{
    public readonly List<Canvas> Canvases = new();
    public readonly List<Selectable> Selectables = new();
    public EventSystem? EventSystem;
    public Vector2 ScreenSize = new(Screen.DefaultWidth, Screen.DefaultHeight);
}

