// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;

namespace GameBalance;

/// <summary>Scenes, regimes, tracks and computer-driver names of the game.</summary>
public sealed class GameSettings : ConfigAsset
{
    private string m_MainMenuSceneName = "MainMenuScene";
    private RegimeSettings? m_DefaultRegimeSettings;
    private RegimeSettings? m_RaceRegimeSettings;
    private DriftRegimeSettings? m_DriftRegimeSettings;
    private List<TrackPreset?> m_Tracks = new();
    private List<string> m_BotNames = new()
    {
        "Mason(b)", "Emma(b)", "Sofia(b)", "William(b)", "Natalie(b)", "Michael(b)", "Emily(b)", "Jacob(b)",
    };

    public string MainMenuSceneName => m_MainMenuSceneName;
    /// <summary>Regime of a race scene started without a chosen track or a debug regime.</summary>
    public RegimeSettings? DefaultRegimeSettings => m_DefaultRegimeSettings;
    public RegimeSettings? RaceRegimeSettings => m_RaceRegimeSettings;
    /// <summary>The drift regime; drift scoring and drift rewards always read this one.</summary>
    public DriftRegimeSettings? DriftRegimeSettings => m_DriftRegimeSettings;
    public List<string> BotNames => m_BotNames;

    /// <summary>All tracks in menu order. Missing entries are dropped from the stored list, which is
    /// returned itself (not a copy).</summary>
    public List<TrackPreset?> Tracks => ContentLists.DropMissing(m_Tracks);

    /// <summary>Authoring: appends a track; a missing one leaves the list as it was.</summary>
    public void AddAvailableTrack(TrackPreset? track)
    {
        m_Tracks.Add(track);
        ContentLists.DropMissing(m_Tracks);
    }
}
