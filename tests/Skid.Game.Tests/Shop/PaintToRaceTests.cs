/*
 * Follows one paint choice from a tap in the car selection to the car that appears in the race.
 * The shop fixture opens the window and supplies clicks at screen positions, PlayerProfile stores
 * the colour index, and the race scene then builds the player's car from the selection.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Shop;

/// <summary>From the shop to the race: the paint tapped in the car selection is what the player's car wears.</summary>
public sealed class PaintToRaceTests : IDisposable
{
    private readonly ShopFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void PaintTappedInTheShop_IsWornByThePlayersCarInTheRace()
    {
        // The race's scenes have to be registered before the car is selected, because that click
        // starts loading one of them.
        Game.Race.Tracks.TrackScenes.RegisterAll();
        Game.Race.RaceScenes.RegisterAll();
        Game.Race.RegimeScenes.RegisterAll();
        _f.OpenCars("CoastLoop");
        var car = _f.Cars.SelectedCar!;
        _f.Cars.OnSelectColorPanel();
        _f.StepSeconds(2);
        var swatches = _f.Cars.CarSetColorPanel!.Colors;
        _f.Click(swatches[2].GetComponent<RectTransform>()!.ScreenCenter);
        Assert.Equal(2, PlayerProfile.GetCarColorIndex(car));

        _f.Click(_f.Cars.SelectButton!.RectTransform.ScreenCenter);
        Assert.Same(car, WorldLoading.PlayerCar);
        // Loading takes a varying number of frames, so it steps until the car exists; the limit of
        // 600 makes a failed load end in the assertion below.
        for (var i = 0; i < 600 && GameController.PlayerCar is null; i++) _f.Step();

        var player = GameController.PlayerCar;
        Assert.NotNull(player);
        Assert.Equal(car.CarTemplateName, player.Name.Replace("(Clone)", "").Trim());
        var block = new MaterialPropertyBlock();
        var panels = player.GetComponentsInChildren<SetColorForMaskMaterial>();
        // Without this the loop would pass on a car that has no paintable panels.
        Assert.NotEmpty(panels);
        foreach (var panel in panels)
        {
            // The paint is read from the renderer's property block, where the colour is set for
            // each renderer.
            panel.GetComponent<Renderer>()!.GetPropertyBlock(block);
            Assert.Equal(car.AvailibleColors[2].Color, block.GetColor(Material.ColorProperty));
        }
    }
}
