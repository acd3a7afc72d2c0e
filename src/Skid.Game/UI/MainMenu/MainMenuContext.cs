using Skid.Engine;

/// <summary>
/// What a window builder of the menu scene gets: the canvas the windows live under, the scene's window
/// controller, the main window (whose <c>SelectTrackWindow</c> and <c>MultiplayerWindow</c> a builder sets),
/// the camera rig and the showroom spot with the display car standing on it.
/// </summary>
public sealed class MainMenuContext
{
    public required Scene Scene { get; init; }
    /// <summary>Parent of every window; later children draw over earlier ones.</summary>
    public required Transform WindowsRoot { get; init; }
    public required WindowsController Controller { get; init; }
    public required MainMenuUI MainMenu { get; init; }
    public required CameraInMainMenu CameraRig { get; init; }
    /// <summary>Where showroom models stand (position and facing).</summary>
    public required Transform CarPosition { get; init; }
    /// <summary>The still copy of the player's car shown behind the main window; a car selection that
    /// places its own models removes or hides it.</summary>
    public SceneObject? DisplayCar { get; init; }
}
