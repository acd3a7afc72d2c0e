/// <summary>
/// The engine services that the options write to: quality levels, frame-rate target, shader limit and
/// the audio mixer. <see cref="GameOptions.Backend"/> holds the one in use; start-up binds it to the
/// engine's quality settings and mixer, tests bind a recording one.
/// </summary>
public interface IOptionsBackend
{
    /// <summary>The engine's current quality level (an index into its configured list).</summary>
    int CurrentQualityLevel { get; }
    /// <summary>The level the command line chose for this run (<c>--quality</c>), or null.</summary>
    int? StartQualityLevel => null;
    void SetQualityLevel(int level);
    void SetTargetFrameRate(int framesPerSecond);
    void SetShaderLodLimit(int limit);
    /// <summary>Moves the audio mixer to the named preset over <paramref name="seconds"/> of real time.</summary>
    void TransitionToSnapshot(string snapshotName, float seconds);
}

/// <summary>Keeps the values in memory and changes nothing else: the options' backend until start-up binds
/// the engine's services.</summary>
public sealed class DetachedOptionsBackend : IOptionsBackend
{
    public int CurrentQualityLevel { get; private set; }
    public int TargetFrameRate { get; private set; }
    public int ShaderLodLimit { get; private set; }
    public string? Snapshot { get; private set; }

    public void SetQualityLevel(int level) => CurrentQualityLevel = level;
    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;
    public void SetShaderLodLimit(int limit) => ShaderLodLimit = limit;
    public void TransitionToSnapshot(string snapshotName, float seconds) => Snapshot = snapshotName;
}
