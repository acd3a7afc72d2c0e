using GameBalance;
using Skid.Engine;

/// <summary>
/// What the game remembers about the player, read from and written to the preference store on every call
/// (nothing is cached): money, nickname, server region, records, bought and completed flags and the paint
/// chosen per car. Per-object keys are "{0}_{1}" of a word and the preset's asset name. Main thread only.
/// </summary>
public static class PlayerProfile
{
    public const string BestScoreCarKey = "BestScore_car";
    public const string NoBestScoreCar = "--";

    private sealed class Handlers : IRuntimeSubsystem
    {
        public Action<int>? OnMoneyChanged;
    }

    /// <summary>Raised with the new amount before it is stored (the store still holds the old one); the
    /// handlers belong to the current runtime.</summary>
    public static Action<int>? OnMoneyChanged
    {
        get => EngineRuntime.Current.Get<Handlers>().OnMoneyChanged;
        set => EngineRuntime.Current.Get<Handlers>().OnMoneyChanged = value;
    }

    public static int Money
    {
        get => Preferences.GetInt(C.Money);
        set
        {
            if (Preferences.GetInt(C.Money) == value) return;
            OnMoneyChanged?.Invoke(value);
            Preferences.SetInt(C.Money, value);
        }
    }

    /// <summary>The first read on a fresh store creates and keeps "Player N" with N in 0..99998. Setting an
    /// empty name is ignored.</summary>
    public static string NickName
    {
        get
        {
            if (!Preferences.HasKey(C.NickName))
                Preferences.SetString(C.NickName, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Player {Rng.Range(0, 99999)}"));
            return Preferences.GetString(C.NickName);
        }
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            Preferences.SetString(C.NickName, value);
        }
    }

    /// <summary>The server region chosen in the room list; empty for the automatic choice.</summary>
    public static string ServerToken
    {
        get => Preferences.GetString(C.ServerToken);
        set => Preferences.SetString(C.ServerToken, value);
    }

    public static int TotalScore
    {
        get => Preferences.GetInt(C.TotalScorePrefName);
        set => Preferences.SetInt(C.TotalScorePrefName, value);
    }

    public static int BestScore
    {
        get => Preferences.GetInt(C.BestScorePrefName);
        set => Preferences.SetInt(C.BestScorePrefName, value);
    }

    public static string BestScoreCar
    {
        get => Preferences.GetString(BestScoreCarKey, NoBestScoreCar);
        set => Preferences.SetString(BestScoreCarKey, value);
    }

    /// <summary>Total seconds driven in finished races of both regimes.</summary>
    public static float RaceTime
    {
        get => Preferences.GetFloat(C.TimeInRacePrefName);
        set => Preferences.SetFloat(C.TimeInRacePrefName, value);
    }

    /// <summary>Total metres driven in finished races of both regimes.</summary>
    public static float TotalDistance
    {
        get => Preferences.GetFloat(C.TotalDistance);
        set => Preferences.SetFloat(C.TotalDistance, value);
    }

    /// <summary>Stores the best race time of <paramref name="track"/>; the caller decides it is a record.</summary>
    public static void SetRaceTimeForTrack(TrackPreset track, float time) => Preferences.SetFloat(Key(C.BestRaceTimePrefName, track.Name), time);

    /// <summary>0 means no record.</summary>
    public static float GetRaceTimeForTrack(TrackPreset track) => Preferences.GetFloat(Key(C.BestRaceTimePrefName, track.Name));

    public static void SetBestLapForTrack(TrackPreset track, float time) => Preferences.SetFloat(Key(C.BestLapTimePrefName, track.Name), time);

    /// <summary>0 means no record.</summary>
    public static float GetBestLapForTrack(TrackPreset track) => Preferences.GetFloat(Key(C.BestLapTimePrefName, track.Name));

    /// <summary>Flags are only ever added, so a purchase is permanent; only the key's presence counts.</summary>
    public static void SetObjectAsBought(LockedContent obj) => Preferences.SetInt(Key(obj.Name, C.Bought), 0);

    public static bool ObjectIsBought(LockedContent obj) => Preferences.HasKey(Key(obj.Name, C.Bought));

    public static void SetTrackAsComplited(TrackPreset track) => Preferences.SetInt(Key(track.Name, C.Comleted), 0);

    public static bool TrackIsComplited(TrackPreset track) => Preferences.HasKey(Key(track.Name, C.Comleted));

    /// <summary>Stores the palette position of <paramref name="color"/> (the first equal entry). A colour that
    /// is not in the car's palette stores nothing and logs a warning.</summary>
    public static void SetCarColor(CarPreset car, CarColorPreset color)
    {
        var index = car.AvailibleColors.IndexOf(color);
        if (index < 0)
        {
            Log.Warning($"[PlayerProfile] {color} is not a paint of {car.Name}; the paint is not stored");
            return;
        }
        Preferences.SetInt(Key(C.CarColorIndex, car.Name), index);
    }

    /// <summary>The stored palette index, 0 when none is stored.</summary>
    public static int GetCarColorIndex(CarPreset car) => Preferences.GetInt(Key(C.CarColorIndex, car.Name));

    /// <summary>The stored paint. An index outside the palette (one that was shortened since) gives the
    /// first paint with a warning; an empty palette gives the all-zero paint with an error.</summary>
    public static CarColorPreset GetCarColor(CarPreset car)
    {
        var colors = car.AvailibleColors;
        var index = GetCarColorIndex(car);
        if ((uint)index < (uint)colors.Count) return colors[index];
        if (colors.Count == 0)
        {
            Log.Error($"[PlayerProfile] {car.Name} has no paints");
            return default;
        }
        Log.Warning($"[PlayerProfile] stored paint {index} of {car.Name} is outside its {colors.Count} paints; using the first");
        return colors[0];
    }

    private static string Key(string first, string second) => string.Concat(first, "_", second);
}
