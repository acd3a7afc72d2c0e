using Skid.Engine;
using Skid.Velmar;

/// <summary>One row of the room list: the room's track and regime, its host, its player count, and the button
/// that joins it. It has no logic beyond <see cref="UpdateInfo"/>.</summary>
public sealed class RoomItemUI : Component
{
    public Image? TrackIcon;
    public Image? RegimeIcon;
    public Label? HostNickNameText;
    public Label? SelectedTrackText;
    public Label? PlayersText;
    public Button? OnClickButton;

    /// <summary>The room-list entry the row shows; null until the row is first filled.</summary>
    public RoomInfo? Room { get; private set; }

    /// <summary>Stores the entry, fills the pictures and texts, and makes the click run only <paramref name="onClickAction"/>.
    /// The track's pictures are tints (the content names icons and ships none).</summary>
    public void UpdateInfo(RoomInfo room, Color trackIcon, Color regimeIcon, string hostNickNameText, string selectedTrackText, string playersText, Action onClickAction)
    {
        Room = room;
        if (TrackIcon is not null) TrackIcon.Color = trackIcon;
        if (RegimeIcon is not null) RegimeIcon.Color = regimeIcon;
        if (HostNickNameText is not null) HostNickNameText.Text = hostNickNameText;
        if (SelectedTrackText is not null) SelectedTrackText.Text = selectedTrackText;
        if (PlayersText is not null) PlayersText.Text = playersText;
        if (OnClickButton is null) return;
        OnClickButton.OnClick.RemoveAllListeners();
        OnClickButton.OnClick.AddListener(onClickAction);
    }
}
