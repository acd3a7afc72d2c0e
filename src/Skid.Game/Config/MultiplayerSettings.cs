// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;
using Skid.Velmar;

namespace GameBalance;

/// <summary>Settings of online play: server regions, ping thresholds, what is offered online, room size,
/// waits and the blending of remote cars. Every copy of the game must ship the same values.</summary>
public sealed partial class MultiplayerSettings : ConfigAsset
{
    private List<ServerName> m_Servers = new();
    private float m_PingUpdateSettings = 1;
    private string m_BadPingSprite = "";
    private string m_MediumPingSprite = "";
    private string m_GoodPingSprite = "";
    private string m_VeryGoodPingSprite = "";
    private int m_MediumPing = 150;
    private int m_GoodPing = 100;
    private int m_VeryGoodPing = 50;
    private List<TrackPreset?> m_AvailableTracksForMultiplayer = new();
    private List<CarPreset?> m_AvailableCarsForMultiplayer = new();
    private byte m_MaxPlayersInRoom = 4;
    private float m_WaitOtherPlayersTime = 3;
    private int m_SecondsToEndGame = 20;
    private float m_SlowPosSyncLerp = 0.1f;
    private float m_SlowRotSyncLerp = 0.1f;
    private float m_FastPosSyncLerp = 0.3f;
    private float m_FastRotSyncLerp = 0.3f;
    private float m_DistanceFastSync = 2;
    private float m_DistanceTeleport = 5;
    private Key m_ShowNickNameCode = Key.Tab;
    private string m_NickNameInWorld = "";
    private float m_NickNameY = 2.3f;
    private List<Color> m_NickNameColors = new();
    private bool m_EnableAiForDebug;
    private bool m_TimeBasedSync;
    private float m_SyncTimeConstant = 0.15f;

    /// <summary>The message shown for a cause of a lost connection; a cause without one shows the service's name of it.</summary>
    public Dictionary<DisconnectCause, string> DisconnectCauseStrings = new()
    {
        [DisconnectCause.ServerTimeout] = "Server timeout",
        [DisconnectCause.MaxCcuReached] = "Max CCU has reached, try connecting later.",
        [DisconnectCause.ClientTimeout] = "Client timeout",
    };

    public List<ServerName> Servers => m_Servers;
    /// <summary>Seconds between round-trip-time refreshes in the room list and room screen.</summary>
    public float PingUpdateSettings => m_PingUpdateSettings;
    /// <summary>Ping indicators (drawn by <see cref="PingIndicator"/>, found by name): above <see cref="MediumPing"/>.</summary>
    public Sprite? BadPingSprite => PingIndicator.Find(m_BadPingSprite);
    /// <summary>Above <see cref="GoodPing"/>, up to <see cref="MediumPing"/>.</summary>
    public Sprite? MediumPingSprite => PingIndicator.Find(m_MediumPingSprite);
    /// <summary>Above <see cref="VeryGoodPing"/>, up to <see cref="GoodPing"/>.</summary>
    public Sprite? GoodPingSprite => PingIndicator.Find(m_GoodPingSprite);
    /// <summary>Up to <see cref="VeryGoodPing"/>.</summary>
    public Sprite? VeryGoodPingSprite => PingIndicator.Find(m_VeryGoodPingSprite);
    public int MediumPing => m_MediumPing;
    public int GoodPing => m_GoodPing;
    public int VeryGoodPing => m_VeryGoodPing;
    public byte MaxPlayersInRoom => m_MaxPlayersInRoom;
    /// <summary>Extra seconds of waiting after every player reports loaded.</summary>
    public float WaitOtherPlayersTime => m_WaitOtherPlayersTime;
    /// <summary>End-of-race countdown, seconds, started by the first finish.</summary>
    public int SecondsToEndGame => m_SecondsToEndGame;
    public float SlowPosSyncLerp => m_SlowPosSyncLerp;
    public float SlowRotSyncLerp => m_SlowRotSyncLerp;
    public float FastPosSyncLerp => m_FastPosSyncLerp;
    public float FastRotSyncLerp => m_FastRotSyncLerp;
    public float DistanceFastSync => m_DistanceFastSync;
    public float DistanceTeleport => m_DistanceTeleport;
    public Key ShowNickNameCode => m_ShowNickNameCode;
    /// <summary>The name-label template over networked cars (registered under <see cref="NickNameInWorldName"/>).</summary>
    public SceneObject? NickNameInWorld => Templates.Find(m_NickNameInWorld);
    public string NickNameInWorldName => m_NickNameInWorld;
    public float NickNameY => m_NickNameY;
    /// <summary>Name-label colours by actor number; the shipped list holds at least one.</summary>
    public List<Color> NickNameColors => m_NickNameColors;
    /// <summary>The own online car is driven by the computer instead of the player; a debugging switch that
    /// tools, benchmarks and tests also set at run time.</summary>
    public bool EnableAiForDebug { get => m_EnableAiForDebug; set => m_EnableAiForDebug = value; }

    /// <summary>Copies follow their owners by a correction each physics step (<see cref="SyncTimeConstant"/>)
    /// instead of the blend factors once per received state; off by default. Settable at run time for
    /// comparisons.</summary>
    public bool TimeBasedSync { get => m_TimeBasedSync; set => m_TimeBasedSync = value; }

    /// <summary>Seconds in which the time-based following closes 63 % of a copy's gap to its owner.</summary>
    public float SyncTimeConstant { get => m_SyncTimeConstant; set => m_SyncTimeConstant = value; }

    /// <summary>Tracks offered online, missing entries dropped from the stored list (returned itself).</summary>
    public List<TrackPreset?> AvailableTracksForMultiplayer => ContentLists.DropMissing(m_AvailableTracksForMultiplayer);

    /// <summary>Cars offered online, missing entries dropped from the stored list (returned itself).</summary>
    public List<CarPreset?> AvailableCarsForMultiplayer => ContentLists.DropMissing(m_AvailableCarsForMultiplayer);

    /// <summary>Authoring: drops missing entries, then appends (duplicates allowed).</summary>
    public void AddAvailableTrack(TrackPreset? track) => ContentLists.DropMissing(m_AvailableTracksForMultiplayer).Add(track);

    /// <summary>Authoring: drops missing entries, then appends (duplicates allowed).</summary>
    public void AddAvailableCar(CarPreset? car) => ContentLists.DropMissing(m_AvailableCarsForMultiplayer).Add(car);

    /// <summary>The indicator for a round trip of <paramref name="ping"/> ms, by the thresholds (the room list's and
    /// the room screen's rule).</summary>
    public Sprite? PingSprite(int ping) =>
        ping <= m_VeryGoodPing ? VeryGoodPingSprite
        : ping <= m_GoodPing ? GoodPingSprite
        : ping > m_MediumPing ? BadPingSprite
        : MediumPingSprite;

    /// <summary>
    /// Tells the player why the connection ended: nothing for a disconnection this client asked for (the close
    /// action runs at once), otherwise a box with the cause's text (in the player's language when the tables have
    /// it under "Disconnect.{cause}") and a single "Close" button, which runs <paramref name="onCloseAction"/>.
    /// </summary>
    public void ShowDisconnectCause(DisconnectCause cause, Action? onCloseAction)
    {
        if (cause == DisconnectCause.DisconnectByClientLogic)
        {
            onCloseAction.SafeInvoke();
            return;
        }
        var text = DisconnectCauseStrings.TryGetValue(cause, out var own) ? own : cause.ToString();
        MessageBox.Show(ContentText.Of($"Disconnect.{cause}", text), null, onCloseAction, "", ContentText.Of(CloseKey, "Close"));
    }

    public const string CloseKey = "Common.Close";
}

/// <summary>One entry of the server drop-down: a caption and the region code (empty: best region).</summary>
public struct ServerName
{
    private string m_ServerCaption;
    private string m_ServerToken;

    public ServerName(string serverCaption, string serverToken)
    {
        m_ServerCaption = serverCaption;
        m_ServerToken = serverToken;
    }

    public readonly string ServerCaption => m_ServerCaption ?? "";
    public readonly string ServerToken => m_ServerToken ?? "";
}
