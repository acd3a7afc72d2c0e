/*
 * Checks the shipped content as a whole: that it loads cleanly, that its assets refer to each
 * other properly and that its numbers make sense for play. The constructor loads everything and
 * keeps the logged problems; the tests then read the same configuration through `B`. Cars come
 * from the two regimes' lists through `AllCars`, and tracks from the game settings. A content edit
 * can therefore fail here without any code change, and the messages name the asset at fault where
 * they can.
 */
using GameBalance;
using Skid.Engine;

namespace Skid.Game.Tests.Config;

public class ShippedContentTests
{
    private readonly Settings _settings;
    private readonly IReadOnlyList<string> _loadErrors;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts from freshly loaded content,
    /// whatever root another test left behind.
    /// </summary>
    public ShippedContentTests()
    {
        using var log = LogWatch.Attach();
        TestContent.UseShipped();
        _settings = B.Settings;
        var game = B.GameSettings;
        // Tuning and the online car list are read here only for their side effect: references
        // resolved on first use report their problems while the log is still being watched.
        foreach (var car in AllCars(game)) _ = car.Tuning;
        _ = B.MultiplayerSettings.AvailableCarsForMultiplayer;
        // Copied into a list of its own because the watch ends with the constructor. Warnings
        // count as failures too.
        _loadErrors = [.. log.Messages(LogLevel.Error), .. log.Messages(LogLevel.Warning)];
    }

    [Fact]
    public void Settings_LoadsEverySectionWithoutErrors_FromShippedContent()
    {
        Assert.Empty(_loadErrors);
        Assert.NotNull(_settings.GameSettings);
        Assert.NotNull(_settings.GraphicsSettings);
        Assert.NotNull(_settings.LayerSettings);
        Assert.NotNull(_settings.SoundSettings);
        Assert.NotNull(_settings.ResourcesSettings);
        Assert.NotNull(_settings.MultiplayerSettings);
        Assert.Same(_settings, B.Settings);
    }

    [Fact]
    public void Regimes_AreSharedAndComplete_WithTheirAssistsAndTyres()
    {
        var game = B.GameSettings;
        Assert.NotNull(game.RaceRegimeSettings);
        // `IsType` demands the exact class, so a drift regime, which is also a `RegimeSettings`,
        // would be refused in the race slot.
        Assert.IsType<RegimeSettings>(game.RaceRegimeSettings);
        Assert.NotNull(game.DriftRegimeSettings);
        Assert.Same(game.RaceRegimeSettings, game.DefaultRegimeSettings);
        foreach (var regime in new RegimeSettings[] { game.RaceRegimeSettings!, game.DriftRegimeSettings! })
        {
            Assert.NotEmpty(regime.RegimeSceneName);
            Assert.NotEmpty(regime.AvailableCars);
            foreach (var wheels in new[] { regime.FrontWheelsConfig, regime.RearWheelsConfig })
            {
                // These settings are fractions of a full value. The lower bound rejects a 0, which
                // is what a forgotten field could leave behind.
                Assert.InRange(wheels.ForwardFriction, 0.01f, 1f);
                Assert.InRange(wheels.SidewaysFriction, 0.01f, 1f);
                Assert.InRange(wheels.Spring, 0.01f, 1f);
                Assert.True(wheels.Radius > 0, $"{regime.Name} wheel radius");
            }
        }
        // The drift regime lets the rear step out: its rear tyres grip less sideways than the race regime's.
        Assert.True(game.DriftRegimeSettings!.RearWheelsConfig.SidewaysFriction < game.RaceRegimeSettings!.RearWheelsConfig.SidewaysFriction);
        Assert.True(game.DriftRegimeSettings.CarDriftConfig.HelpSteerPower > game.RaceRegimeSettings.CarDriftConfig.HelpSteerPower);
        // Every drift track shares the one drift regime instance.
        Assert.All(game.Tracks.Where(t => t!.RegimeSettings is DriftRegimeSettings), t => Assert.Same(game.DriftRegimeSettings, t!.RegimeSettings));
    }

    [Fact]
    public void Tracks_CoverBothRegimes_WithLapsMoneyAndResolvableScenes()
    {
        var tracks = B.GameSettings.Tracks;
        Assert.True(tracks.Count(t => t!.RegimeSettings is DriftRegimeSettings) >= 3);
        // The drift regime derives from `RegimeSettings`, so it has to be excluded by type; a
        // track without any regime counts for neither side.
        Assert.True(tracks.Count(t => t!.RegimeSettings is { } r && r is not DriftRegimeSettings) >= 3);
        Assert.Equal(tracks.Count, tracks.Select(t => t!.Name).Distinct().Count());
        foreach (var track in tracks)
        {
            Assert.NotEmpty(track!.TrackName);
            Assert.NotEmpty(track.SceneName);
            Assert.True(track.LapsCount >= 1, track.Name);
            Assert.True(track.MoneyForFirstPlace > 0, track.Name);
        }
    }

    [Fact]
    public void Cars_HaveFiveToSevenPaintsAndTuning_WithDistinctCharacters()
    {
        var cars = AllCars(B.GameSettings);
        Assert.True(cars.Count >= 8);
        Assert.Equal(cars.Count, cars.Select(c => c.CarCaption).Distinct().Count());
        foreach (var car in cars)
        {
            Assert.InRange(car.AvailibleColors.Count, 5, 7);
            // Compares whole paints, so two entries may share a colour if they differ in another
            // value.
            Assert.Equal(car.AvailibleColors.Count, car.AvailibleColors.Distinct().Count());
            Assert.All(car.AvailibleColors, p => Assert.Equal(1f, p.Color.A));
            var tuning = car.Tuning;
            Assert.NotNull(tuning);
            var config = tuning!.CarConfig;
            Assert.NotEmpty(config.GearsRatio);
            // Pairs each gear with the next one: ratios 3, 2, 1.5 give (3, 2) and (2, 1.5), and
            // each first must be strictly larger. Two equal ratios fail.
            Assert.True(config.GearsRatio.Zip(config.GearsRatio.Skip(1)).All(g => g.First > g.Second), $"{car.Name}: gears must get longer");
            Assert.True(config.MainRatio > 0 && config.ReversGearRatio > 0, car.Name);
            // Shifting down must happen below the shift-up point, or the gearbox would jump back
            // and forth. The shift-up point must lie below the cut-off, or the engine would hit
            // the limiter before changing gear.
            Assert.True(config.MinRPM < config.RpmToPrevGear && config.RpmToPrevGear < config.RpmToNextGear
                && config.RpmToNextGear < config.CutOffRPM && config.CutOffRPM <= config.MaxRPM, $"{car.Name}: rpm thresholds out of order");
            Assert.NotNull(config.MotorTorqueFromRpmCurve);
            // The curve is keyed in thousands of rpm, so 6500 rpm is looked up at 6.5. Its value
            // is a share of the maximum torque, and the range makes sure that the engine still
            // pulls when it shifts up.
            Assert.InRange(config.MotorTorqueFromRpmCurve!.Evaluate(config.RpmToNextGear / 1000), 0.5f, 1.05f);
            Assert.NotEmpty(car.CarTemplateForSelectMenuName);
            // The preset's figures must agree with the tuning that is actually driven, so a menu
            // can't promise another mass, power or steering.
            Assert.Equal(tuning.Mass, car.GetMass);
            Assert.Equal(config.MaxMotorTorque, car.GetPower);
            Assert.Equal(config.MaxSteerAngle, car.GetControl);
        }
        Assert.Equal(3, cars.Select(c => c.Tuning!.CarConfig.DriveType).Distinct().Count());
        Assert.True(cars.Select(c => c.GetMass).Max() - cars.Select(c => c.GetMass).Min() >= 400);
    }

    /// <summary>
    /// Each way of unlocking excludes the others: free items have no price or track, bought ones
    /// only a price, and track rewards only a track. That track must be in the game's list, since
    /// otherwise it could not be raced and the item would stay locked.
    /// </summary>
    [Fact]
    public void Unlocks_AreConsistentWithTheirType_AndEveryTrackChainEnds()
    {
        var game = B.GameSettings;
        var content = AllCars(game).Cast<LockedContent>().Concat(game.Tracks.Cast<LockedContent>()).ToList();
        foreach (var item in content)
        {
            switch (item.GetUnlockType)
            {
                case LockedContent.UnlockType.Unlocked:
                    Assert.True(item.GetPrice == 0 && item.GetCompleteTrackForUnlock is null, $"{item.Name} is free");
                    break;
                case LockedContent.UnlockType.UnlockByMoney:
                    Assert.True(item.GetPrice > 0 && item.GetCompleteTrackForUnlock is null, $"{item.Name} is bought");
                    break;
                case LockedContent.UnlockType.UnlockByTrackComleted:
                    Assert.True(item.GetPrice == 0, $"{item.Name} is unlocked by a track, not money");
                    Assert.Contains(item.GetCompleteTrackForUnlock, game.Tracks);
                    break;
                default:
                    Assert.Fail($"{item.Name} has unlock type {item.GetUnlockType}");
                    break;
            }
            // Starting with the item itself catches a loop back to it: for A → B → A, adding A a
            // second time returns false. The failed assertion also ends the walk, which would
            // otherwise never stop.
            var seen = new HashSet<LockedContent> { item };
            for (var t = item.GetCompleteTrackForUnlock; t is not null; t = t.GetCompleteTrackForUnlock)
                Assert.True(seen.Add(t), $"{item.Name}: its unlock chain comes back to {t.Name}");
        }
        // Makes sure that each unlock type is used by at least one car and one track, so a new
        // enum value needs content as well as a case in the switch above.
        foreach (var type in Enum.GetValues<LockedContent.UnlockType>())
        {
            Assert.Contains(AllCars(game), c => c.GetUnlockType == type);
            Assert.Contains(game.Tracks, t => t!.GetUnlockType == type);
        }
        // Both regimes need a car that is free from the start, or a new player could not enter one
        // of them.
        Assert.Contains(game.RaceRegimeSettings!.AvailableCars, c => c!.GetUnlockType == LockedContent.UnlockType.Unlocked);
        Assert.Contains(game.DriftRegimeSettings!.AvailableCars, c => c!.GetUnlockType == LockedContent.UnlockType.Unlocked);
    }

    [Fact]
    public void OnlineLists_NameShippedContent_AndLabelColoursExist()
    {
        var mp = B.MultiplayerSettings;
        var game = B.GameSettings;
        // Checked first because `Assert.All` passes on an empty list.
        Assert.NotEmpty(mp.AvailableTracksForMultiplayer);
        Assert.All(mp.AvailableTracksForMultiplayer, t => Assert.Contains(t, game.Tracks));
        Assert.All(mp.AvailableCarsForMultiplayer, c => Assert.Contains(c!, AllCars(game)));
        Assert.NotEmpty(mp.NickNameColors);
        Assert.NotEmpty(mp.Servers);
    }

    /// <summary>
    /// Collects the names that the configuration leads to, then compares them with the JSON files
    /// in four folders. An asset that nothing refers to fails the test, and so does a new kind of
    /// asset until its names are added to the set. Names are compared with case, so a reference
    /// that differs only in case is caught even where the file system would accept it.
    /// </summary>
    [Fact]
    public void ContentFolders_HoldOnlyAssetsReachableFromTheRoot()
    {
        var game = B.GameSettings;
        var reachable = new HashSet<string>(StringComparer.Ordinal) { "Settings", game.Name, game.RaceRegimeSettings!.Name, game.DriftRegimeSettings!.Name };
        foreach (var section in new ConfigAsset?[] { _settings.GraphicsSettings, _settings.LayerSettings, _settings.SoundSettings, _settings.ResourcesSettings, _settings.MultiplayerSettings })
            reachable.Add(section!.Name);
        foreach (var track in game.Tracks) reachable.Add(track!.Name);
        foreach (var car in AllCars(game))
        {
            reachable.Add(car.Name);
            reachable.Add(car.CarTemplateName);
        }
        var files = new[] { "Config", "Regimes", "Cars", "Tracks" }
            .SelectMany(d => Directory.GetFiles(Path.Combine(TestContent.ShippedRoot, d), "*.json", SearchOption.AllDirectories))
            .Select(f => Path.GetFileNameWithoutExtension(f)!);
        Assert.All(files, f => Assert.True(reachable.Contains(f), $"{f} is not reachable from the root"));
    }

    /// <summary>
    /// A car offered in both regimes is kept once, at its place in the race list. The `c!` only
    /// satisfies the compiler and removes no null entries.
    /// </summary>
    private static List<CarPreset> AllCars(GameSettings game) =>
        game.RaceRegimeSettings!.AvailableCars.Concat(game.DriftRegimeSettings!.AvailableCars).Distinct().Select(c => c!).ToList();
}
