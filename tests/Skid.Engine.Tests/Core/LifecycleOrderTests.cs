/*
 * Pins the order in which the engine calls a component's lifecycle hooks, by logging the calls and
 * comparing the whole log. Probe appends "id.Hook" to one static list that the tests of
 * LifecycleOrderTests share, so a test builds objects, steps frames and then compares an exact
 * sequence: an extra, missing or reordered call fails it. Tests interested only in later frames
 * clear the list after a first Step. ActivationStateTests opens its own SceneTest and asks instead
 * what a parent's Awake sees of its child's activation.
 */
using Skid.Engine;

namespace Skid.Engine.Tests.Core;

public class LifecycleOrderTests : SceneTest
{
    private const float Frame = 0.02f; // one frame = exactly one fixed step

    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so probes on different objects write to one list and the order between objects
        /// shows too, as in "k.Update" before "v.Update".
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        public Action? OnUpdate;
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
        /// <summary>
        /// The entry is logged before the callback runs, so anything OnUpdate adds lands between
        /// this probe's Update and the next probe's.
        /// </summary>
        protected internal override void Update() { Calls.Add(Id + ".Update"); OnUpdate?.Invoke(); }
        protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, so this drops whatever the previous test left
    /// in the static list.
    /// </summary>
    public LifecycleOrderTests() : base(new HostOptions { FrameTime = Frame }) => Probe.Calls.Clear();

    /// <summary>
    /// The id is set before the component is added, so a hook that fires during the add already
    /// logs under the right name.
    /// </summary>
    private static Probe Add(SceneObject obj, string id) => (Probe)obj.AddComponent(new Probe { Id = id });

    [Fact]
    public void ActiveObject_RunsHooksInFrameOrder_AndDestroysAtEndOfFrame()
    {
        var obj = new SceneObject("a");
        Add(obj, "a");
        Step();
        // Destroy only schedules the removal: the object still exists here and gets one more full
        // frame before OnDisable and OnDestroy.
        EngineObject.Destroy(obj);
        Assert.True(EngineObject.Exists(obj));
        Step();
        Assert.False(EngineObject.Exists(obj));
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
        }, Probe.Calls);
    }

    [Fact]
    public void InactiveObject_WaitsForActivation_ThenStartsBeforeItsFirstFrame()
    {
        var obj = new SceneObject("b", active: false);
        Add(obj, "b");
        Step();
        Assert.Empty(Probe.Calls);
        // Activation runs Awake and OnEnable at once, inside SetActive; Start waits for the next
        // Step.
        obj.SetActive(true);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, Probe.Calls);
        Step();
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "b.FixedUpdate", "b.Update", "b.LateUpdate" }, Probe.Calls);
    }

    [Fact]
    public void ChildOfInactiveParent_WakesWithParent_InHierarchyOrder()
    {
        var parent = new SceneObject("p", active: false);
        var child = new SceneObject("c", parent.Transform);
        // The child gets its probe first, so the parent-first order expected below cannot come
        // from the order of adding.
        Add(child, "c");
        Add(parent, "p");
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, Probe.Calls);
    }

    [Fact]
    public void DisabledComponent_SkipsFrames_AndReenablesWithoutSecondAwakeOrStart()
    {
        var p = Add(new SceneObject("d"), "d");
        Step();
        Probe.Calls.Clear();
        p.Enabled = false;
        Step();
        p.Enabled = true;
        Step();
        // Disabling logs one entry, the frame while disabled none, and enabling plus its frame the
        // other four.
        Assert.Equal(new[] { "d.OnDisable", "d.OnEnable", "d.FixedUpdate", "d.Update", "d.LateUpdate" }, Probe.Calls);
    }

    [Fact]
    public void ComponentDisabledBeforeFirstFrame_StartsOnlyOnceEnabled()
    {
        var obj = new SceneObject("e");
        var p = new Probe { Id = "e" };
        // Disabled before it is added, so the add brings only Awake; OnEnable and Start are held
        // back until Enabled turns true.
        p.Enabled = false;
        obj.AddComponent(p);
        Step();
        Assert.Equal(new[] { "e.Awake" }, Probe.Calls);
        p.Enabled = true;
        Step();
        Assert.Equal(new[] { "e.Awake", "e.OnEnable", "e.Start", "e.FixedUpdate", "e.Update", "e.LateUpdate" }, Probe.Calls);
    }

    [Fact]
    public void DestroyedMidFrame_FinishesTheFrame_ThenCountsAsMissing()
    {
        var victim = new SceneObject("v");
        // The killer's probe is added before the victim's so that it updates first; Destroy then
        // falls between the two Updates, and "v.Update" proves the victim still finishes the
        // frame.
        var killer = Add(new SceneObject("k"), "k");
        var v = Add(victim, "v");
        Step();
        Probe.Calls.Clear();
        killer.OnUpdate = () =>
        {
            EngineObject.Destroy(victim);
            Probe.Calls.Add("v.exists=" + EngineObject.Exists(victim));
        };
        Step();
        Assert.Equal(new[]
        {
            "k.FixedUpdate", "v.FixedUpdate", "k.Update", "v.exists=True", "v.Update",
            "k.LateUpdate", "v.LateUpdate", "v.OnDisable", "v.OnDestroy",
        }, Probe.Calls);
        Assert.False(EngineObject.Exists(victim));
        Assert.False(EngineObject.Exists(v));
        // A scene object converts to bool, and a destroyed one reads as false although the
        // reference is not null.
        Assert.False(victim);
    }

    [Fact]
    public void DestroyedComponent_LeavesItsObject_AndIsNoLongerFound()
    {
        var obj = new SceneObject("f");
        var p = Add(obj, "f");
        EngineObject.Destroy(p);
        Assert.Same(p, obj.GetComponent<Probe>()); // still there until the frame ends
        Step();
        Assert.True(EngineObject.Exists(obj));
        Assert.False(EngineObject.Exists(p));
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal(new[]
        {
            "f.Awake", "f.OnEnable", "f.Start", "f.FixedUpdate", "f.Update", "f.LateUpdate", "f.OnDisable", "f.OnDestroy",
        }, Probe.Calls);
    }

    [Fact]
    public void NeverActivatedObject_Destroyed_RunsNoHooks()
    {
        var obj = new SceneObject("g", active: false);
        Add(obj, "g");
        // Awake never ran on this object, so its removal must not call OnDisable or OnDestroy
        // either.
        EngineObject.Destroy(obj);
        Step();
        Assert.False(EngineObject.Exists(obj));
        Assert.Empty(Probe.Calls);
    }

    [Fact]
    public void RunFrame_CalledFromAHook_IsRefused()
    {
        Exception? caught = null;
        // The exception is recorded inside the hook, so the test does not depend on how the engine
        // treats a hook that throws. If the hook never ran, caught would stay null and the type
        // check would fail.
        Add(new SceneObject("h"), "h").OnUpdate = () => caught = Record.Exception(() => Runtime.RunFrame(Frame));
        Step();
        Assert.IsType<InvalidOperationException>(caught);
    }
}

public class ActivationStateTests
{
    private sealed class SeesChild : Component
    {
        /// <summary>
        /// Null until Awake runs, and Assert.True rejects null, so a hook that was never called
        /// fails the test as well.
        /// </summary>
        public bool? ChildActiveAtAwake;
        protected internal override void Awake() =>
            ChildActiveAtAwake = Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.ActiveInHierarchy;
    }

    [Fact]
    public void ParentCreationHook_SeesItsChildrenActive_WhenTheHierarchyIsActivated()
    {
        using var scene = new SceneTest();
        var parent = new SceneObject("parent", active: false);
        _ = new SceneObject("child", parent.Transform);
        // Added while the parent is inactive, so Awake waits for SetActive, which must mark the
        // child active before it calls the hook.
        var probe = parent.AddComponent<SeesChild>();
        parent.SetActive(true);
        Assert.True(probe.ChildActiveAtAwake);
    }

    [Fact]
    public void ParentCreationHook_SeesItsChildrenActive_InATemplateCopy()
    {
        using var scene = new SceneTest();
        var template = new SceneObject("template", Scene.None);
        _ = new SceneObject("child", template.Transform);
        template.AddComponent<SeesChild>();
        var copy = Templates.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.True(copy.GetComponent<SeesChild>()!.ChildActiveAtAwake);
    }
}
