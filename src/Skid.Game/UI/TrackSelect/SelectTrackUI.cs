using System.Numerics;
using GameBalance;
using Skid.Engine;

/// <summary>
/// The track selection window: one track at a time with icon, name, laps, regime and the outline of its
/// circuit, arrow buttons that wrap at both ends, and the shop's action button. Selecting an unlocked track
/// stores it in the hand-over record and opens the car selection (leaving this window in the history), or
/// hands it to <see cref="OnSelectTrackAction"/> when a room screen asked for it. "Horizontal" and "Submit"
/// act once per press, never for a key still held from the previous screen. One key does one thing: the
/// arrows step the track only while the card (its action button or arrow buttons) has the keyboard focus,
/// and the card keeps the focus when they do; from any other widget they only move the focus.
/// Hooks: <see cref="Open"/> clears the callback; enabling shows the current track (the first one after a
/// change of mode); the first frame wires the arrow buttons.
/// </summary>
public sealed class SelectTrackUI : WindowWithShopLogic
{
    public const string LapCaption = "Lap", LapsCaption = "Laps", LapKey = "Tracks.Lap";
    public static readonly Color RaceTint = new(0.22f, 0.55f, 0.95f), DriftTint = new(0.95f, 0.55f, 0.12f);

    public Button? NextTrackButton;
    public Button? PrevTrackButton;
    public TrackPathLine? TrackPath;
    /// <summary>Largest absolute ground coordinate of a circuit maps to this outline size.</summary>
    public float MaxRadius = 1.5f;
    public Window? SelectCarkWindow;
    /// <summary>Distance along the circuit between two outline points, metres.</summary>
    public float PathStep = 10f;
    public Image? TrackIcon;
    public Label? TrackNameText;
    public Label? LapCountText;
    public Label? RegimeText;
    public Image? RegimeImage;
    public bool IsMultiplayer;
    public TrackPreset? CurrentTrackPreset;
    public int CurrentTrackIndex;
    /// <summary>Set by a room screen right after it opens the window; cleared by every <see cref="Open"/>.</summary>
    public Action<TrackPreset>? OnSelectTrackAction;

    /// <summary>The focused widget as the last frame left it, before this frame's navigation moved it.</summary>
    [NotCopied] private SceneObject? _focusBeforeThisFrame;

    private static List<TrackPreset?> Tracks =>
        WorldLoading.IsMultiplayer ? B.MultiplayerSettings.AvailableTracksForMultiplayer : B.GameSettings.Tracks;

    public override void Open()
    {
        SubmitIsPressed = true;
        OnSelectTrackAction = null;
        base.Open();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (WorldLoading.IsMultiplayer != IsMultiplayer)
        {
            CurrentTrackIndex = 0;
            IsMultiplayer = WorldLoading.IsMultiplayer;
        }
        _focusBeforeThisFrame = null;
        ShowCurrent();
    }

    protected override void Start()
    {
        NextTrackButton?.OnClick.AddListener(NextTrack);
        PrevTrackButton?.OnClick.AddListener(PrevTrack);
    }

    public void NextTrack() => Step(1);

    public void PrevTrack() => Step(-1);

    private void Step(int delta)
    {
        var count = Tracks.Count;
        if (count == 0) return;
        var events = EventSystem.Current;
        var actionFocused = SelectButton is not null && events is not null && ReferenceEquals(events.Selected, SelectButton.SceneObject);
        CurrentTrackIndex = (CurrentTrackIndex + delta).LoopClamp(0, count);
        ShowCurrent();
        // A locked track disables the action button, which drops the focus; the card keeps it.
        if (actionFocused) events!.SetSelected(SelectButton);
    }

    private void ShowCurrent()
    {
        var tracks = Tracks;
        if (tracks.Count == 0)
        {
            Log.Error("[SelectTrackUI] no tracks to show");
            return;
        }
        CurrentTrackIndex = Math.Clamp(CurrentTrackIndex, 0, tracks.Count - 1);
        SelectTrack(tracks[CurrentTrackIndex]!);
    }

    /// <summary>"{count} Lap" for exactly one lap, "{count} Laps" otherwise (0 included), in the current
    /// language with its own plural forms ("Tracks.Lap"; the English words are <see cref="LapCaption"/> and
    /// <see cref="LapsCaption"/>).</summary>
    public static string LapCountCaption(int laps) => $"{laps} {Localization.GetPlural(LapKey, laps)}";

    /// <summary>Shows <paramref name="track"/>: action button, icon, name, laps, regime and outline.</summary>
    public void SelectTrack(TrackPreset track)
    {
        CurrentTrackPreset = track;
        RefreshButtonState(track);
        if (TrackNameText is not null) TrackNameText.Text = track.DisplayName;
        if (LapCountText is not null) LapCountText.Text = LapCountCaption(track.LapsCount);
        var regime = track.RegimeSettings;
        if (RegimeText is not null) RegimeText.Text = regime?.DisplayCaption ?? "";
        // The content names icons but ships no pictures; the images keep their authored look and take the regime's colour.
        var tint = regime is DriftRegimeSettings ? DriftTint : RaceTint;
        if (TrackIcon is not null) TrackIcon.Color = tint;
        if (RegimeImage is not null) RegimeImage.Color = tint;
        DrawOutline(track);
    }

    private void DrawOutline(TrackPreset track)
    {
        if (TrackPath is not null) DrawOutline(TrackPath, track, PathStep, MaxRadius);
    }

    /// <summary>Draws the outline of <paramref name="track"/>'s circuit on <paramref name="line"/>, a point every
    /// <paramref name="pathStep"/> metres (nothing, after an error line, for a track without a race controller
    /// template).</summary>
    public static void DrawOutline(TrackPathLine line, TrackPreset track, float pathStep = 10f, float maxRadius = 1.5f)
    {
        var circuit = track.GameController?.GetComponent<GameController>()?.PositioningSystem?.GetPathForVisual;
        if (circuit is null)
        {
            Log.Error($"[SelectTrackUI] {track.Name} has no race controller template with a display path");
            line.PositionCount = 0;
            return;
        }
        // The template is outside the scene, so its creation step never ran.
        circuit.CachePositionsAndDistances();
        var n = TrackOutline.PointCount(circuit.Length, pathStep);
        line.PositionCount = n;
        if (n == 0) return;
        var points = new Vector3[n];
        TrackOutline.Build(points, circuit.Length, pathStep, maxRadius, circuit.GetRoutePosition);
        for (var i = 0; i < n; i++) line.SetPosition(i, points[i]);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(WindowsController.Instance?.CurrentWindow, this)) return;
        var step = ReadHorizontalPress();
        if (step != 0 && CardHadFocus()) Step(step);
        HandleSubmit();
    }

    protected override void LateUpdate() => _focusBeforeThisFrame = EventSystem.Current?.Selected;

    /// <summary>Whether the card had the focus when this frame began, so the press that moved the focus onto
    /// it does not step the track too. Where no widget takes the focus (a phone), the arrows always step.</summary>
    private bool CardHadFocus()
    {
        var focus = _focusBeforeThisFrame;
        if (focus is null || !Exists(focus)) return SelectButton is not null && SelectButton.Navigation.Mode == NavigationMode.None;
        return IsOn(SelectButton) || IsOn(NextTrackButton) || IsOn(PrevTrackButton);

        bool IsOn(Button? widget) => widget is not null && ReferenceEquals(widget.SceneObject, focus);
    }

    /// <summary>Hands the track to the room's callback, or stores it for the race and opens the car selection.</summary>
    public override void OnSelect()
    {
        if (CurrentTrackPreset is null) return;
        if (OnSelectTrackAction is not null)
        {
            OnSelectTrackAction(CurrentTrackPreset);
            return;
        }
        WorldLoading.LoadingTrack = CurrentTrackPreset;
        WindowsController.Instance?.OpenWindow(SelectCarkWindow);
    }
}
