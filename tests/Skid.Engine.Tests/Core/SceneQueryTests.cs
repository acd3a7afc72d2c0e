/*
 * Checks what the static scene queries return and in which order, with objects built directly in
 * the test's scene. Marker is found both by its class and through IMarker, while Other is there to
 * be left out. Each test arranges its objects so that a query ignoring order or activity would
 * give a different result.
 */
using Skid.Engine;

namespace Skid.Engine.Tests.Core;

public class SceneQueryTests() : SceneTest(new HostOptions { FrameTime = 0.02f })
{
    private interface IMarker { }
    private sealed class Marker : Component, IMarker { }
    private sealed class Other : Component { }

    [Fact]
    public void FindObjectsOfType_ReturnsStableDepthFirstOrder_AcrossScenesAndSurvivors()
    {
        // Created first yet expected last: objects kept by DontDestroyOnLoad come after those of
        // the scene. Within the scene a child follows its parent, so c1 stands between a1 and b1.
        var survivor = new SceneObject("survivor");
        var s = survivor.AddComponent<Marker>();
        Scenes.DontDestroyOnLoad(survivor);
        var a = new SceneObject("a");
        var a1 = a.AddComponent<Marker>();
        var child = new SceneObject("a.child", a.Transform);
        var c1 = child.AddComponent<Marker>();
        var b = new SceneObject("b");
        var b1 = b.AddComponent<Marker>();
        var b2 = b.AddComponent<Marker>();
        b.AddComponent<Other>();

        Assert.Equal(new Marker[] { a1, c1, b1, b2, s }, Scenes.FindObjectsOfType<Marker>());
        Assert.Equal(new IMarker[] { a1, c1, b1, b2, s }, Scenes.FindObjectsOfType<IMarker>());
        Assert.Same(a1, Scenes.FindObjectOfType<Marker>());
    }

    [Fact]
    public void FindObjectsOfType_SkipsInactiveDisabledAndDestroyed_UnlessAsked()
    {
        var inactive = new SceneObject("inactive", active: false).AddComponent<Marker>();
        var disabled = new SceneObject("disabled").AddComponent<Marker>();
        disabled.Enabled = false;
        var gone = new SceneObject("gone").AddComponent<Marker>();
        var live = new SceneObject("live").AddComponent<Marker>();
        EngineObject.Destroy(gone.SceneObject);
        // Destruction takes effect when the frame ends; after this step the destroyed marker is
        // missing even with includeInactive.
        Step();

        Assert.Equal(new[] { live }, Scenes.FindObjectsOfType<Marker>());
        Assert.Equal(new[] { inactive, disabled, live }, Scenes.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Same(live, Scenes.FindObjectOfType<Marker>());
        Assert.Same(inactive, Scenes.FindObjectOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void FindByNameAndTag_SeeOnlyActiveObjects()
    {
        // Shares name and tag with the active car and is created before it, so a search that
        // ignored activity would return this one.
        new SceneObject("Car", active: false) { Tag = "Player" };
        var car = new SceneObject("Car") { Tag = "Player" };
        var parent = new SceneObject("Track");
        var trigger = new SceneObject("Reset", parent.Transform) { Tag = "ResetCarTrigger" };
        var trigger2 = new SceneObject("Reset2") { Tag = "ResetCarTrigger" };

        Assert.Same(car, Scenes.Find("Car"));
        Assert.Same(trigger, Scenes.Find("Reset"));
        Assert.Null(Scenes.Find("Nothing"));
        Assert.Same(car, Scenes.FindWithTag("Player"));
        Assert.Equal(new[] { trigger, trigger2 }, Scenes.FindObjectsWithTag("ResetCarTrigger"));
        // Deactivating the parent is enough to hide "Reset" from the search, though the child's
        // own state is not touched.
        parent.SetActive(false);
        Assert.Equal(new[] { trigger2 }, Scenes.FindObjectsWithTag("ResetCarTrigger"));
    }
}
