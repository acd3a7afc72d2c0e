/*
 * Checks the answers that configuration objects give to queries: cleaned lists, platform frame
 * rates, collision sounds, paints and initial values. Tests that depend on loading write small
 * JSON assets through `TestContent` and read them with `Resources.Load`, while the others build
 * the objects directly. The content root and the collision sound table are static, so a test that
 * needs them sets or resets them first. Log messages count as part of the result and are watched
 * with `LogWatch`.
 */
using GameBalance;
using Skid.Engine;

namespace Skid.Game.Tests.Config;

public class ConfigQueryTests
{
    [Fact]
    public void Tracks_DropsAMissingMiddleEntry_KeepingOrderAndShorteningTheStoredList()
    {
        // Attached before loading, so the missing entry is counted whether it is reported on load
        // or on the first query.
        using var log = LogWatch.Attach();
        TestContent.UseTemporary(
            ("Game", """{ "m_Tracks": ["A", "Gone", "B"] }"""),
            ("A", "{}"),
            ("B", "{}"));
        var game = Resources.Load<GameSettings>("Game")!;

        var tracks = game.Tracks;

        Assert.Equal(["A", "B"], tracks.Select(t => t!.Name));
        // The same list object comes back, already shortened, so later reads neither search for
        // "Gone" again nor repeat the error.
        Assert.Same(tracks, game.Tracks);
        Assert.Equal(2, game.Tracks.Count);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AddAvailable_AppendsPresentEntries_AndIgnoresMissingOnes()
    {
        var regime = new RegimeSettings();
        var car = new CarPreset { Name = "Car" };
        // Null is passed both to an empty list and after a real entry, to show that it neither
        // adds a gap nor disturbs what is there.
        regime.AddAvailableCar(null);
        Assert.Empty(regime.AvailableCars);
        regime.AddAvailableCar(car);
        regime.AddAvailableCar(null);
        Assert.Equal([car], regime.AvailableCars);

        var game = new GameSettings();
        game.AddAvailableTrack(null);
        var track = new TrackPreset { Name = "T" };
        game.AddAvailableTrack(track);
        Assert.Equal([track], game.Tracks);
    }

    [Theory]
    [InlineData(RuntimePlatform.Mobile, 30)]
    [InlineData(RuntimePlatform.Desktop, 60)]
    public void TargetFPS_FollowsThePlatform_WithInitialValues(RuntimePlatform platform, int expected)
    {
        Assert.Equal(expected, new GraphicsSettings().TargetFPSFor(platform));
    }

    /// <summary>
    /// Layers and clips pair up by index, so layer 3 meets "first", "second" and "third" and keeps
    /// "first". Its two repeats give the two log lines. Layer 7 is fifth in a list with four clips
    /// and gets null, like layer 1, which isn't listed.
    /// </summary>
    [Fact]
    public void GetAudioClipCollision_KeepsTheFirstClipOfADoubledLayer_AndLogsOnlyOnTheFirstQuery()
    {
        TestContent.UseTemporary(("Sound", """
            { "m_Layers": [{ "value": 3 }, { "value": 5 }, { "value": 3 }, { "value": 3 }, { "value": 7 }],
              "m_AudioClips": ["first", "five", "second", "third"] }
            """));
        var sound = Resources.Load<SoundSettings>("Sound")!;
        // The lookup table is static and outlives the settings object; without the reset an
        // earlier table could answer for this asset.
        SoundSettings.ResetCollisionsSounds();
        using var log = LogWatch.Attach();

        Assert.Equal("first", sound.GetAudioClipCollision(3));
        Assert.Equal("five", sound.GetAudioClipCollision(5));
        Assert.Null(sound.GetAudioClipCollision(7)); // a surplus layer has no clip
        Assert.Null(sound.GetAudioClipCollision(1));

        Assert.Equal(["Doble layer: 3", "Doble layer: 3"], log.Messages(LogLevel.Error));
        SoundSettings.ResetCollisionsSounds();
    }

    [Fact]
    public void GetRandomColor_OnOnePaint_AlwaysReturnsIt_AndOnNoneLogsAnError()
    {
        var paint = new CarColorPreset(new Color(0.2f, 0.4f, 0.6f), 0.5f);
        var car = new CarPreset("Caption", "Show", "Race", [paint], "", LockedContent.UnlockType.Unlocked, 0, null) { Name = "Solo" };
        // The pick is random, so it is repeated to catch an index that runs outside the
        // single-item list.
        for (var i = 0; i < 20; i++) Assert.Equal(paint, car.GetRandomColor());

        using var log = LogWatch.Attach();
        Assert.Equal(default, new CarPreset { Name = "Bare" }.GetRandomColor());
        Assert.Equal(["[CarPreset] Bare has no paints"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void NewDriftRegime_CarriesInitialValuesOfItsOwnAndRegimeFields()
    {
        // No asset is loaded, so these are the values a regime file gets for fields it leaves out.
        var drift = new DriftRegimeSettings();
        Assert.Equal((1f, 1f, 10f, 90f, 20f, 100f, 5, 2000f, 0.004f),
            (drift.WaitDriftTime, drift.WaitEndDriftTime, drift.MinAngle, drift.MaxAngle, drift.MinSpeed, drift.ScorePerMeter,
             drift.MaxMultiplier, drift.MinScoreForIncMultiplier, drift.MoneyForDriftMultiplier));
        Assert.Empty(drift.AvailableCars);
        var ai = drift.GetAiConfig;
        Assert.Equal((160f, 30f, -0.7f, 0.6f, 5f), (ai.MaxSpeed, ai.MinSpeed, ai.SpeedFactorToFirstTargetPoint, ai.SpeedFactorToSecondTargetPoint, ai.SetSteerAngleSensitivity));
        Assert.True(drift.CarDriftConfig.EnableSteerAngleMultiplier);
        Assert.Equal(8, new GameSettings().BotNames.Count);
    }

    [Fact]
    public void WheelConfigs_AreCopies_SoCallersCannotChangeTheRegime()
    {
        TestContent.UseShipped();
        var regime = B.GameSettings.RaceRegimeSettings!;
        var front = regime.FrontWheelsConfig;
        var grip = front.SidewaysFriction;
        // The shipped grip is above zero, so writing 0 makes a shared object show up on the next
        // read.
        front.SidewaysFriction = 0;
        Assert.Equal(grip, regime.FrontWheelsConfig.SidewaysFriction);
    }
}
