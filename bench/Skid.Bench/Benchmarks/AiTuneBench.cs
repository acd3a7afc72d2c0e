using System.Globalization;
using GameBalance;
using Skid.Engine;
using Skid.Game;
using Skid.Game.Race.Tracks;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// A development tool, not a measurement for CI: a small coordinate search over the computer drivers' tuning
/// per track. Each candidate races the track's field of four computer cars for one lap headless; the score
/// is the field's best lap, and a candidate that gets a car stuck or reset is rejected. Prints the shipped
/// tuning's median and best lap, then the best tuning found and its best lap: the "tuned best" the drivers
/// are held against. Set SKID_AITUNE_TRACKS to a comma-separated list of scenes to search only those, and
/// SKID_AITUNE_SHIPPED_ONLY=1 to measure the shipped tuning without searching.
/// </summary>
public sealed class AiTuneBench : IBenchmark
{
    private const int Rounds = 2;

    public string Name => "ai-tune";
    public string Description => "offline search for the computer drivers' best tuning per race track (slow dev tool)";

    /// <summary>The values tried for each tuned field, around the shipped ones.</summary>
    private static readonly (string Field, float[] Values)[] Grid =
    [
        ("MaxSpeed", [150, 170, 190, 210, 230, 250, 270]),
        ("MinSpeed", [30, 40, 50, 60]),
        ("LookAngleSppedFactor", [20, 25, 30, 40, 50, 60]),
        ("OffsetToSecondTargetPoint", [8, 12, 16, 20, 25]),
        ("SpeedFactorToSecondTargetPoint", [0.4f, 0.6f, 0.8f, 1.0f, 1.2f]),
        ("SetSteerAngleSensitivity", [3, 5, 8]),
    ];

    public void Run(TextWriter output)
    {
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        var shippedOnly = Environment.GetEnvironmentVariable("SKID_AITUNE_SHIPPED_ONLY") == "1";
        var only = Environment.GetEnvironmentVariable("SKID_AITUNE_TRACKS")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var layout in TrackLayouts.All)
        {
            if (layout.Regime != TrackRegime.Race || (only is not null && !only.Contains(layout.SceneName))) continue;
            var regime = Skid.Game.Race.RaceScenes.RegimeOf(layout.SceneName, layout.Regime)!;
            var shipped = AutopilotRace.Run(layout.SceneName);
            output.WriteLine($"{layout.SceneName}.shipped_median_lap: {shipped.MedianLap:F2}");
            output.WriteLine($"{layout.SceneName}.shipped_best_lap: {shipped.BestLap:F2}");
            output.WriteLine($"{layout.SceneName}.shipped_stuck: {shipped.TotalStuck}");
            if (shippedOnly) continue;
            var best = AutopilotRace.Copy(regime.GetAiConfig);
            var bestLap = Score(AutopilotRace.Run(layout.SceneName, config: best));
            for (var round = 0; round < Rounds; round++)
                foreach (var (field, values) in Grid)
                    foreach (var value in values)
                    {
                        var candidate = AutopilotRace.Copy(best);
                        Set(candidate, field, value);
                        var lap = Score(AutopilotRace.Run(layout.SceneName, config: candidate));
                        if (lap < bestLap) (best, bestLap) = (candidate, lap);
                    }
            output.WriteLine($"{layout.SceneName}.tuned_best_lap: {bestLap:F2}");
            output.WriteLine($"{layout.SceneName}.tuned_over_shipped_median: {bestLap / shipped.MedianLap:F3}");
            foreach (var (field, _) in Grid)
                output.WriteLine($"{layout.SceneName}.tuned.{field}: {Get(best, field).ToString("0.##", CultureInfo.InvariantCulture)}");
            output.Flush();
        }
    }

    /// <summary>The field's best lap, or +∞ when the race did not end cleanly.</summary>
    private static float Score(AutopilotRaceResult r) =>
        r.Ended && r.TotalStuck == 0 && r.TotalResets == 0 && r.Cars.All(c => c.Finished) ? r.BestLap : float.PositiveInfinity;

    private static void Set(AiConfig c, string field, float value) => typeof(AiConfig).GetField(field)!.SetValue(c, value);

    private static float Get(AiConfig c, string field) => (float)typeof(AiConfig).GetField(field)!.GetValue(c)!;
}
