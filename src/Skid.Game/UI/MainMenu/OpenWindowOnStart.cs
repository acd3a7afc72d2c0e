using System.Collections;

/// <summary>Opens <see cref="Window"/> through the scene's window controller one frame after the scene
/// starts, once the controller has shown its main window, as if the player had opened it.</summary>
public sealed class OpenWindowOnStart : Skid.Engine.Component
{
    public Window? Window;

    protected override void Start() => StartSequence(OpenNextFrame());

    private IEnumerator OpenNextFrame()
    {
        yield return null;
        WindowsController.Instance?.OpenWindow(Window);
    }
}
