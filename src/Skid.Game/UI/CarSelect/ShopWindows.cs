using System.Numerics;

/// <summary>
/// Adds the track selection and the car selection to the menu scene: the main menu's start button opens the
/// track selection, whose choice opens the car selection; the car selection moves the menu camera to the
/// showroom while it is open and hides the menu's display car, since it places its own models.
/// </summary>
public static class ShopWindows
{
    public const string BuilderName = "Shop";

    public static void Register() => MainMenuScene.AddWindow(BuilderName, Build);

    private static void Build(MainMenuContext context)
    {
        var cars = CarSelectWindowBuilder.Create(context.WindowsRoot, context.CarPosition);
        var rig = context.CameraRig;
        FrameShowroom(rig, context.CarPosition);
        var displayCar = context.DisplayCar;
        cars.SetShowroomView = inShowroom =>
        {
            if (inShowroom) displayCar?.SetActive(false);
            rig.SetCarSelectMenu(inShowroom);
        };
        var tracks = TrackSelectWindowBuilder.Create(context.WindowsRoot, cars);
        context.MainMenu.SelectTrackWindow = tracks;
    }

    // The showroom view turns about a point short of the car and left of it, so the whole car stands in the
    // free right half of the screen, clear of the tabs on the left.
    private static void FrameShowroom(CameraInMainMenu rig, Skid.Engine.Transform carPosition)
    {
        var view = rig.PositionInSelectCarMenu;
        if (view is null) return;
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        view.Position = carPosition.Position - ShowroomPullBack * forward - ShowroomShiftLeft * right;
    }

    private const float ShowroomPullBack = 2.6f, ShowroomShiftLeft = 1.7f;
}
