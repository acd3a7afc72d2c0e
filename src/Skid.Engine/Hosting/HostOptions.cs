namespace Skid.Engine;

/// <summary>How a host runs the game: the options of the command line, as a definition record with
/// defaults. Null means "not given".</summary>
public sealed record HostOptions
{
    /// <summary>Registered scene to open first.</summary>
    public string? Scene { get; init; }

    /// <summary>Quit after this many frames; null runs until <see cref="Application.Quit"/>.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame as an image (window host only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Name of the preference store to use; null for the default one.</summary>
    public string? Profile { get; init; }

    /// <summary>Behave as on a phone (on-screen controls, mobile frame-rate target).</summary>
    public bool Mobile { get; init; }

    /// <summary>Language name (or two-letter code) that replaces the system language.</summary>
    public string? Language { get; init; }

    /// <summary>Window size in pixels when it opens (window host only); null for 1280×720.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Quality level for this run, by name or index: the window starts at it and the game keeps it over the
    /// stored level without storing it; null for the stored or default level.</summary>
    public string? Quality { get; init; }

    /// <summary>Where to write the texts the UI drew in the last frame, one line each with its box on screen
    /// (window host only, with <see cref="Frames"/>).</summary>
    public string? UiTextsPath { get; init; }

    /// <summary>Where to write the mix of the run as a WAVE file, in place of the sound device.</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Seconds of real time each headless frame stands for (when paced, the shortest a frame lasts).</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>The window host too advances every frame by <see cref="FrameTime"/> instead of the measured
    /// time, so a screenshot after <see cref="Frames"/> shows the same moment of the game on every run.</summary>
    public bool FixedFrameTime { get; init; }

    /// <summary>Keeps headless frames in step with the wall clock: each frame waits for its turn and stands
    /// for the wall time since the previous one, as in the window. Online play needs it.</summary>
    public bool Realtime { get; init; }
}

/// <summary>Something that runs the frame loop: the headless host or the window host.</summary>
public interface IHost
{
    /// <summary>Opens <see cref="HostOptions.Scene"/>, runs frames until the frame limit or a quit request,
    /// and returns the process exit code (0 on success, 2 for an unknown scene).</summary>
    int Run(HostOptions options);
}

/// <summary>Exit codes shared by the hosts.</summary>
public static class HostExitCodes
{
    public const int Success = 0;
    public const int Failure = 1;
    /// <summary>The command line cannot be run: a bad option or value, or an unknown scene.</summary>
    public const int BadArguments = 2;
    public const int UnknownScene = BadArguments;
}
