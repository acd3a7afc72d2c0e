/*
 * Checks which component becomes the singleton instance, what happens to a duplicate or a
 * destroyed one, and when its object survives scene loads. The instance is held in a static field
 * that outlives a test, so each test first calls Forget and then creates its components.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Utils;

public sealed class SingletonTests() : SceneTest(new HostOptions { FrameTime = 0.02f })
{
    private sealed class Director : Singleton<Director>
    {
        public int AwakeSingletonCalls;
        protected override void AwakeSingleton() => AwakeSingletonCalls++;
        /// <summary>
        /// Clears the static field from inside the subclass, which keeps an instance from an
        /// earlier test from making the new one a duplicate.
        /// </summary>
        public static void Forget() => instance = null;
    }

    [Fact]
    public void FirstInstance_IsKept_AndADuplicateComponentIsDestroyed()
    {
        Director.Forget();
        var first = new SceneObject("first").AddComponent<Director>();
        var secondObject = new SceneObject("second");
        var duplicate = secondObject.AddComponent<Director>();
        // Destruction is completed by stepping a frame. Only the duplicate component goes; the
        // object that carried it stays.
        Step();

        Assert.Same(first, Director.Instance);
        Assert.Equal(1, first.AwakeSingletonCalls);
        Assert.Equal(0, duplicate.AwakeSingletonCalls);
        Assert.False(EngineObject.Exists(duplicate));
        Assert.True(EngineObject.Exists(secondObject));
        Assert.False(first.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void DestroyedInstance_CountsAsMissing_SoTheNextOneTakesOver()
    {
        Director.Forget();
        var first = new SceneObject("first").AddComponent<Director>();
        EngineObject.Destroy(first.SceneObject);
        Step();

        // Forget is not called again here: the new component has to take over although an instance
        // was registered before it.
        var next = new SceneObject("next").AddComponent<Director>();

        Assert.Same(next, Director.Instance);
        Assert.Equal(1, next.AwakeSingletonCalls);
    }

    [Fact]
    public void DontDestroyOnLoad_MarksTheObjectToSurviveSceneLoads()
    {
        Director.Forget();
        // The object starts inactive so that the flag can be set before activation wakes the
        // component, which is when the flag is read.
        var inactive = new SceneObject("kept", active: false);
        var director = inactive.AddComponent<Director>();
        director.dontDestroyOnLoad = true;

        inactive.SetActive(true);

        Assert.Same(director, Director.Instance);
        Assert.True(inactive.SurvivesSceneLoad);
    }
}
