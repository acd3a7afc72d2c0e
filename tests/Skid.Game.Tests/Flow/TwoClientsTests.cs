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
    private const float Frame = 1f / 60f;
    private const int LoadFrames = 600;
    private const string FreeTrack = "CoastLoop";

    /// <summary>One client: a headless host beside the others, its own scripted input device.</summary>
    private sealed class Client
    {
        public HeadlessHost Host { get; } = new();
        public ScriptedInputDevice Device { get; } = new();

        public Client(string nickname, int money)
        {
            Assert.True(Host.StartBeside(new HostOptions { FrameTime = Frame }));
            Host.Do(() =>
            {
                Host.Runtime.Input.Device = Device;
                Preferences.SetString(C.NickName, nickname);
                PlayerProfile.Money = money;
                Assert.True(Scenes.Load(StartScene.SceneName));
            });
        }

        public T Get<T>(Func<T> query) => Host.Get(query);

        public Window? Current => Get(() => WindowsController.Instance?.CurrentWindow);

        /// <summary>A key held for one frame.</summary>
        public void Tap(Key key)
        {
            Device.Press(key);
            Host.Advance(1);
            Device.Release(key);
        }

        /// <summary>A mouse click in the middle of a widget: down in one frame, up in the next.</summary>
        public void Click(Component widget)
        {
            Device.MousePosition = Get(() =>
            {
                Assert.True(widget.SceneObject.ActiveInHierarchy, $"{widget.Name} is on screen");
                return widget.SceneObject.GetComponent<RectTransform>()!.ScreenCenter;
            });
            Device.Press(MouseButton.Left);
            Host.Advance(1);
            Device.Release(MouseButton.Left);
            Host.Advance(1);
        }
    }

    /// <summary>Runs both clients one frame each, in turn, until both conditions hold.</summary>
    private static void RunBothUntil(string what, Client a, Client b, Func<bool> aDone, Func<bool> bDone)
    {
        for (var i = 0; i < LoadFrames && !(a.Get(aDone) && b.Get(bDone)); i++)
        {
            a.Host.Advance(1);
            b.Host.Advance(1);
        }
        Assert.True(a.Get(aDone) && b.Get(bDone), $"{what} within {LoadFrames} frames");
    }

    private static void RunBoth(Client a, Client b, float seconds)
    {
        for (var i = 0; i < seconds / Frame; i++)
        {
            a.Host.Advance(1);
            b.Host.Advance(1);
        }
    }

    private static bool InMainMenu() =>
        Scenes.ActiveScene.Name == MainMenuScene.SceneName && WindowsController.Instance?.CurrentWindow is MainMenuUI;

    /// <summary>Enter on the focused start button, the free race track, then the car stepped to and bought.</summary>
    private static void Buy(Client client, CarPreset car)
    {
        client.Tap(Key.Enter);
        client.Host.Advance(30);
        var tracks = Assert.IsType<SelectTrackUI>(client.Current);
        for (var i = 0; i < 10 && client.Get(() => tracks.CurrentTrackPreset?.Name) != FreeTrack; i++) client.Click(tracks.NextTrackButton!);
        client.Click(tracks.SelectButton!);
        client.Host.Advance(30);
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
        var a = new Client("Anna", first.Price);
        var b = new Client("Boris", second.Price + 100);
        try
        {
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
        finally
        {
            a.Host.Runtime.Shutdown();
            b.Host.Runtime.Shutdown();
        }
    }
}
