namespace Skid.Engine;

/// <summary>
/// The analytics application instance: once obtained (<see cref="DefaultInstance"/>) the layer is up and
/// writes events to its event log. <see cref="CheckAndFixDependenciesAsync"/> makes sure the event log can
/// be written first. Both may be called from a worker thread.
/// </summary>
public sealed class AnalyticsApp
{
    public const string FolderName = "analytics", FileName = "events.jsonl";

    private bool _writeFailed;

    private AnalyticsApp(string eventLogPath) => EventLogPath = eventLogPath;

    /// <summary>The event log of the current data folder.</summary>
    public static string DefaultEventLogPath => Path.Combine(Application.PersistentDataPath, FolderName, FileName);

    public string EventLogPath { get; }

    /// <summary>The current runtime's instance, created on first use for the current data folder; creating it
    /// writes the events logged so far.</summary>
    public static AnalyticsApp DefaultInstance
    {
        get
        {
            var state = Analytics.Current;
            lock (state.Gate)
            {
                if (state.App is not null) return state.App;
                if (state.Closed) return new AnalyticsApp(DefaultEventLogPath); // the runtime is gone: write nothing
                state.App = new AnalyticsApp(DefaultEventLogPath);
                foreach (var e in state.Unwritten) state.App.Append(e);
                state.Unwritten.Clear();
                return state.App;
            }
        }
    }

    /// <summary>Creates the event log's folder when it is missing and checks that the log can be appended to.
    /// Runs on a worker thread; never faults: a failure is its status. A check that gets a thread only after its
    /// runtime shut down touches nothing (the data folder may be gone) and reports the layer unavailable.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var path = DefaultEventLogPath;
        var runtime = EngineRuntime.Current;
        return Task.Run(() =>
        {
            if (runtime.IsShutDown) return DependencyStatus.UnavailableOther;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
                return DependencyStatus.Available;
            }
            catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
            catch (DirectoryNotFoundException) { return DependencyStatus.UnavailableMissing; }
            catch (IOException) { return DependencyStatus.UnavailableOther; }
        });
    }

    /// <summary>Appends one event; called under the analytics lock. A write failure is reported once and the
    /// event stays in memory.</summary>
    internal void Append(AnalyticsEvent e)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(EventLogPath)!);
            File.AppendAllText(EventLogPath, Analytics.ToJsonLine(e) + "\n");
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_writeFailed) return;
            _writeFailed = true;
            Log.Error($"[Analytics] Cannot write the event log {EventLogPath}: {ex.Message}");
        }
    }
}
