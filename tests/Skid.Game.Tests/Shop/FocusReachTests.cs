/*
 * Walks the shop windows by keyboard and checks that focus can get to every usable button and that
 * Enter acts on the focused one alone. Reachable explores the focus graph by pressing real arrow
 * keys through the fixture, and Buttons lists what a window expects to be reachable. Each test
 * opens a window, makes sure of the starting focus and compares the two sets.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Shop;

/// <summary>Every button of the shop windows can be reached with the arrow keys alone, and Enter on a
/// focused button does that button's action only.</summary>
public sealed class FocusReachTests : IDisposable
{
    private readonly ShopFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The selectables reached from the current focus by arrow presses, exploring every direction
    /// from every widget reached.</summary>
    internal static HashSet<SceneObject> Reachable(Action<Key> tap)
    {
        // A breadth-first search that needs something focused at the start. Each widget enters the
        // queue only once, so loops in the navigation still come to an end.
        var start = EventSystem.Current!.Selected!;
        var seen = new HashSet<SceneObject> { start };
        var queue = new Queue<SceneObject>([start]);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // Focus goes back to the widget being explored before each key, because the
                // previous press may have moved it.
                EventSystem.Current!.SetSelected(from);
                tap(key);
                var to = EventSystem.Current.Selected;
                if (to is not null && seen.Add(to)) queue.Enqueue(to);
            }
        }
        return seen;
    }

    /// <summary>
    /// Buttons that are disabled or excluded from navigation are left out, since focus is not
    /// expected to reach them.
    /// </summary>
    private static IEnumerable<SceneObject> Buttons(Window window) =>
        window.GetComponentsInChildren<Button>().Where(b => b.IsInteractable() && b.Navigation.Mode != NavigationMode.None).Select(b => b.SceneObject);

    [Fact]
    public void TrackSelection_EveryButtonIsReachable_FromTheActionButton()
    {
        _f.Open(_f.Tracks);
        Assert.Same(_f.Tracks.SelectButton!.SceneObject, EventSystem.Current!.Selected);
        var reached = Reachable(_f.Tap);
        // The first argument is the larger set: each button must have been reached, but other
        // widgets may have been too.
        Assert.Subset(reached, Buttons(_f.Tracks).ToHashSet());
    }

    [Fact]
    public void CarSelection_EveryButtonOfBothTabsIsReachable()
    {
        PlayerProfile.Money = 0;
        _f.OpenCars("CoastLoop");
        Assert.Same(_f.Cars.SelectButton!.SceneObject, EventSystem.Current!.Selected);
        Assert.Subset(Reachable(_f.Tap), Buttons(_f.Cars).ToHashSet());

        _f.Cars.OnSelectColorPanel();
        _f.StepSeconds(2);
        // The search for the colour tab starts from the action button again, after two seconds for
        // the panel to open.
        EventSystem.Current.SetSelected(_f.Cars.SelectButton);
        var swatches = _f.Cars.CarSetColorPanel!.Colors.Where(s => s.SceneObject.ActiveSelf).Select(s => s.SceneObject).ToHashSet();
        // An empty set would pass the subset check without testing anything.
        Assert.NotEmpty(swatches);
        Assert.Subset(Reachable(_f.Tap), swatches);
    }

    [Fact]
    public void EnterOnAFocusedArrow_StepsTheCar_AndNeitherBuysNorSelects()
    {
        _f.OpenCars("CoastLoop");
        var cars = WorldLoading.AvailableCars!;
        EventSystem.Current!.SetSelected(_f.Cars.SetNextCarButton);
        _f.Tap(Key.Enter);
        _f.Step(5);
        Assert.Same(cars[1], _f.Cars.SelectedCar);
        // No chosen car and no loading screen show that Enter did not also trigger the action
        // button.
        Assert.Null(WorldLoading.PlayerCar);
        Assert.Null(LoadingScreenUI.Instance);
    }
}
