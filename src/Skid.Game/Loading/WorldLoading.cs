using GameBalance;
using Skid.Engine;

/// <summary>
/// The hand-over from the menus (and the room screen) to a race scene: the chosen car, the chosen track and
/// whether the race is online. A static accessor of the current runtime's record, so it outlives scene
/// changes and goes with the runtime; the race scene derives laps, opponents, regime, cars, paint and the
/// player's name from it. Main thread only.
/// </summary>
public static class WorldLoading
{
    private sealed class Record : IRuntimeSubsystem
    {
        public string BotName = "Bot";
        public CarPreset? PlayerCar;
        public TrackPreset? LoadingTrack;
        public bool IsMultiplayer;
        public RegimeSettings? RegimeForDebug;
        public int[] GridOrder = [];
    }

    private static Record R => EngineRuntime.Current.Get<Record>();

    /// <summary>Unused by the race: computer drivers take their names from the game settings.</summary>
    public static string BotName { get => R.BotName; set => R.BotName = value; }
    /// <summary>The car chosen in car selection or the room screen.</summary>
    public static CarPreset? PlayerCar { get => R.PlayerCar; set => R.PlayerCar = value; }
    /// <summary>The track chosen in track selection or the room screen.</summary>
    public static TrackPreset? LoadingTrack { get => R.LoadingTrack; set => R.LoadingTrack = value; }
    public static bool IsMultiplayer { get => R.IsMultiplayer; set => R.IsMultiplayer = value; }
    /// <summary>The actor numbers of an online race's players in grid order, as its master fixed them at the start:
    /// the same on every client, whoever leaves while the others load.</summary>
    public static int[] GridOrder { get => R.GridOrder; set => R.GridOrder = value ?? []; }

    /// <summary>Set by the race controller of a track scene opened without a hand-over.</summary>
    public static RegimeSettings? RegimeForDebug { get => R.RegimeForDebug; set => R.RegimeForDebug = value; }

    /// <summary>A car was chosen: the race scene was reached from the menu.</summary>
    public static bool HasLoadingParams => PlayerCar is not null;

    /// <summary>The chosen track's laps; 3 without a hand-over; the run's <see cref="LapsForThisRun"/> when set.</summary>
    public static int LapsCount => LapsForThisRun ?? (HasLoadingParams && LoadingTrack is not null ? LoadingTrack.LapsCount : 3);

    /// <summary>Laps of every race of this process (the command line's <c>--laps</c>, for short test races; every
    /// player of an online race must give the same); null keeps the tracks' own.</summary>
    public static int? LapsForThisRun { get; set; }

    /// <summary>Computer opponents from the options (0 while they are switched off), whatever the track says.</summary>
    public static int AIsCount => GameOptions.EnableAI ? GameOptions.AICountSettings : 0;

    /// <summary>The chosen track's regime, else the debug regime, else the game's default regime.</summary>
    public static RegimeSettings? RegimeSettings =>
        LoadingTrack?.RegimeSettings ?? RegimeForDebug ?? B.GameSettings.DefaultRegimeSettings;

    /// <summary>The cars of the current regime (missing entries dropped); null without a regime.</summary>
    public static List<CarPreset?>? AvailableCars => RegimeSettings?.AvailableCars;

    /// <summary>The paint the player chose for <see cref="PlayerCar"/>; the all-zero paint without a car.</summary>
    public static CarColorPreset SelectedColor => PlayerCar is null ? default : PlayerProfile.GetCarColor(PlayerCar);

    /// <summary>The stored nickname; a first read stores "Player N" (N in 0..99998) and returns it.</summary>
    public static string PlayerName => PlayerProfile.NickName;
}
