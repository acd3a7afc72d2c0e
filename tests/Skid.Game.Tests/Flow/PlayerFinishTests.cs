using Skid.Game.Tests.Race;

namespace Skid.Game.Tests.Flow;

/// <summary>What happens to the player's car at the finish: the computer takes it over, so it rolls on past
/// the line while the result screen waits.</summary>
public sealed class PlayerFinishTests
{
    [Fact]
    public void PlayersCar_IsDrivenByTheComputer_OnceItFinishes()
    {
        using var f = new RaceFixture(laps: 1);
        var user = f.Car.GetComponent<UserControl>()!;
        Assert.True(user.Enabled);
        Assert.False(ComputerDrivers.Has(f.Car.SceneObject));

        for (var d = 10f; d < 995; d += 10) f.MoveTo(d);
        Assert.True(user.Enabled);
        f.MoveTo(1005);
        Assert.True(f.Positioning.IsFinished);
        Assert.False(user.Enabled);
        Assert.NotNull(f.Car.GetComponent<DriftAIControl>());

        f.Step(20); // the computer driver runs its first steps and stays the only one
        Assert.Single(f.Car.SceneObject.GetComponents<DriftAIControl>());
        Assert.False(user.Enabled);
    }
}
