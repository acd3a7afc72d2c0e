/*
 * Checks that a random pick from a missing or empty list logs an error and returns the default
 * value, and that picks from a filled list are evenly spread.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Utils;

public sealed class RandomChoiceTests
{
    [Fact]
    public void RandomChoice_OnAMissingOrEmptyList_LogsTheErrorAndGivesNothing()
    {
        using var log = LogWatch.Attach();

        Assert.Null(((List<string>?)null).RandomChoice());
        Assert.Null(new List<string>().RandomChoice());
        Assert.Equal(default, Array.Empty<Color>().RandomChoice());

        Assert.Equal(
            [(LogLevel.Error, "List is null or empty"), (LogLevel.Error, "List is null or empty"), (LogLevel.Error, "List is null or empty")],
            log.Lines);
    }

    [Fact]
    public void RandomChoice_DrawsEveryElement_Uniformly()
    {
        // A fixed seed makes the draws, and so the counts, the same on every run.
        Rng.Seed(17);
        string[] names = ["Mason(b)", "Emma(b)", "Sofia(b)"];
        var counts = names.ToDictionary(n => n, _ => 0);

        for (var i = 0; i < 30000; i++) counts[names.RandomChoice()!]++;

        // Each name is expected 10000 times with a standard deviation of about 82, so the bounds
        // are over seven deviations wide.
        Assert.All(counts.Values, c => Assert.InRange(c, 9400, 10600));
    }
}
