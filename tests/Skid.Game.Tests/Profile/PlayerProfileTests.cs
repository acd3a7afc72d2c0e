/*
 * Checks the static player profile, and the unlocking of content that relies on it, over an
 * in-memory preference store. Many tests write through PlayerProfile and read the raw keys, or the
 * other way round, which pins the key spelling that saved games depend on. The store and
 * OnMoneyChanged are static, so the constructor resets both before it attaches the recorder, and
 * Dispose detaches it again.
 */
using System.Text.RegularExpressions;
using GameBalance;
using Skid.Engine;

namespace Skid.Game.Tests.Profile;

public class PlayerProfileTests : IDisposable
{
    private readonly List<int> _moneyEvents = new();

    public PlayerProfileTests()
    {
        Preferences.UseInMemory();
        // Assigning null drops every handler at once, so an earlier subscriber cannot take part in
        // this test.
        PlayerProfile.OnMoneyChanged = null;
        PlayerProfile.OnMoneyChanged += _moneyEvents.Add;
    }

    public void Dispose() => PlayerProfile.OnMoneyChanged = null;

    private static TrackPreset Track(string name) => new() { Name = name };

    /// <summary>
    /// The fixed name decides the preference keys: the paint index of this car is stored under
    /// "cci_TestCar".
    /// </summary>
    private static CarPreset Car(LockedContent.UnlockType unlock, int price, TrackPreset? track = null, params CarColorPreset[] paints) =>
        new("Caption", "Show", "Race", [.. paints], "", unlock, price, track) { Name = "TestCar" };

    /// <summary>
    /// Paints are matched by value, and both arguments count: the same colour with 0.9 instead of
    /// 0.5 is a different paint.
    /// </summary>
    private static readonly CarColorPreset Red = new(new Color(1, 0, 0), 0.5f);
    private static readonly CarColorPreset Blue = new(new Color(0, 0, 1), 0.5f);
    private static readonly CarColorPreset Green = new(new Color(0, 1, 0), 0.4f);

    [Fact]
    public void FreshStore_ReadsTheDefaults_AndWritesNothing()
    {
        var track = Track("T");
        Assert.Equal(0, PlayerProfile.Money);
        Assert.Equal("", PlayerProfile.ServerToken);
        Assert.Equal((0, 0, "--"), (PlayerProfile.TotalScore, PlayerProfile.BestScore, PlayerProfile.BestScoreCar));
        Assert.Equal((0f, 0f), (PlayerProfile.RaceTime, PlayerProfile.TotalDistance));
        Assert.Equal((0f, 0f), (PlayerProfile.GetRaceTimeForTrack(track), PlayerProfile.GetBestLapForTrack(track)));
        Assert.False(PlayerProfile.ObjectIsBought(track));
        Assert.False(PlayerProfile.TrackIsComplited(track));
        Assert.Equal(0, PlayerProfile.GetCarColorIndex(Car(LockedContent.UnlockType.Unlocked, 0)));
        // Reading a default must not store it, so the key is still absent after Money was read.
        Assert.False(Preferences.HasKey(C.Money));
    }

    [Fact]
    public void Records_AndFlags_UseTheirComposedKeys()
    {
        var track = Track("Coast");
        PlayerProfile.SetRaceTimeForTrack(track, 91.5f);
        PlayerProfile.SetBestLapForTrack(track, 30.25f);
        PlayerProfile.SetObjectAsBought(track);
        PlayerProfile.SetTrackAsComplited(track);
        PlayerProfile.BestScoreCar = "Coupe";

        Assert.Equal(91.5f, Preferences.GetFloat("RaceTime_Coast"));
        Assert.Equal(30.25f, Preferences.GetFloat("LapTime_Coast"));
        // The flags hold 0, and it is the presence of the key that means true. The default of -1
        // tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt("Coast_Bought", -1));
        // The spelling "Comleted" is part of the key; changing it would lose the completions
        // already stored.
        Assert.Equal(0, Preferences.GetInt("Coast_Comleted", -1));
        Assert.Equal("Coupe", Preferences.GetString("BestScore_car"));
        Assert.True(PlayerProfile.ObjectIsBought(track) && PlayerProfile.TrackIsComplited(track));
    }

    [Fact]
    public void NickName_IsGeneratedOnceAndKept_AndAnEmptyNameIsIgnored()
    {
        var first = PlayerProfile.NickName;
        Assert.True(Preferences.HasKey(C.NickName));
        Assert.Equal(first, PlayerProfile.NickName);
        // The pattern refuses leading zeros, so the number is either a plain 0 or starts with 1 to
        // 9.
        var match = Regex.Match(first, "^Player (0|[1-9][0-9]*)$");
        Assert.True(match.Success, first);
        Assert.InRange(int.Parse(match.Groups[1].Value), 0, 99998);

        PlayerProfile.NickName = "";
        Assert.Equal(first, PlayerProfile.NickName);
        PlayerProfile.NickName = "Ace";
        Assert.Equal("Ace", Preferences.GetString(C.NickName));
    }

    [Fact]
    public void Money_NotifiesBeforeStoring_AndNotAtAllForTheSameValue()
    {
        var storedWhenNotified = new List<int>();
        // Reads the store from inside the notification. It must still find the old 0, so a handler
        // has to use its argument and not the stored amount.
        PlayerProfile.OnMoneyChanged += _ => storedWhenNotified.Add(Preferences.GetInt(C.Money));
        PlayerProfile.Money = 0;
        Assert.Empty(_moneyEvents);

        PlayerProfile.Money = 250;
        PlayerProfile.Money = 250;

        Assert.Equal([250], _moneyEvents);
        Assert.Equal([0], storedWhenNotified);
        Assert.Equal(250, PlayerProfile.Money);
    }

    /// <summary>
    /// The money rows cover one coin short (499 of 500), the exact price, a surplus and a free
    /// item. The other two show that no balance, however large, buys content of another unlock
    /// type.
    /// </summary>
    [Theory]
    [InlineData(LockedContent.UnlockType.UnlockByMoney, 500, 499, false, 499)]
    [InlineData(LockedContent.UnlockType.UnlockByMoney, 500, 500, true, 0)]
    [InlineData(LockedContent.UnlockType.UnlockByMoney, 500, 1200, true, 700)]
    [InlineData(LockedContent.UnlockType.UnlockByMoney, 0, 0, true, 0)]
    [InlineData(LockedContent.UnlockType.UnlockByTrackComleted, 0, 9999, false, 9999)]
    [InlineData(LockedContent.UnlockType.Unlocked, 0, 9999, false, 9999)]
    public void TryUnlock_PaysOnlyForMoneyContent_ItCanAfford(LockedContent.UnlockType unlock, int price, int money, bool bought, int moneyAfter)
    {
        var car = Car(unlock, price, Track("Gate"));
        if (money != 0) PlayerProfile.Money = money;
        // Setting the starting balance raised an event of its own, which must not count as part of
        // the purchase.
        _moneyEvents.Clear();

        Assert.Equal(bought, car.CanUnlock);
        Assert.Equal(bought, car.TryUnlock());

        Assert.Equal(moneyAfter, PlayerProfile.Money);
        Assert.Equal(bought, PlayerProfile.ObjectIsBought(car));
        // An event is expected only if the balance changed: the free item is marked as bought
        // without any notification.
        Assert.Equal(money != moneyAfter ? [moneyAfter] : Array.Empty<int>(), _moneyEvents);
        // Limited to money content, because an Unlocked car is unlocked although TryUnlock returns
        // false for it.
        if (unlock == LockedContent.UnlockType.UnlockByMoney) Assert.Equal(bought, car.IsUnlocked);
    }

    [Fact]
    public void IsUnlocked_ForTrackContent_FollowsTheCompletionFlagOfItsTrack()
    {
        var gate = Track("Gate");
        var car = Car(LockedContent.UnlockType.UnlockByTrackComleted, 0, gate);
        // Content that waits for a track but has none stays locked, and asking must not throw.
        var orphan = Car(LockedContent.UnlockType.UnlockByTrackComleted, 0, null);
        Assert.False(car.IsUnlocked);
        PlayerProfile.SetTrackAsComplited(gate);
        Assert.True(car.IsUnlocked);
        Assert.False(orphan.IsUnlocked);
        Assert.True(Car(LockedContent.UnlockType.Unlocked, 0).IsUnlocked);
        // A type matching neither the money nor the track rule counts as unlocked.
        Assert.True(Car((LockedContent.UnlockType)7, 0).IsUnlocked);
    }

    [Fact]
    public void CarColor_StoresThePaletteIndex_AndReadsThePaintBack()
    {
        // Blue is at indexes 1 and 3, so the stored 1 shows that the first match wins.
        var car = Car(LockedContent.UnlockType.Unlocked, 0, null, Red, Blue, Green, Blue);
        PlayerProfile.SetCarColor(car, new CarColorPreset(new Color(0, 0, 1), 0.5f));
        Assert.Equal(1, Preferences.GetInt("cci_TestCar"));
        Assert.Equal(Blue, PlayerProfile.GetCarColor(car));
        Preferences.DeleteKey("cci_TestCar");
        Assert.Equal(Red, PlayerProfile.GetCarColor(car));
    }

    [Fact]
    public void CarColor_NotInThePalette_StoresNothingAndWarns()
    {
        var car = Car(LockedContent.UnlockType.Unlocked, 0, null, Red, Blue);
        PlayerProfile.SetCarColor(car, Blue);
        // Attached after the valid write, so the single warning can only come from the refused
        // paint.
        using var log = LogWatch.Attach();

        PlayerProfile.SetCarColor(car, new CarColorPreset(new Color(0, 0, 1), 0.9f));

        Assert.Equal(1, PlayerProfile.GetCarColorIndex(car));
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void CarColor_StoredIndexBeyondAShortenedPalette_FallsBackToTheFirstPaintWithAWarning()
    {
        Preferences.SetInt("cci_TestCar", 5);
        var car = Car(LockedContent.UnlockType.Unlocked, 0, null, Green, Red);
        using var log = LogWatch.Attach();

        Assert.Equal(Green, PlayerProfile.GetCarColor(car));

        Assert.Equal(["[PlayerProfile] stored paint 5 of TestCar is outside its 2 paints; using the first"], log.Messages(LogLevel.Warning));
        // The fallback does not repair the store: GetCarColorIndex still returns 5 for two paints,
        // so a caller must check the range before indexing with it.
        Assert.Equal(5, PlayerProfile.GetCarColorIndex(car));
    }
}
