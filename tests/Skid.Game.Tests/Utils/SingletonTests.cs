using Skid.Engine;

namespace Skid.Game.Tests.Utils;

public sealed class SingletonTests
{
    private sealed class Director : Singleton<Director>
    {
        public int AwakeSingletonCalls;
        protected override void AwakeSingleton() => AwakeSingletonCalls++;
        public static void Forget() => instance = null;
    }

    [Fact]
    public void FirstInstance_IsKept_AndADuplicateComponentIsDestroyed()
    {
        var runtime = EngineRuntime.Reset();
        Director.Forget();
        var first = new SceneObject("first").AddComponent<Director>();
        var secondObject = new SceneObject("second");
        var duplicate = secondObject.AddComponent<Director>();
        runtime.RunFrame(0.02f);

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
        var runtime = EngineRuntime.Reset();
        Director.Forget();
        var first = new SceneObject("first").AddComponent<Director>();
        EngineObject.Destroy(first.SceneObject);
        runtime.RunFrame(0.02f);

        var next = new SceneObject("next").AddComponent<Director>();

        Assert.Same(next, Director.Instance);
        Assert.Equal(1, next.AwakeSingletonCalls);
    }

    [Fact]
    public void DontDestroyOnLoad_MarksTheObjectToSurviveSceneLoads()
    {
        EngineRuntime.Reset();
        Director.Forget();
        var inactive = new SceneObject("kept", active: false);
        var director = inactive.AddComponent<Director>();
        director.dontDestroyOnLoad = true;

        inactive.SetActive(true);

        Assert.Same(director, Director.Instance);
        Assert.True(inactive.SurvivesSceneLoad);
    }
}
