using System.Diagnostics;

namespace Skid.Engine;

/// <summary>
/// Keeps a frame loop in step with the wall clock: <see cref="NextFrame"/> sleeps (never spins) until at
/// least one frame time has passed since the previous frame began, then returns the wall time since then,
/// so the frames' times add up to the wall clock, as the window's do.
/// </summary>
public sealed class WallClockPacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _frameSeconds;
    private double _frameStart;

    /// <param name="frameSeconds">Shortest time a frame stands for (the frame rate's limit).</param>
    public WallClockPacer(float frameSeconds)
    {
        if (!(frameSeconds > 0) || float.IsInfinity(frameSeconds)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "frame time must be a positive number of seconds");
        _frameSeconds = frameSeconds;
    }

    /// <summary>Wall seconds since the pacer was made.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Waits for the next frame's turn and returns the seconds it stands for.</summary>
    public float NextFrame()
    {
        var due = _frameStart + _frameSeconds;
        for (var now = Elapsed; now < due; now = Elapsed)
            Thread.Sleep(Math.Max(1, (int)((due - now) * 1000)));
        var start = Elapsed;
        var delta = start - _frameStart;
        _frameStart = start;
        return (float)delta;
    }
}
