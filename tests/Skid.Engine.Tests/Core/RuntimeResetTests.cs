using Skid.Engine;

namespace Skid.Engine.Tests.Core;

/// <summary>Regression: objects left over from a runtime replaced by a reset must not reach the new one.</summary>
public class RuntimeResetTests
{
    private sealed class Ticker : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Reset_LeavesOldObjectsMissing_AndTouchingThemIsHarmless()
    {
        EngineRuntime.Reset();
        var old = new SceneObject("old");
        var child = new SceneObject("child", old.Transform);
        var oldTicker = child.AddComponent<Ticker>();
        EngineRuntime.Current.RunFrame(0.02f);

        var fresh = EngineRuntime.Reset();
        var ticker = new SceneObject("new").AddComponent<Ticker>();
        Assert.False(EngineObject.Exists(old));
        Assert.False(EngineObject.Exists(oldTicker));

        // A stale handler (e.g. on a static event) toggling an old object must not disturb the new hook lists.
        old.SetActive(false);
        oldTicker.Enabled = false;
        fresh.RunFrame(0.02f);
        fresh.RunFrame(0.02f);
        Assert.Equal(2, ticker.Updates);
        Assert.Equal(1, oldTicker.Updates);
    }
}
