/// <summary>The game's fixed texts and numbers: tags, animation triggers, speed factors, preference keys
/// (their values are read by <c>PlayerProfile</c> and <c>GameOptions</c>) and network property keys. Stored
/// keys keep their historic spellings; changing any value breaks saved profiles or play between versions.</summary>
public static class C
{
    public const string VersionPrefix = "Demo version";

    public const string ResetDriftTag = "ResetDriftCollision";
    public const string ResetCarTriggerTag = "ResetCarTrigger";

    public const string MutePrefName = "Mute";
    public const string EnableAIName = "EnableAI";
    public const string QualityPrefName = "Quality";
    public const string AICountPrefName = "AICountSettings";
    public const string ControlPrefName = "Control";
    public const string CameraIndexPrefName = "CameraIndex";
    // Named for the settings screen's control toggles; nothing is stored under these keys.
    public const string ArrowControlPrefName = "ArrowControl";
    public const string SteerControlPrefName = "SteerControl";
    public const string AccelerometrControlPrefName = "AccelerometrControl";
    public const string TotalScorePrefName = "TotalScore";
    public const string BestScorePrefName = "BestScore";
    public const string TimeInRacePrefName = "TimeInRace";
    public const string BestRaceTimePrefName = "RaceTime";
    public const string BestLapTimePrefName = "LapTime";
    public const string TotalDistance = "TotalDistance";
    public const string Money = "Money";
    public const string Bought = "Bought";
    public const string Comleted = "Comleted";

    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    /// <summary>Metres per second to miles per hour.</summary>
    public const float MPHMult = 2.2369363f;
    /// <summary>Metres per second to kilometres per hour.</summary>
    public const float KPHMult = 3.6f;

    /// <summary>Player property of the paint index; also the first part of the paint preference keys.</summary>
    public const string CarColorIndex = "cci";
    /// <summary>Preference key of the nickname; never sent as a property.</summary>
    public const string NickName = "nn";
    public const string CarName = "cn";
    public const string IsReady = "ir";
    public const string IsLoaded = "il";
    public const string RoomCreator = "rc";
    public const string TrackName = "tn";
    /// <summary>Preference key of the chosen server region; never sent as a property.</summary>
    public const string ServerToken = "st";
    public const string PlayerPing = "pt";
    public const string RandomRoom = "rr";
}
