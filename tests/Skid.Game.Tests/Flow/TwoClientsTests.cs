using GameBalance;
using Skid.Engine;

namespace Skid.Game.Tests.Flow;

/// <summary>
/// Two game clients in one process, each with its own engine runtime and preference store, driven frame by
/// frame in turn: both leave the start screen for the main menu and buy a different car in the shop, and
/// neither sees the other's menu, money or car.
/// </summary>
public sealed class TwoClientsTests
{
    private const float LoadSeconds = 10;
    private const string FreeTrack = "CoastLoop";

    /// <summary>One client: a headless scene beside the others, with its own runtime, store and input device.</summary>
    private sealed class Client : SceneTest
    {
        public Client(string nickname, int money) => Do(() =>
        {
            Preferences.SetString(C.NickName, nickname);
            PlayerProfile.Money = money;
            Assert.True(Scenes.Load(StartScene.SceneName));
        });

        public Window? Current => Get(() => WindowsController.Instance?.CurrentWindow);
    }

    /// <summary>Runs both clients one frame each, in turn, until both conditions hold.</summary>
    private static void RunBothUntil(string what, Client a, Client b, Func<bool> aDone, Func<bool> bDone)
    {
        var frames = a.FramesFor(LoadSeconds);
        for (var i = 0; i < frames && !(a.Get(aDone) && b.Get(bDone)); i++)
        {
            a.Step();
            b.Step();
        }
        Assert.True(a.Get(aDone) && b.Get(bDone), $"{what} within {LoadSeconds} s");
    }

    private static void RunBoth(Client a, Client b, float seconds)
    {
        for (var i = 0; i < a.FramesFor(seconds); i++)
        {
            a.Step();
            b.Step();
        }
    }

    private static bool InMainMenu() =>
        Scenes.ActiveScene.Name == MainMenuScene.SceneName && WindowsController.Instance?.CurrentWindow is MainMenuUI;

    /// <summary>Enter on the focused start button, the free race track, then the car stepped to and bought.</summary>
    private static void Buy(Client client, CarPreset car)
    {
        client.Tap(Key.Enter);
        client.Step(30);
        var tracks = Assert.IsType<SelectTrackUI>(client.Current);
        for (var i = 0; i < 10 && client.Get(() => tracks.CurrentTrackPreset?.Name) != FreeTrack; i++) client.Click(tracks.NextTrackButton!);
        client.Click(tracks.SelectButton!);
        client.Step(30);
        var cars = Assert.IsType<SelectCarMenuUI>(client.Current);
        for (var i = 0; i < 10 && client.Get(() => cars.SelectedCar) != car; i++) client.Click(cars.SetNextCarButton!);
        Assert.Same(car, client.Get(() => cars.SelectedCar));
        client.Click(cars.SelectButton!);
    }

    [Fact]
    public void TwoClients_InOneProcess_EachReachTheMainMenu_AndBuyADifferentCarInTheirOwnStore()
    {
        Config.TestContent.UseShipped();
        GameScenes.RegisterAll();
        var forSale = B.GameSettings.RaceRegimeSettings!.AvailableCars
            .Where(c => c!.Unlock == LockedContent.UnlockType.UnlockByMoney).Take(2).ToArray();
        Assert.Equal(2, forSale.Length);
        var (first, second) = (forSale[0]!, forSale[1]!);
        using var a = new Client("Anna", first.Price);
        using var b = new Client("Boris", second.Price + 100);
        a.Tap(Key.Space);
        b.Tap(Key.Space);
        RunBothUntil("both main menus are up", a, b, InMainMenu, InMainMenu);
        RunBoth(a, b, 0.8f);
        Assert.NotSame(a.Get(() => WindowsController.Instance), b.Get(() => WindowsController.Instance));

        Buy(a, first);
        Buy(b, second);
        RunBoth(a, b, 0.5f);

        Assert.Equal((true, false, 0), a.Get(() => (first.IsUnlocked, second.IsUnlocked, PlayerProfile.Money)));
        Assert.Equal((false, true, 100), b.Get(() => (first.IsUnlocked, second.IsUnlocked, PlayerProfile.Money)));
        Assert.Equal(("Anna", "Boris"), (a.Get(() => PlayerProfile.NickName), b.Get(() => PlayerProfile.NickName)));
        Assert.Same(first, a.Get(() => WorldLoading.PlayerCar ?? (a.Current as SelectCarMenuUI)?.SelectedCar));
        Assert.Same(second, b.Get(() => WorldLoading.PlayerCar ?? (b.Current as SelectCarMenuUI)?.SelectedCar));
    }
}
