using GameBalance;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// One player's row on the room screen: name, car, ready mark, ping and (for the master of a listed room) a kick
/// button; on the random room's screen also the player's track vote. The row of the local player reports the
/// player's ping ("pt") every <c>PingUpdateSettings</c> seconds, the first time in its first frame.
/// </summary>
public sealed class PlayerItemInRoomUI : Component
{
    public const string UnknownCarKey = "Room.UnknownCar";

    public Label? PlayerNickNameText;
    public Label? PlayerCarText;
    public Button? KickButton;
    public SceneObject? ReadyObject;
    public SceneObject? NotReadyObject;
    public Image? PingIndicatorImage;
    public Label? PingText;
    /// <summary>The track vote's badge; the listed room's rows have none.</summary>
    public SceneObject? SelectedTrackHolder;
    public Image? TrackIconImage;
    public Image? RegimeIconImage;
    public Label? TrackNameText;
    public float Timer;
    public Player? TargetPlayer;
    public string trackName = "";

    /// <summary>Fills the row; without <paramref name="kickAction"/> it has no kick button.</summary>
    public void UpdateProperties(Player targetPlayer, Action? kickAction)
    {
        TargetPlayer = targetPlayer;
        var ready = NetProperties.TryGet<bool>(targetPlayer, C.IsReady, out var ir) && ir;
        ReadyObject?.SetActive(ready);
        NotReadyObject?.SetActive(!ready);
        if (PlayerNickNameText is not null) PlayerNickNameText.Text = PlayerNames.Of(targetPlayer);
        NetProperties.TryGet<string>(targetPlayer, C.CarName, out var caption);
        if (PlayerCarText is not null) PlayerCarText.Text = OnlineContent.OnlineCar(caption) is null ? ContentText.Of(UnknownCarKey, "Unknown car") : caption!;
        if (KickButton is not null)
        {
            KickButton.SceneObject.SetActive(kickAction is not null);
            if (kickAction is not null)
            {
                KickButton.Interactable = !targetPlayer.IsMasterClient;
                KickButton.OnClick.RemoveAllListeners();
                KickButton.OnClick.AddListener(kickAction);
            }
        }
        if (SelectedTrackHolder is not null)
        {
            trackName = NetProperties.TryGet<string>(targetPlayer, C.TrackName, out var vote) ? vote : "";
            var track = OnlineContent.OnlineTrack(trackName);
            SelectedTrackHolder.SetActive(track is not null);
            if (track is not null)
            {
                var tint = track.RegimeSettings is DriftRegimeSettings ? SelectTrackUI.DriftTint : SelectTrackUI.RaceTint;
                if (TrackIconImage is not null) TrackIconImage.Color = tint;
                if (RegimeIconImage is not null) RegimeIconImage.Color = tint;
                if (TrackNameText is not null) TrackNameText.Text = OnlineContent.Caption(track);
            }
        }
        if (!NetProperties.TryGet<int>(targetPlayer, C.PlayerPing, out var ping))
        {
            PingIndicatorImage?.SceneObject.SetActive(false);
            if (PingText is not null) PingText.Text = "";
            return;
        }
        PingIndicatorImage?.SceneObject.SetActive(true);
        if (PingText is not null) PingText.Text = ping.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PingIndicatorImage is not null) PingIndicatorImage.Sprite = B.MultiplayerSettings.PingSprite(ping);
    }

    protected override void Update()
    {
        if (TargetPlayer is not { IsLocal: true } || !VelmarNetwork.InRoom) return;
        if (Timer <= 0)
        {
            NetExtentions.SetCustomProperties(TargetPlayer, C.PlayerPing, VelmarNetwork.Client.GetPing());
            Timer = B.MultiplayerSettings.PingUpdateSettings;
        }
        Timer -= Time.DeltaTime;
    }
}
