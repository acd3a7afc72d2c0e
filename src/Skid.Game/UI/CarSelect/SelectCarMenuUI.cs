using System.Collections;
using System.Numerics;
using GameBalance;
using Skid.Engine;

/// <summary>
/// The showroom window: one car at a time as a model at <see cref="CarPosition"/>, with caption, the
/// parameters and paint tabs and the shop's action button. Next and previous step through the cars of the
/// chosen track's regime (the online list in a room), wrapping at both ends; "Horizontal" steps once per
/// press and "Submit" presses the action button once per press, never for a key still held from the
/// previous screen. Selecting stores the car in the hand-over record and loads the race, or hands the car
/// to <see cref="OnSelectCarAction"/> when a room screen asked for it.
/// Hooks: creation wires the buttons; <see cref="Open"/> clears the callback and moves the camera to the
/// showroom; enabling shows the current car (the first one after a change of mode); the first frame after
/// the first enabling opens the parameters tab; disabling stops the slides.
/// </summary>
public sealed class SelectCarMenuUI : WindowWithShopLogic
{
    public const int RewardedMenuMoney = 1000;

    public Button? SetNextCarButton;
    public Button? SetPrevCarButton;
    public Label? CarCaptionText;
    public Transform? CarPosition;
    public CarParamsUI? CarParammsPanel;
    public CarSetColorUI? CarSetColorPanel;
    public Button? SelectParamsPanelButton;
    public Button? SelectColorPanelButton;
    public RectTransform? SelectedButtonBackground;
    /// <summary>Markers (siblings of the panels) of where the shown and the hidden panel sit.</summary>
    public RectTransform? ShownPanelPos;
    public RectTransform? HiddenPanelPos;
    /// <summary>Per-second factor of the panel slide.</summary>
    public float MovePanelsSpeed = 8f;
    public bool IsMultiplayer;
    public int CurrentCarIndex;
    public CarPreset? SelectedCar;
    public SceneObject? CarInScene;
    /// <summary>Set by a room screen right after it opens the window; cleared by every <see cref="Open"/>.</summary>
    public Action<CarPreset>? OnSelectCarAction;
    /// <summary>Moves the menu camera to the showroom (true) and back (false); set where the window is placed.</summary>
    public Action<bool>? SetShowroomView;

    [NotCopied] private SequenceHandle? _panelSlide;
    [NotCopied] private bool _tabShown;

    private static List<CarPreset?> Cars =>
        (WorldLoading.IsMultiplayer ? B.MultiplayerSettings.AvailableCarsForMultiplayer : WorldLoading.AvailableCars) ?? new List<CarPreset?>();

    protected override void Awake()
    {
        SetNextCarButton?.OnClick.AddListener(NextCar);
        SetPrevCarButton?.OnClick.AddListener(PrevCar);
        SelectParamsPanelButton?.OnClick.AddListener(OnSelectParamsPanel);
        SelectColorPanelButton?.OnClick.AddListener(OnSelectColorPanel);
    }

    public override void Open()
    {
        OnSelectCarAction = null;
        SubmitIsPressed = true;
        SetShowroomView.SafeInvoke(true);
        base.Open();
    }

    public override void Close()
    {
        SetShowroomView.SafeInvoke(false);
        base.Close();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (WorldLoading.IsMultiplayer != IsMultiplayer)
        {
            CurrentCarIndex = 0;
            IsMultiplayer = WorldLoading.IsMultiplayer;
        }
        ShowCurrent();
        if (!_tabShown) StartSequence(ParamsTabNextFrame());
    }

    protected override void OnDisable()
    {
        StopAllSequences();
        _panelSlide = null;
        base.OnDisable();
    }

    private IEnumerator ParamsTabNextFrame()
    {
        yield return null;
        _tabShown = true;
        OnSelectParamsPanel();
    }

    private void ShowCurrent()
    {
        var cars = Cars;
        if (cars.Count == 0)
        {
            Log.Error("[SelectCarMenuUI] no cars to show");
            return;
        }
        CurrentCarIndex = Math.Clamp(CurrentCarIndex, 0, cars.Count - 1);
        SelectCar(cars[CurrentCarIndex]!);
    }

    public void NextCar() => Step(1);

    public void PrevCar() => Step(-1);

    private void Step(int delta)
    {
        var count = Cars.Count;
        if (count == 0) return;
        CurrentCarIndex = (CurrentCarIndex + delta).LoopClamp(0, count);
        ShowCurrent();
    }

    /// <summary>Shows <paramref name="newCar"/>: caption, action button, a fresh showroom model (the drivable
    /// template when the car has no showroom one), its figures and its palette in the stored paint.</summary>
    public void SelectCar(CarPreset newCar)
    {
        if (CarInScene is not null && Exists(CarInScene)) Destroy(CarInScene);
        CarInScene = null;
        if (CarCaptionText is not null) CarCaptionText.Text = newCar.CarCaption;
        SelectedCar = newCar;
        RefreshButtonState(newCar);
        var template = newCar.CarTemplateForSelectMenu ?? newCar.CarTemplate;
        if (template is null) Log.Error($"[SelectCarMenuUI] {newCar.Name} has no showroom or race template");
        else
        {
            var position = CarPosition?.Position ?? Vector3.Zero;
            var rotation = CarPosition?.Rotation ?? Quaternion.Identity;
            CarInScene = Templates.Instantiate(template, position, rotation);
        }
        CarParammsPanel?.SelectCar(newCar);
        var model = CarInScene?.GetComponent<ISetColor>();
        if (model is not null) CarSetColorPanel?.SelectCar(newCar, model);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(WindowsController.Instance?.CurrentWindow, this)) return;
        var step = ReadHorizontalPress();
        if (step != 0 && !FocusInPaintPanel()) Step(step);
        HandleSubmit();
    }

    // Left and right move between swatches there, so they must not change the car as well.
    private bool FocusInPaintPanel()
    {
        var selected = EventSystem.Current?.Selected;
        return selected is not null && CarSetColorPanel is not null && selected.Transform.IsChildOf(CarSetColorPanel.Transform);
    }

    /// <summary>Selects the car: stores it for the race, then hands it to the room's callback, or loads the
    /// chosen track with its regime scene.</summary>
    public override void OnSelect()
    {
        WorldLoading.PlayerCar = SelectedCar;
        if (OnSelectCarAction is not null && SelectedCar is not null)
        {
            OnSelectCarAction(SelectedCar);
            return;
        }
        WorldLoading.IsMultiplayer = false;
        var track = WorldLoading.LoadingTrack;
        var regime = WorldLoading.RegimeSettings;
        if (track is null || regime is null)
        {
            Log.Error("[SelectCarMenuUI] no track chosen; the race is not loaded");
            return;
        }
        LoadingScreenUI.LoadScene(track.SceneName, regime.RegimeSceneName);
    }

    /// <summary>Adds 1000 to the money; bound to the reward of the menu's rewarded video.</summary>
    public void OnRewardedMenu() => PlayerProfile.Money += RewardedMenuMoney;

    public void OnSelectParamsPanel() => SwitchTab(SelectParamsPanelButton, SelectColorPanelButton, CarParammsPanel, CarSetColorPanel);

    public void OnSelectColorPanel() => SwitchTab(SelectColorPanelButton, SelectParamsPanelButton, CarSetColorPanel, CarParammsPanel);

    private void SwitchTab(Button? pressed, Button? other, Component? show, Component? hide)
    {
        if (pressed is not null) pressed.Interactable = false;
        if (other is not null) other.Interactable = true;
        if (_panelSlide is not null) StopSequence(_panelSlide);
        _panelSlide = null;
        var showRect = show?.GetComponent<RectTransform>();
        var hideRect = hide?.GetComponent<RectTransform>();
        if (showRect is null || hideRect is null || pressed is null || ShownPanelPos is null || HiddenPanelPos is null) return;
        var handle = StartSequence(SlidePanels(showRect, hideRect, pressed.RectTransform.AnchoredPosition));
        _panelSlide = handle.IsDone ? null : handle;
    }

    /// <summary>Slides the shown panel to <see cref="ShownPanelPos"/>, the hidden one to
    /// <see cref="HiddenPanelPos"/> and the highlight under the pressed tab, a fraction of the remaining way
    /// each frame, from wherever they are now.</summary>
    private IEnumerator SlidePanels(RectTransform show, RectTransform hide, Vector2 highlightTarget)
    {
        while (!Reached(show, ShownPanelPos!.AnchoredPosition) || !Reached(hide, HiddenPanelPos!.AnchoredPosition)
               || (SelectedButtonBackground is { } h && !Reached(h, highlightTarget)))
        {
            yield return null;
            var t = Math.Clamp(Time.DeltaTime * MovePanelsSpeed, 0, 1);
            MoveTowards(show, ShownPanelPos!.AnchoredPosition, t);
            MoveTowards(hide, HiddenPanelPos!.AnchoredPosition, t);
            if (SelectedButtonBackground is not null) MoveTowards(SelectedButtonBackground, highlightTarget, t);
        }
        _panelSlide = null;
    }

    private static bool Reached(RectTransform r, Vector2 target) => r.AnchoredPosition == target;

    // Repeated fractions only approach the target; the last hundredth of a unit snaps, so the slide ends.
    private static void MoveTowards(RectTransform r, Vector2 target, float t)
    {
        var p = Vector2.Lerp(r.AnchoredPosition, target, t);
        r.AnchoredPosition = Vector2.Distance(p, target) < 0.01f ? target : p;
    }
}
