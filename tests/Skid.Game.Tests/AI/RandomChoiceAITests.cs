/*
 * Checks the RandomChoiceAI list extension: which positions it can return, and what it gives for
 * short, empty or missing lists.
 */
using Skid.Engine;

namespace Skid.Game.Tests.AI;

public sealed class RandomChoiceAITests
{
    [Theory]
    [InlineData(25, new[] { 16, 20 })]   // 23 candidates, all drawn
    [InlineData(10, new[] { 8, 9 })]     // 10 candidates, the draw spans only 8
    public void RandomChoiceAI_NeverPicksTheExcludedOrUnreachedPositions_AndReachesTheRest(int count, int[] never)
    {
        // The fixed seed makes the draws repeatable, and 5000 of them make it practically certain
        // that each reachable position turns up. Every value equals its index, so the values seen
        // are the positions picked.
        Rng.Seed(5);
        var list = Enumerable.Range(0, count).ToList();
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++) seen.Add(list.RandomChoiceAI());

        Assert.Empty(seen.Intersect(never));
        // A HashSet promises no order, so it is sorted before the comparison.
        Assert.Equal(Enumerable.Range(0, count).Except(never), seen.Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void RandomChoiceAI_OnAListTooShortToDraw_GivesTheFirstEntry(int count) =>
        Assert.Equal("first", new[] { "first", "second" }.Take(count).ToList().RandomChoiceAI());

    [Fact]
    public void RandomChoiceAI_OnAMissingOrEmptyList_LogsTheErrorAndGivesNothing()
    {
        using var log = LogWatch.Attach();

        Assert.Null(((List<string>?)null).RandomChoiceAI());
        Assert.Null(new List<string>().RandomChoiceAI());

        Assert.Equal([(LogLevel.Error, "List is null or empty"), (LogLevel.Error, "List is null or empty")], log.Lines);
    }
}
