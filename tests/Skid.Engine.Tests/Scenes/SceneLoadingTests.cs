/*
 * Checks how scenes are loaded, added, replaced and unloaded through Scenes. The constructor
 * registers scenes as builder delegates, whose objects carry a Probe that appends its Awake and
 * OnDestroy calls to one static list. Tests load scenes, advance frames with Step, and compare
 * that list to prove the order of teardown and start-up.
 */
using Skid.Engine;

namespace Skid.Engine.Tests.SceneLoading;

public class SceneLoadingTests : SceneTest
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static because the probes are created inside scene builders, out of the test's reach. It
        /// outlives a test instance, so the constructor clears it.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add(Name + ".Awake");
        protected internal override void OnDestroy() => Calls.Add(Name + ".OnDestroy");
    }

    /// <summary>Loads a scene when told to, from inside a frame.</summary>
    private sealed class Loader : Component
    {
        public string? Next;
        protected internal override void Update()
        {
            if (Next is null) return;
            Scenes.Load(Next);
            // Cleared so that later frames do not ask for the load again.
            Next = null;
            // Records which scene is active just after the request; seeing the old one proves that
            // the load was deferred.
            Probe.Calls.Add("asked:" + Scenes.ActiveScene.Name);
        }
    }

    public SceneLoadingTests() : base(new HostOptions { FrameTime = 0.02f })
    {
        Probe.Calls.Clear();
        SceneRegistry.Register("Menu", _ => new SceneObject("menuObj").AddComponent<Probe>(), buildIndex: 900);
        SceneRegistry.Register("Track", _ =>
        {
            var root = new SceneObject("trackObj");
            root.AddComponent<Probe>();
            new SceneObject("trackChild", root.Transform).AddComponent<Probe>();
        }, buildIndex: 901);
        // Registered without a build index; the tests load it by name.
        SceneRegistry.Register("Regime", _ => new SceneObject("regimeObj").AddComponent<Probe>());
    }

    [Fact]
    public void SingleLoad_ReplacesEverythingButSurvivors_RunningDestroyHooks()
    {
        Assert.True(Scenes.Load("Menu"));
        var survivor = new SceneObject("survivor");
        survivor.AddComponent<Probe>();
        Scenes.DontDestroyOnLoad(survivor);
        var menuObj = Scenes.Find("menuObj")!;
        Step();
        // Drops the calls made while setting up, so the list then holds only those caused by the
        // swap.
        Probe.Calls.Clear();

        Assert.True(Scenes.Load(901));

        // The old scene is torn down before the new one wakes, and the survivor appears nowhere:
        // it is neither destroyed nor woken again.
        Assert.Equal(new[] { "menuObj.OnDestroy", "trackObj.Awake", "trackChild.Awake" }, Probe.Calls);
        Assert.False(EngineObject.Exists(menuObj));
        Assert.True(EngineObject.Exists(survivor));
        Assert.True(survivor.ActiveInHierarchy);
        Assert.Equal("Track", Scenes.ActiveScene.Name);
        // The survivor's home is not counted as an open scene.
        Assert.Equal(1, Runtime.Scenes.SceneCount);
        Assert.Equal(new[] { "trackObj", "trackChild", "survivor" }, Scenes.FindObjectsOfType<Probe>().Select(p => p.Name));
    }

    [Fact]
    public void AdditiveLoad_KeepsTheOpenScenes_AndTheActiveScene()
    {
        Scenes.Load("Track");
        Scenes.Load("Regime", LoadMode.Additive);
        Assert.Equal("Track", Scenes.ActiveScene.Name);
        Assert.Equal(2, EngineRuntime.Current.Scenes.SceneCount);
        Assert.Equal("Regime", Scenes.Find("regimeObj")!.Scene!.Name);
        Assert.Equal(new[] { "trackObj", "trackChild", "regimeObj" }, Scenes.FindObjectsOfType<Probe>().Select(p => p.Name));

        Assert.True(Scenes.Unload("Regime"));
        Assert.Null(Scenes.Find("regimeObj"));
        Assert.Equal("regimeObj.OnDestroy", Probe.Calls[^1]);
    }

    [Fact]
    public void AsyncLoad_HoldsAt09_UntilActivationIsAllowed_ThenCompletesAfterActivation()
    {
        Scenes.Load("Menu");
        var op = Scenes.LoadAsync("Track")!;
        // Has to be set before the first Step, so that no frame can activate the scene while the
        // test expects it to wait.
        op.AllowActivation = false;
        var completedSawTrack = false;
        // Captures the state at the moment of the callback, proving that Completed is raised after
        // activation and not merely after building.
        op.Completed += o => completedSawTrack = o.Scene!.Name == "Track" && Scenes.Find("trackObj") is not null;
        Assert.Equal(0f, op.Progress);

        Step(5);
        // Five frames are enough to build the scene, and progress then stays at 0.9 until
        // activation is allowed.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", Scenes.ActiveScene.Name);
        Assert.DoesNotContain("trackObj.Awake", Probe.Calls); // built, not yet awake

        op.AllowActivation = true;
        Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(completedSawTrack);
        Assert.Equal("Track", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void LoadAskedDuringAFrame_IsAppliedAfterTheFrame()
    {
        Scenes.Load("Menu");
        var survivor = new SceneObject("loader");
        Scenes.DontDestroyOnLoad(survivor);
        survivor.AddComponent<Loader>().Next = "Track";
        Probe.Calls.Clear();
        Step();
        // The request comes first and still sees Menu; the teardown and the new Awake calls follow
        // within the same Step.
        Assert.Equal(new[] { "asked:Menu", "menuObj.OnDestroy", "trackObj.Awake", "trackChild.Awake" }, Probe.Calls);
    }

    /// <summary>
    /// A null name selects the overloads that take an index, and the message then shows "#12345".
    /// The -1 in the first case is not used.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 12345)]
    public void LoadOfUnknownScene_LogsAnError_AndChangesNothing(string? name, int index)
    {
        Scenes.Load("Menu");
        var ok = name is null ? Scenes.Load(index) : Scenes.Load(name);
        var op = name is null ? Scenes.LoadAsync(index) : Scenes.LoadAsync(name);
        Step();
        Assert.False(ok);
        Assert.Null(op);
        // One error comes from the direct load and one from the async load.
        Assert.Equal(2, Log.Messages(LogLevel.Error).Count);
        Assert.Equal($"Scene '{name ?? "#" + index}' is not registered and cannot be loaded", Log.Messages(LogLevel.Error)[0]);
        Assert.Equal("Menu", Scenes.ActiveScene.Name);
        Assert.NotNull(Scenes.Find("menuObj"));
    }

    [Fact]
    public void SceneThatFailsToBuild_LeavesTheOpenScenesAlone()
    {
        SceneRegistry.Register("Broken", _ =>
        {
            // This object exists before the builder throws, so the test can check that a
            // half-built scene leaves nothing behind.
            new SceneObject("half").AddComponent<Probe>();
            throw new InvalidOperationException("bad scene");
        });
        Scenes.Load("Menu");
        Scenes.Load("Broken");
        Assert.Equal("Menu", Scenes.ActiveScene.Name);
        Assert.NotNull(Scenes.Find("menuObj"));
        Assert.Null(Scenes.FindObjectsOfType<Probe>(true).FirstOrDefault(p => p.Name == "half"));
        Assert.Contains(Log.Messages(LogLevel.Error), m => m.StartsWith("Scene 'Broken' failed to build"));
    }

    [Fact]
    public void UnloadOfTheLastScene_IsRefused()
    {
        Scenes.Load("Menu");
        Assert.False(Scenes.Unload("Menu"));
        Assert.NotNull(Scenes.Find("menuObj"));
        Assert.Equal(new[] { "Scene 'Menu' cannot be unloaded: it is the last open scene" }, Log.Messages(LogLevel.Error));
    }
}
