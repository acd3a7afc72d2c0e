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
        var displayCar = context.DisplayCar;
        cars.SetShowroomView = inShowroom =>
        {
            if (inShowroom) displayCar?.SetActive(false);
            rig.SetCarSelectMenu(inShowroom);
        };
        var tracks = TrackSelectWindowBuilder.Create(context.WindowsRoot, cars);
        context.MainMenu.SelectTrackWindow = tracks;
    }
}
