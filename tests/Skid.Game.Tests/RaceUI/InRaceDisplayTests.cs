/*
 * Checks the texts, needle, bars and visibility of the display during a race and at its end. The
 * first two tests call the formatting and the needle angle directly; the others step a race opened
 * by HudRaceFixture and read the components found in its scenes. Texts refresh on every fourth
 * frame, so tests that read them step four frames. Where values are set by hand, Time.TimeScale =
 * 0 keeps the race from changing them before the display has shown them.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Game.Race.UI;

namespace Skid.Game.Tests.RaceUI;

public class InRaceDisplayTests
{
    /// <summary>
    /// The input is in m/s and is multiplied by 3.6, then rounded: 7.4 km/h gives 007 and 123.6
    /// gives 124. Three digits are a minimum, not a limit, so 300 m/s shows as 1080.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "000")]
    [InlineData(100f, "360")]
    [InlineData(7.4f / 3.6f, "007")]
    [InlineData(123.6f / 3.6f, "124")]
    [InlineData(300f, "1080")]
    public void Speed_ShowsWholeKphWithThreeDigits(float metresPerSecond, string expected) =>
        Assert.Equal(expected, HudText.Speed(metresPerSecond));

    [Fact]
    public void Needle_AtHalfTheMaximumRpm_StandsHalfWayAlongItsRange()
    {
        var state = new SceneObject("Speedometer").AddComponent<CarStateUI>();
        // The angle is linear over a range of -315°: 3500 / 7000 gives half of it, and 7700 / 7000
        // = 1.1 goes past its end.
        Assert.Equal(-157.5f, state.ArrowAngle(3500, 7000), 3);
        Assert.Equal(-315f * 1.1f, state.ArrowAngle(7700, 7000), 3); // not clamped past the limiter
    }

    [Fact]
    public void Speedometer_RefreshesTextsOnEveryFourthFrame_AndTurnsTheNeedleEveryFrame()
    {
        using var f = new HudRaceFixture(cars: 1);
        var state = HudRaceFixture.Find<CarStateUI>();
        var refreshes = 0;
        var last = state.SpeedText!.Text;
        for (var i = 0; i < 12; i++)
        {
            // The speed rises by 1 m/s, or 3.6 km/h, a frame. Each refresh therefore shows a new
            // number, and counting changed texts counts refreshes: 12 frames / 4 = 3.
            f.Player.RB.Velocity = new Vector3(0, 0, 5 + i);
            f.Step();
            if (state.SpeedText.Text != last) refreshes++;
            last = state.SpeedText.Text;
            var expected = Rotations.FromEuler(0, 0, state.ArrowAngle(f.Player.EngineRPM, f.Player.CarConfig.MaxRPM));
            // A quaternion and its negative are the same turn, hence the absolute value. A dot
            // product above 0.9999 allows the needle to be off by about 1.6°.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, state.TahometerArrow!.Transform.LocalRotation)) > 0.9999f);
        }
        Assert.Equal(3, refreshes);
        Assert.Equal(HudText.Number(f.Player.CurrentGear), state.CurrentGearText!.Text);
    }

    [Fact]
    public void RacePanel_ShowsLapsAndTimes_AndWarnsWhileDrivingTheWrongWay_ButNotInAPause()
    {
        using var f = new HudRaceFixture(cars: 1);
        var panel = HudRaceFixture.Find<RacePanelUI>();
        var s = f.Race.PlayerStatistics!;
        Assert.False(panel.WrongDirectionObject!.ActiveSelf);
        // MoveTo sets the car down at rest and facing along the route, so the wrong direction
        // comes from the route distance falling from 120 to 40, not from the heading. Each call
        // runs a step, which lets the positioning see both places.
        f.MoveTo(f.Player, 120);
        f.MoveTo(f.Player, 40);
        Assert.True(s.IsWrongDirection);
        Assert.True(panel.WrongDirectionObject.ActiveSelf);
        s.BestLapTime = 75.456f;
        Time.TimeScale = 0; // holds the times while the panel refreshes
        f.Step(4);
        Assert.Equal("1/3", panel.LapText!.Text);
        Assert.Equal(s.TotalRaceTime.ToStringTime(), panel.TotalRaceTimeText!.Text);
        Assert.Equal(s.CurrentLapTime.ToStringTime(), panel.CurrentLapTimeText!.Text);
        // 75.456 s is 1 min 15 s and 45 hundredths: the rest is cut off, as rounding would give
        // 46.
        Assert.Equal("01:15:45", panel.BestLapTimeText!.Text);
        Assert.False(panel.WrongDirectionObject.ActiveSelf); // paused: it would show through the pause window
        Time.TimeScale = 1;
        f.Step();
        Assert.True(panel.WrongDirectionObject.ActiveSelf);
    }

    [Fact]
    public void EndOfGame_HidesTheInRaceGroupAndButtons_AndShowsTheResultScreenWithTheFocusOnExit()
    {
        using var f = new HudRaceFixture(cars: 2);
        var panel = HudRaceFixture.Find<RacePanelUI>();
        var screen = HudRaceFixture.Find<RaceEndGameStatisticsUI>();
        Assert.True(panel.InGameStatistics!.ActiveInHierarchy);
        Assert.False(screen.SceneObject.ActiveSelf);
        f.Controller.RaiseEndGame();
        // Thirty frames leave time for the result window's holder to reach its shown state, which
        // is checked below.
        f.Step(30);
        Assert.False(panel.InGameStatistics.ActiveSelf);
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        Assert.Same(screen.ExitToMainMenuButton!.SceneObject, EventSystem.Current!.Selected);
        Assert.Equal(WindowKit.ShownState, screen.EndGameStatisticHolder!.CurrentStateName);
        var menu = HudRaceFixture.Find<InGameMenu>();
        Assert.All(new[] { menu.PauseButton, menu.RestartCarButton, menu.SetNextCameraButton }, b => Assert.False(b!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void DriftPanel_ShowsTheRunningDriftOnlyWhileItScores_AndFillsTheMultiplierBarAtTheMaximum()
    {
        using var f = new HudRaceFixture(drift: true, cars: 1);
        var panel = HudRaceFixture.Find<DriftPanelUI>();
        var s = f.DriftRace.PlayerDriftStatistics!;
        Time.TimeScale = 0; // the scoring step leaves the values below alone
        // Four frames cover a full text refresh, so the hidden state is the panel's answer to a
        // drift without points and not just its starting state.
        f.Step(4);
        Assert.False(panel.CurrentScoreText!.SceneObject.ActiveSelf);
        Assert.False(panel.MultiplierScoreText!.SceneObject.ActiveSelf);
        Assert.False(panel.MultiplierTimeImage2!.SceneObject.ActiveSelf);
        var driftTimeTrack = panel.DriftTimeImage!.Transform.Parent!.SceneObject;
        Assert.False(driftTimeTrack.ActiveSelf); // no empty bar over the road between drifts

        // The fractions show that scores are rounded to the nearest whole number: 12345.4 becomes
        // 12345 and 999.6 becomes 1000. A quarter of the points needed for the next multiplier
        // must fill a quarter of the bar.
        s.TotalScore = 12345.4f;
        s.BestScore = 999.6f;
        s.CurrentScore = 1234.4f;
        s.CurrentMultiplier = 3;
        s.CurrentMultiplierScore = CarStatisticsDriftRegime.Settings.MinScoreForIncMultiplier / 4;
        s.DriftTimeProcent = 0.6f;
        f.Step(4);
        Assert.True(panel.CurrentScoreText.SceneObject.ActiveSelf);
        Assert.Equal("1234", panel.CurrentScoreText.Text);
        Assert.Equal("x3", panel.MultiplierScoreText.Text);
        Assert.Equal("12345", panel.TotalScoreText!.Text);
        Assert.Equal("1000", panel.BestScoreText!.Text);
        Assert.Equal(0.25f, panel.MultiplierTimeImage!.FillAmount, 4);
        Assert.Equal(0.6f, panel.DriftTimeImage!.FillAmount, 4);
        Assert.True(driftTimeTrack.ActiveSelf);

        s.CurrentMultiplier = CarStatisticsDriftRegime.Settings.MaxMultiplier;
        f.Step();
        // The statistics still report a quarter; it is the panel that draws a full bar at the
        // highest multiplier, where there is no next step to fill towards.
        Assert.Equal(0.25f, s.MultiplierProcent, 4);
        Assert.Equal(1f, panel.MultiplierTimeImage.FillAmount);
    }

    [Fact]
    public void DriftPanelAndBoard_InARaceOfTheRaceRegime_LogAndStop()
    {
        using var f = new HudRaceFixture(cars: 2);
        // Both parts are built by hand on an extra canvas, because the scene of the race regime is
        // the wrong place for them: its entity is a RaceEntity.
        var canvas = Ui.CreateCanvas("Extra");
        var panel = DriftHud.BuildPanel(canvas.Transform);
        var board = DriftHud.BuildBoard(canvas.Transform);
        f.Step(2);
        Assert.True(f.Log.Contains(LogLevel.Error, DriftPanelUI.WrongRaceEntityError));
        Assert.True(f.Log.Contains(LogLevel.Error, DriftRatingOfPlayersUI.WrongRaceEntityError));
        // The two stop in different ways: the panel stays in the scene but is disabled, while the
        // board no longer exists.
        Assert.False(panel.Enabled);
        Assert.False(EngineObject.Exists(board));
    }
}
