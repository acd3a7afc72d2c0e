using Skid.Engine;

/// <summary>
/// Prepares analytics at start. Before the first frame it starts the dependency check; when the check
/// completes (a continuation on the scheduler current at the start, so possibly a worker thread) it writes
/// "Could not resolve all Aldera dependencies: {status}" at error level unless the status is available, and
/// otherwise obtains the default application instance, which brings analytics up. A check that completes after
/// the run has ended (the game quit at once, its data folder may be gone) reports nothing.
/// </summary>
public sealed class AnalyticsInit : Component
{
    /// <summary>The completion step of the check, for callers that must wait for it.</summary>
    internal Task? Completion { get; private set; }

    protected override void Start()
    {
        var runtime = SceneObject.Runtime;
        Completion = AnalyticsApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            if (runtime.IsShutDown) return;
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
                Log.Error(string.Format("Could not resolve all Aldera dependencies: {0}", status));
            else
                _ = AnalyticsApp.DefaultInstance;
        });
    }
}
