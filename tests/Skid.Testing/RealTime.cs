using System.Diagnostics;

namespace Skid.Testing;

/// <summary>Waits in real time for what another thread, another process or the network does, never for game
/// time (scene tests step frames for that).</summary>
public static class RealTime
{
    /// <summary>Runs <paramref name="between"/> (servicing a client, a frame of a scene) and then tests
    /// <paramref name="condition"/>, a millisecond apart, until it holds; fails after <paramref name="timeoutMs"/>,
    /// a bound for a loaded machine rather than a speed requirement (a healthy run takes milliseconds).</summary>
    /// <param name="explain">Adds to the failure what the test knows of why (the clients that were dropped).</param>
    public static void WaitUntil(Func<bool> condition, string what, Action? between = null, int timeoutMs = 10000, Func<string>? explain = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            between?.Invoke();
            if (condition()) return;
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"timed out after {timeoutMs} ms waiting until {what}{explain?.Invoke()}");
            Thread.Sleep(1);
        }
    }
}
