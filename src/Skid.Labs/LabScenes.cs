namespace Skid.Labs;

/// <summary>Lab and gallery scenes of the engine's subsystems: each can be opened with --scene NAME by a
/// person and runs headless in tests.</summary>
public static class LabScenes
{
    public static void RegisterAll()
    {
        // Each lab adds its own line here.
        GalleryScene.Register();
        UiGallery.Register();
        PhysicsLab.Register();
        InputLab.Register();
    }
}
