using Skid.Engine;

/// <summary>
/// Reports its scene as a level. Before the first frame: reads the active scene's build index and name and
/// logs the level-start event with level = index and level name = name, in this order. When destroyed
/// (normally with its scene): logs the level-end event with the same values, from the fields. An object
/// destroyed before its first frame logged no start and logs no end.
/// </summary>
public sealed class LevelLoggingBehaviour : Component
{
    public int _sceneIndex;
    public string _sceneName = "";
    private bool _started;

    protected override void Start()
    {
        var scene = Scenes.ActiveScene;
        _sceneIndex = scene.BuildIndex;
        _sceneName = scene.Name;
        _started = true;
        Analytics.LogEvent(Analytics.EventLevelStart, LevelParameters());
    }

    protected override void OnDestroy()
    {
        if (_started) Analytics.LogEvent(Analytics.EventLevelEnd, LevelParameters());
    }

    private Parameter[] LevelParameters() =>
        [new Parameter(Analytics.ParameterLevel, (long)_sceneIndex), new Parameter(Analytics.ParameterLevelName, _sceneName)];
}
