using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Race;
using Skid.Game.Tests.UI;

namespace Skid.Game.Tests.Shop;

/// <summary>The menu's shop windows as the menu scene builds them (track selection opening car selection)
/// under a window controller with a plain main window, on shipped content and a fresh store; the windows
/// have settled when the constructor returns.</summary>
internal sealed class ShopFixture : UiFixture
{
    private sealed class MainWindow : WindowWithShowHideAnimators;

    public WindowsController Controller { get; }
    public SelectTrackUI Tracks { get; }
    public SelectCarMenuUI Cars { get; }
    public List<bool> ShowroomCalls { get; } = new();

    public ShopFixture()
    {
        RaceFixture.Reset();
        PlayerProfile.OnMoneyChanged = null;
        // Built inactive and woken at once, as a scene under construction is.
        var canvas = Engine.Ui.CreateCanvas("Canvas");
        canvas.SceneObject.SetActive(false);
        var controllerObject = new SceneObject("Windows Controller", active: false);
        Controller = controllerObject.AddComponent<WindowsController>();
        var main = WindowKit.CreateWindow<MainWindow>("Main", canvas.Transform);
        Controller.MainWindow = main;
        var spot = new SceneObject("CarPosition");
        spot.Transform.Position = new Vector3(0, 0.16f, 0);
        Cars = CarSelectWindowBuilder.Create(canvas.Transform, spot.Transform);
        Cars.SetShowroomView = ShowroomCalls.Add;
        Tracks = TrackSelectWindowBuilder.Create(canvas.Transform, Cars);
        canvas.SceneObject.SetActive(true);
        controllerObject.SetActive(true);
        Settle();
    }

    public static TrackPreset Track(string name) => B.GameSettings.Tracks.First(t => t!.Name == name)!;

    public static CarPreset Car(string name) =>
        B.GameSettings.RaceRegimeSettings!.AvailableCars.Concat(B.GameSettings.DriftRegimeSettings!.AvailableCars).First(c => c!.Name == name)!;

    public void Settle() => StepSeconds(0.5f);

    public void Open(Window window)
    {
        Controller.OpenWindow(window);
        Settle();
    }

    /// <summary>Opens the car selection for a single-player race on <paramref name="track"/>.</summary>
    public void OpenCars(string track)
    {
        WorldLoading.LoadingTrack = Track(track);
        Open(Cars);
    }

    /// <summary>Steps the shown car until it is <paramref name="name"/>.</summary>
    public void ShowCar(string name)
    {
        for (var i = 0; i < 10 && Cars.SelectedCar?.Name != name; i++) Cars.NextCar();
        Assert.Equal(name, Cars.SelectedCar?.Name);
    }

    public void ShowTrack(string name)
    {
        for (var i = 0; i < 10 && Tracks.CurrentTrackPreset?.Name != name; i++) Tracks.NextTrack();
        Assert.Equal(name, Tracks.CurrentTrackPreset?.Name);
    }

    public override void Dispose()
    {
        RaceFixture.Reset();
        base.Dispose();
    }
}
