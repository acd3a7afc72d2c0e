/*
 * Checks lap and race times, the forced finish and drift scoring on a car in a RaceFixture. Some
 * tests set the statistics' values and call a handler directly; the others drive the car with
 * Slide, whose first argument is the angle and last the number of steps, at about 50 steps a
 * second. The statistics come from the static GameController.RaceEntity, so a test needing two
 * races disposes the first before it starts the second.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Race;

public class CarStatisticsTests
{
    /// <summary>
    /// IsType demands the exact type, so a fixture built without the drift regime fails here and
    /// not later on a wrong value.
    /// </summary>
    private static CarStatisticsDriftRegime Drift(RaceFixture f) => Assert.IsType<DriftRaceEntity>(GameController.RaceEntity).PlayerDriftStatistics!;

    /// <summary>Starts the scoring: scoring waits for the car's first forward progress.</summary>
    private static RaceFixture Sliding()
    {
        var f = new RaceFixture(drift: true);
        f.MoveTo(20);
        return f;
    }

    [Fact]
    public void BestLap_IsTheFastestCompletedLap()
    {
        using var f = new RaceFixture();
        var s = Assert.IsType<RaceEntity>(GameController.RaceEntity).PlayerStatistics!;
        s.CurrentLapTime = 60;
        s.OnFinishLap(1);
        // The second lap is slower on purpose: 61.5 must not replace the 60 already held.
        s.CurrentLapTime = 61.5f;
        s.OnFinishLap(2);
        Assert.Equal(60f, s.BestLapTime);
    }

    [Fact]
    public void Times_CountGameTime_AndStopWhilePaused()
    {
        using var f = new RaceFixture();
        var s = Assert.IsType<RaceEntity>(GameController.RaceEntity).PlayerStatistics!;
        f.Step(50);
        var total = s.TotalRaceTime;
        Assert.InRange(total, 0.9f, 1.1f);
        Time.TimeScale = 0;
        // Another 50 steps would add about a second if the clock ignored the time scale, hence the
        // exact comparison below.
        f.Step(50);
        Assert.Equal(total, s.TotalRaceTime);
    }

    [Fact]
    public void ForceFinish_AtHalfTheRace_ExtrapolatesTimeInTheRaceRegime_AndScoreInTheDriftRegime()
    {
        using (var f = new RaceFixture(laps: 2))
        {
            var s = Assert.IsType<RaceEntity>(GameController.RaceEntity).PlayerStatistics!;
            f.Positioning.ProgressDistance = 1000;
            s.TotalRaceTime = 40;
            s.OnForceFinish();
            // The numbers fit a factor of one plus the share left: with half the race to go, 40
            // becomes 40 × 1.5 = 60, not the 80 of a straight projection.
            Assert.Equal(60f, s.TotalRaceTime, 3);
        }
        using (var f = new RaceFixture(drift: true, laps: 2))
        {
            var s = Drift(f);
            f.Positioning.ProgressDistance = 1000;
            s.TotalScore = 3000;
            s.TotalRaceTime = 40;
            var changed = 0;
            s.TotalScoreChanged += () => changed++;
            s.OnForceFinish();
            // The same factor turns 3000 points into 4500, while the time stays 40 because this
            // regime ranks by score; listeners hear of it once.
            Assert.Equal((4500f, 40f, 1), (s.TotalScore, s.TotalRaceTime, changed));
        }
    }

    [Fact]
    public void Drift_ScriptedSlide_EarnsScore_RaisesTheMultiplier_AndBanksAfterTheEndWait()
    {
        using var f = Sliding();
        var s = Drift(f);
        var changed = 0;
        s.TotalScoreChanged += () => changed++;
        f.Slide(45, 20, 45);                 // the 1 s start wait, then sliding
        Assert.True(s.InDrift);
        Assert.Equal(1f, s.DriftTimeProcent);
        f.Slide(45, 20, 150);                // 3 s at 1000 points a second: past the first multiplier step
        Assert.True(s.CurrentMultiplier >= 2, $"multiplier {s.CurrentMultiplier}");
        var score = s.CurrentScore;
        Assert.True(score > 3000, $"score {score}");
        // Forty steps are about 0.8 s, still inside the end wait, so nothing is banked yet. The
        // twenty after them bring it to about 1.2 s and past it.
        f.Slide(0, 20, 40);                  // straight again: the end wait runs
        Assert.True(s.InDrift);
        Assert.Equal(0f, s.TotalScore);
        f.Slide(0, 20, 20);
        Assert.False(s.InDrift);
        // The total equals the score noted before the car straightened, so the end wait earns
        // nothing and the multiplier is not applied again on banking.
        Assert.Equal(score, s.TotalScore);
        Assert.Equal(score, s.BestScore);
        Assert.Equal((0f, 1, 1), (s.CurrentScore, s.CurrentMultiplier, changed));
    }

    /// <summary>
    /// Public because the public test method takes it as a parameter.
    /// </summary>
    public enum Loss { Reset, TaggedContact }

    [Theory]
    [InlineData(Loss.Reset)]
    [InlineData(Loss.TaggedContact)]
    public void Drift_RunningSlide_IsLost_OnAResetOrATaggedContact(Loss loss)
    {
        using var f = Sliding();
        var s = Drift(f);
        f.Slide(45, 20, 100);
        f.Slide(0, 20, 25);                  // 0.5 s into the end wait
        Assert.True(s.InDrift && s.CurrentScore > 0);
        if (loss == Loss.Reset) s.ResetCurrentStatistics();
        else
        {
            var wall = new SceneObject("Wall") { Tag = C.ResetDriftTag };
            wall.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(4, 4, 1);
            // Three units ahead along the driving direction, so the moving car runs into it.
            wall.Transform.Position = f.Car.RB.Position + new System.Numerics.Vector3(0, 0, 3);
            f.StepUntil(() => !s.InDrift, 1);
        }
        Assert.False(s.InDrift);
        Assert.Equal((0f, 1, 0f), (s.CurrentScore, s.CurrentMultiplier, s.TotalScore));
        // Eighty steps are about 1.6 s, longer than the end wait, so a slide that was still
        // pending would have been banked by now.
        f.Slide(0, 20, 80);
        Assert.Equal(0f, s.TotalScore);      // nothing is banked later either
    }

    [Fact]
    public void Drift_ContactWithAnUntaggedObject_KeepsTheSlide()
    {
        using var f = Sliding();
        var s = Drift(f);
        f.Slide(45, 20, 100);
        var score = s.CurrentScore;
        s.CollisionCar(f.Car, null);
        Assert.False(s.InDrift);             // a reset trigger (no contact) loses it
        // The call above ended the drift, so a new one has to be built up before the untagged wall
        // can be tested.
        f.Slide(45, 20, 100);
        Assert.True(s.InDrift);
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(4, 4, 1);
        wall.Transform.Position = f.Car.RB.Position + new System.Numerics.Vector3(0, 0, 3);
        f.Slide(45, 20, 20);
        Assert.True(s.InDrift);
        Assert.True(score > 0);
    }

    [Theory]
    [InlineData(5f, false, false)]    // below the minimum angle: neither
    [InlineData(95f, true, false)]    // beyond the maximum: can start the wait, cannot keep a drift
    public void Drift_AngleBounds_DifferBetweenStartingAndKeeping(float angle, bool starts, bool keeps)
    {
        using (var f = Sliding())
        {
            var s = Drift(f);
            f.Slide(angle, 20, 10);
            // Timer serves both waits. Outside a drift it rises while the start wait runs, so a
            // value above 0 means that the angle was accepted.
            Assert.Equal(starts, s.Timer > 0);
        }
        using (var f = Sliding())
        {
            var s = Drift(f);
            f.Slide(45, 20, 60);
            Assert.True(s.InDrift);
            f.Slide(angle, 20, 5);
            // Inside a drift Timer counts the end wait, so it stays 0 only while the angle keeps
            // the drift going.
            Assert.Equal(keeps, s.Timer == 0);
        }
    }

    [Fact]
    public void Drift_SwitchingSides_KeepsTheMultiplier_AndRestartsItsProgress()
    {
        using var f = Sliding();
        var s = Drift(f);
        f.Slide(45, 20, 160);
        var multiplier = s.CurrentMultiplier;
        Assert.True(multiplier >= 2);
        // One step only, so the progress is read right after the change of side, before new points
        // can add to it.
        f.Slide(-45, 20, 1);
        Assert.Equal(multiplier, s.CurrentMultiplier);
        Assert.Equal(-1, s.DriftDirection);
        Assert.Equal(0f, s.CurrentMultiplierScore);
    }

    [Fact]
    public void UpdateScore_WithTheCurrentTotal_RaisesNothing()
    {
        using var f = new RaceFixture(drift: true);
        var s = Drift(f);
        var changed = 0;
        s.TotalScoreChanged += () => changed++;
        // The total is already 0, so this raises nothing; the 250 after it accounts for the single
        // event.
        s.UpdateScore(0);
        s.UpdateScore(250);
        Assert.Equal((250f, 1), (s.TotalScore, changed));
    }
}
