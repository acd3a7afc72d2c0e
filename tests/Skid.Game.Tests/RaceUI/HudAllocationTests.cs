using Skid.Engine;

namespace Skid.Game.Tests.RaceUI;

/// <summary>
/// The in-race display refreshes its texts every few frames; in steady state a frame of a running race,
/// display and ranking board included, allocates nothing. Race regime: the clocks run. Drift regime: a drift is
/// scored (score and multiplier climbing, totals banked so the board re-ranks), with the game clock held.
/// </summary>
public sealed class HudAllocationTests
{
    private const int Frames = 240;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunningRace_AllocatesNothingPerFrame(bool drift)
    {
        using var f = new HudRaceFixture(drift: drift, cars: 2);
        Action<int> feed = drift ? ScoreADrift(f) : _ => { };
        var measured = new List<long>();
        // The first pass grows every buffer to its longest text; the second is measured over the same texts.
        for (var pass = 0; pass < 2; pass++)
            for (var frame = 0; frame < Frames; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                feed(frame); // a banked total re-ranks the board at once, as during the scoring step
                f.Step();
                if (pass == 1) measured.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
        var total = measured.Sum();
        Assert.True(total == 0, $"{measured.Count(b => b > 0)} of {Frames} frames allocated {total} bytes");
    }

    /// <summary>Each frame the running drift gains points and now and then a multiplier; every 40th frame the
    /// drift is banked into the player's total, which overtakes or falls behind the opponent's.</summary>
    private static Action<int> ScoreADrift(HudRaceFixture f)
    {
        Time.TimeScale = 0; // the scoring step leaves the values below alone
        var race = f.DriftRace;
        var player = race.PlayerDriftStatistics!;
        var opponent = race.DriftStatistics.Single(s => !ReferenceEquals(s, player));
        opponent.UpdateScore(5000);
        return frame =>
        {
            player.CurrentScore = 10 + frame * 37.3f;
            player.CurrentMultiplier = 1 + frame / 40;
            player.DriftTimeProcent = frame % 40 / 40f;
            if (frame % 40 != 39) return;
            player.BestScore = Math.Max(player.BestScore, player.CurrentScore);
            player.UpdateScore(frame % 80 == 39 ? 9000 + frame : 1000 + frame);
        };
    }
}
