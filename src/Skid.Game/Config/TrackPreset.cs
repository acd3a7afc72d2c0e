// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;

namespace GameBalance;

/// <summary>A track: display name and icon, its scene, laps, opponents, regime and prize. Its asset name is
/// its identity in the player profile and the room's track property.</summary>
public sealed class TrackPreset : LockedContent
{
    private string m_TrackName = "";
    /// <summary>Name of the icon shown in track selection.</summary>
    private string m_TrackIcon = "";
    private string m_SceneName = "";
    /// <summary>Template name of a stored copy of the track's race controller (for the route outline).</summary>
    private string m_GameController = "";
    private int m_LapsCount = 1;
    private int m_AIsCount = 3;
    private RegimeSettings? m_RegimeSettings;
    private float m_MoneyForFirstPlace = 1000;

    public TrackPreset() { }

    public TrackPreset(string trackName, string trackIcon, string sceneName, string gameController, int lapsCount,
        int aisCount, RegimeSettings? regimeSettings, int moneyForFirstPlace, UnlockType unlock, int price,
        TrackPreset? completeTrackForUnlock)
        : base(unlock, price, completeTrackForUnlock)
    {
        m_TrackName = trackName;
        m_TrackIcon = trackIcon;
        m_SceneName = sceneName;
        m_GameController = gameController;
        m_LapsCount = lapsCount;
        m_AIsCount = aisCount;
        m_RegimeSettings = regimeSettings;
        m_MoneyForFirstPlace = moneyForFirstPlace;
    }

    public string TrackName => m_TrackName;
    /// <summary>The track's name in the current language.</summary>
    public string DisplayName => ContentText.Of($"Track.{Name}", m_TrackName);
    public string TrackIcon => m_TrackIcon;
    public string SceneName => m_SceneName;
    public string GameControllerName => m_GameController;
    /// <summary>The stored copy of the track's race controller, or null while it is not registered.</summary>
    public SceneObject? GameController => Templates.Find(m_GameController);
    public int LapsCount => m_LapsCount;
    /// <summary>Stored per track; a single-player race takes its count from the options instead.</summary>
    public int AIsCount => m_AIsCount;
    /// <summary>A plain regime for race tracks, a <see cref="DriftRegimeSettings"/> for drift tracks.</summary>
    public RegimeSettings? RegimeSettings => m_RegimeSettings;
    public float MoneyForFirstPlace => m_MoneyForFirstPlace;
}
