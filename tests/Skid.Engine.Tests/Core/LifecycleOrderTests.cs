using Skid.Engine;

namespace Skid.Engine.Tests.Core;

public class LifecycleOrderTests
{
    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    [Fact]
    public void ActiveObject_RunsHooksInFrameOrder_AndDestroysAtEndOfFrame()
    {
        var rt = EngineRuntime.Reset();
        Probe.Calls.Clear();
        var obj = new SceneObject("a");
        var p = new Probe { Id = "a" };
        obj.AddComponent(p);
        rt.RunFrame(0.02f);
        EngineObject.Destroy(obj);
        Assert.True(EngineObject.Exists(obj));
        rt.RunFrame(0.02f);
        Assert.False(EngineObject.Exists(obj));
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
        }, Probe.Calls);
    }

    [Fact]
    public void InactiveObject_WaitsForActivation_BeforeAwake()
    {
        var rt = EngineRuntime.Reset();
        Probe.Calls.Clear();
        var obj = new SceneObject("b", active: false);
        obj.AddComponent(new Probe { Id = "b" });
        rt.RunFrame(0.02f);
        Assert.Empty(Probe.Calls);
        obj.SetActive(true);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, Probe.Calls);
        obj.SetActive(false);
        Assert.Equal("b.OnDisable", Probe.Calls[^1]);
    }
}
