/*
 * Builds the full-screen ad in code and runs it until the player closes it. AdObject.Show calls
 * Open, which creates the canvas and its widgets and hands the overlay to the runtime's Shown
 * subsystem; Shown then calls CountDown and HoldFocus once a frame. Texts, ring, progress bar and
 * animation all follow from _elapsed and _duration, which Refresh turns into widget state. The ad
 * object hears back through CountdownFinished when the time runs out and through Closed when Close
 * succeeds.
 */
using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// The full-screen ad on top of everything: a house ad with an "Ad" badge, a countdown and a close button.
/// It survives scene loads, so an ad shown on leaving a screen stays up over the next one, and it counts
/// real time, so it runs on during a pause and pauses nothing itself. While it is up it takes every pointer
/// hit (an opaque backdrop) and holds the keyboard and gamepad focus on its close button, which closes it
/// only once the countdown has run out. One overlay exists at a time in a runtime.
/// Each frame, in the ads phase (after the late hooks), it counts down and animates, then takes the focus
/// back when something underneath took it during the frame.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int SortingOrder = 30000;
    /// <summary>
    /// Refresh works out the travel of the car and the lane marks from these widths. BuildHero
    /// repeats 1040 and 96 as literals, so change them together or the shapes leave the picture.
    /// </summary>
    private const float HeroWidth = 1040, CarWidth = 96, DashWidth = 50;

    /// <summary>
    /// Longest countdown with ready-made texts; above it Refresh formats each new second as it
    /// comes.
    /// </summary>
    private const int PreparedSeconds = 99;
    /// <summary>
    /// Entry n is the text of n, so the array has 100 entries for 0 to 99.
    /// </summary>
    private static readonly string[] SecondsTexts =
        Enumerable.Range(0, PreparedSeconds + 1).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Indexed like SecondsTexts, but filled for each overlay in Open, because the wording depends
    /// on the kind of ad and the language at that moment.
    /// </summary>
    private string[] _countdownTexts = [];

    /// <summary>
    /// The ad object can be destroyed with its scene while the overlay stays up, so check Exists
    /// before calling it.
    /// </summary>
    private AdObject? _ad;
    private long _openedInFrame;
    private AdCreative _creative = AdCreative.ForInterstitial;
    private float _duration, _elapsed;
    private bool _closed;
    /// <summary>
    /// Starts at -1, which no countdown value equals, so the first Refresh always writes the texts.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// What had the focus before the ad opened; Close gives it back if it still exists and is
    /// active.
    /// </summary>
    private SceneObject? _previousSelection;
    private Label _countdownText = null!, _ringText = null!;
    private Image _ring = null!, _progress = null!;
    private CanvasGroup _closeGroup = null!;
    private RectTransform _car = null!;
    private readonly RectTransform[] _dashes = new RectTransform[8];

    /// <summary>The overlay on screen in the current runtime, or null.</summary>
    public static AdOverlay? Current => EngineRuntime.Current.Find<Shown>()?.Live;

    /// <summary>The overlay a runtime shows; it steps the overlay in the ads phase.</summary>
    private sealed class Shown : IFrameSubsystem
    {
        /// <summary>
        /// Can still point to an overlay that was destroyed without Close, so read it through Live.
        /// </summary>
        public AdOverlay? Overlay;

        /// <summary>
        /// Testing Exists as well as _closed keeps an overlay destroyed by other means from
        /// counting as on screen, which would make AdObject.Show refuse every later ad.
        /// </summary>
        public AdOverlay? Live => Overlay is { _closed: false } o && Exists(o) ? o : null;

        public FramePhase Phase => FramePhase.Ads;

        public void Step(TimeState time)
        {
            // An overlay opened during a frame starts counting in the next one.
            if (Live is not { } overlay || !overlay.IsActiveAndEnabled || time.FrameCount <= overlay._openedInFrame) return;
            // This can raise the reward event, and a listener may call Close at once since the
            // countdown has run out by then. Live is therefore read again before the focus is
            // taken, or the focus would go to a button being destroyed.
            overlay.CountDown(time.UnscaledDeltaTime);
            if (Live is not null) overlay.HoldFocus();
        }
    }

    public Button CloseButton { get; private set; } = null!;

    /// <summary>Whether the ad shown is a rewarded one.</summary>
    public bool IsRewarded => _creative.Rewarded;

    /// <summary>
    /// True from the start when the duration is 0, so such an ad can be closed at once.
    /// </summary>
    public bool CountdownFinished => _elapsed >= _duration;
    public float SecondsLeft => MathF.Max(0, _duration - _elapsed);

    /// <summary>
    /// The order matters: _creative must be set before the countdown texts and Build, which read
    /// it, and Build must run before SetSelected and Refresh, which use the widgets it creates. The
    /// countdown must not be negative or NaN; AdObject turns such values into 0 before calling.
    /// </summary>
    internal static AdOverlay Open(AdObject ad, AdCreative creative, float countdownSeconds)
    {
        var canvas = Ui.CreateCanvas("Ad Overlay", sortingOrder: SortingOrder);
        Scenes.DontDestroyOnLoad(canvas.SceneObject);
        var overlay = canvas.SceneObject.AddComponent<AdOverlay>();
        overlay._ad = ad;
        // Step skips this frame: an overlay opened in frame 100 first counts in frame 101, so time
        // from before it appeared is not charged to the countdown.
        overlay._openedInFrame = EngineRuntime.Current.Time.FrameCount;
        overlay._creative = creative;
        overlay._duration = countdownSeconds;
        overlay._countdownTexts = SecondsTexts.Select(overlay.CountdownText).ToArray();
        overlay.Build(canvas.Transform);
        var events = EventSystem.EnsureExists();
        // Read before the next line moves the focus, or the close button itself would be
        // remembered.
        overlay._previousSelection = events.Selected;
        events.SetSelected(overlay.CloseButton);
        canvas.SceneObject.Runtime.Get<Shown>().Overlay = overlay;
        overlay.Refresh();
        return overlay;
    }

    /// <summary>Closes the ad if its countdown has run out; returns false, leaving it up, before that.</summary>
    public bool Close()
    {
        if (_closed || !CountdownFinished) return false;
        // Set before anything else runs, so a nested call to Close returns false and Current is
        // already null for whatever the steps below trigger.
        _closed = true;
        if (SceneObject.Runtime.Find<Shown>() is { } shown && ReferenceEquals(shown.Overlay, this)) shown.Overlay = null;
        var events = EventSystem.Current;
        // The focus is handed back only if the close button still has it; a selection made
        // elsewhere meanwhile is left alone. A previous selection that is gone or inactive becomes
        // no selection.
        if (events is not null && ReferenceEquals(events.Selected, CloseButton.SceneObject))
            events.SetSelected(_previousSelection is not null && Exists(_previousSelection) && _previousSelection.ActiveInHierarchy ? _previousSelection : null);
        Destroy(SceneObject);
        // Comes last because it raises OnAdClosed: a listener can then show another loaded ad, as
        // this overlay no longer counts as current.
        if (_ad is not null && Exists(_ad)) _ad.Closed();
        return true;
    }

    private void CountDown(float realSeconds)
    {
        // Comparing the state before and after adding the time catches the one step that crosses
        // the end. _elapsed only grows, so the ad is told at most once, and after Refresh has put
        // the final texts on screen.
        var wasRunning = !CountdownFinished;
        _elapsed += realSeconds;
        Refresh();
        if (wasRunning && CountdownFinished && _ad is not null && Exists(_ad)) _ad.CountdownFinished();
    }

    private void HoldFocus()
    {
        var events = EventSystem.EnsureExists();
        if (!ReferenceEquals(events.Selected, CloseButton.SceneObject)) events.SetSelected(CloseButton);
    }

    /// <summary>The overlay's own texts in the current language (the game's tables), English where a table
    /// lacks them; the ad's own texts are the advertiser's.</summary>
    private static string Text(string key, string english) => Localization.TryGet(key, out var text) && text.Length > 0 ? text : english;

    /// <summary>
    /// Takes an object so that both a ready-made text and a number fit. A translated pattern needs
    /// its {0}, or the seconds are missing from the result.
    /// </summary>
    private string CountdownText(object seconds) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        _creative.Rewarded ? Text("Ads.RewardIn", "Reward in {0} s") : Text("Ads.CloseIn", "Close in {0} s"), seconds);

    private void Refresh()
    {
        var left = SecondsLeft;
        // Rounding up makes 4.2 s left read as 5, and 0 appears only when the countdown has really
        // finished, in step with what Close accepts.
        var whole = (int)MathF.Ceiling(left);
        if (whole != _shownSeconds)
        {
            // Texts change once a second and come ready-made for usual countdowns, so frames allocate nothing.
            _shownSeconds = whole;
            _ringText.Text = whole <= 0 ? "" : whole <= PreparedSeconds ? SecondsTexts[whole] : whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _countdownText.Text = whole > 0
                ? whole <= PreparedSeconds ? _countdownTexts[whole] : CountdownText(whole)
                : _creative.Rewarded ? Text("Ads.RewardEarned", "Reward earned") : "";
            // Only the look of the button changes here; it is Close that refuses early presses.
            _closeGroup.Alpha = whole > 0 ? 0.35f : 1f;
        }
        // The checks for a zero duration avoid dividing 0 by 0: the ring is then empty and the bar
        // full.
        _ring.FillAmount = _duration > 0 ? left / _duration : 0;
        _progress.FillAmount = _duration > 0 ? _elapsed / _duration : 1;
        // The car drives along the road and the lane marks stream past, both kept inside the picture.
        var carSpan = HeroWidth - CarWidth;
        // The span is 1040 - 96 = 944, so x runs from -472 to just under 472 and then jumps back.
        // At 5 s the car has gone 1100, which wraps to 156 and gives x = -316.
        _car.AnchoredPosition = new Vector2(-carSpan / 2 + Wrap(_elapsed * 220, carSpan), _car.AnchoredPosition.Y);
        var dashSpan = HeroWidth - DashWidth;
        for (var i = 0; i < _dashes.Length; i++)
        {
            // The eight marks start 990 / 8 = 123.75 apart and move left together. After 1 s mark
            // 0 is at -180, which wraps to 810 and gives x = 315.
            var x = -dashSpan / 2 + Wrap(i * dashSpan / _dashes.Length - _elapsed * 180, dashSpan);
            _dashes[i].AnchoredPosition = new Vector2(x, _dashes[i].AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// Wraps v into 0 up to length, also for negative v: Wrap(-180, 990) is -180 + 990 = 810, where
    /// the % operator would keep -180. The length must be greater than 0.
    /// </summary>
    private static float Wrap(float v, float length) => v - MathF.Floor(v / length) * length;

    /// <summary>
    /// Creation order is drawing order: later children cover earlier ones, so the backdrop comes
    /// first and the text panel after the picture.
    /// </summary>
    private void Build(Transform root)
    {
        var c = _creative;
        var backdrop = Ui.CreateImage("Backdrop", root, new Color(0.01f, 0.01f, 0.02f, 0.97f)).GetComponent<RectTransform>()!;
        backdrop.Stretch();

        var card = Ui.CreateImage("Card", root, c.Card, new Vector2(1040, 600)).GetComponent<RectTransform>()!;
        card.AnchoredPosition = new Vector2(0, -8);
        BuildHero(card.Transform);
        // Covers what the picture's shapes put below it.
        var panel = Ui.CreateImage("Text Panel", card.Transform, c.Card, new Vector2(1040, 270)).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1040, 270));

        var headline = Ui.CreateLabel("Headline", card.Transform, c.Headline, 60, TextAnchor.MiddleLeft, new Vector2(700, 72));
        headline.Font = Font.Bold;
        headline.RectTransform.Place(new Vector2(0, 0), new Vector2(48, 170), new Vector2(700, 72));
        var tagline = Ui.CreateLabel("Tagline", card.Transform, c.Tagline, 28, TextAnchor.MiddleLeft, new Vector2(700, 40));
        tagline.RectTransform.Place(new Vector2(0, 0), new Vector2(48, 112), new Vector2(700, 40));
        var details = Ui.CreateLabel("Details", card.Transform, c.Details, 20, TextAnchor.MiddleLeft, new Vector2(700, 30));
        details.Color = new Color(0.72f, 0.74f, 0.8f);
        details.RectTransform.Place(new Vector2(0, 0), new Vector2(48, 64), new Vector2(700, 30));

        var cta = Ui.CreateImage("Call To Action", card.Transform, c.Accent, new Vector2(250, 68));
        cta.GetComponent<Image>()!.Roundness = 0.5f;
        cta.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-48, 84), new Vector2(250, 68));
        var ctaText = Ui.CreateLabel("Text", cta.Transform, c.CallToAction, 28, TextAnchor.MiddleCenter, new Vector2(250, 68));
        ctaText.Font = Font.Bold;
        ctaText.Color = new Color(0.06f, 0.06f, 0.08f);
        ctaText.RectTransform.Stretch();

        // The badge is as wide as its word, which is longer in some languages.
        var badgeWord = Text("Ads.Badge", "Ad");
        // Allows 12 per character plus 24 of margin, but at least 52: "Ad" gives 48 and so 52, a
        // seven-letter word 108. The sponsor line starts 12 after the badge.
        var badgeWidth = MathF.Max(52, 24 + badgeWord.Length * 12);
        var badge = Ui.CreateImage("Ad Badge", root, new Color(1f, 0.8f, 0.1f), new Vector2(badgeWidth, 30));
        badge.GetComponent<Image>()!.Roundness = 0.3f;
        badge.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(28, -28), new Vector2(badgeWidth, 30));
        var badgeText = Ui.CreateLabel("Text", badge.Transform, badgeWord, 20, TextAnchor.MiddleCenter);
        badgeText.Font = Font.Bold;
        badgeText.Color = new Color(0.08f, 0.08f, 0.08f);
        badgeText.RectTransform.Stretch();
        var sponsor = Ui.CreateLabel("Sponsor", root, $"{Text("Ads.Sponsored", "Sponsored")}  •  {c.Advertiser}", 16, TextAnchor.MiddleLeft, new Vector2(500, 30));
        sponsor.Color = new Color(0.6f, 0.62f, 0.68f);
        sponsor.RectTransform.Place(new Vector2(0, 1), new Vector2(28 + badgeWidth + 12, -28), new Vector2(500, 30));

        BuildCountdown(root);
        BuildProgress(root);
    }

    private void BuildHero(Transform card)
    {
        var c = _creative;
        var hero = Ui.CreateRect("Hero", card, new Vector2(1040, 330));
        hero.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1040, 330));
        const int bands = 7;
        const float skyHeight = 250;
        // Seven flat bands stand in for a gradient, the first in SkyTop and the last in SkyBottom
        // (i / 6). Each is 1 taller than its share of 250, so neighbours overlap and no gap shows
        // between them.
        for (var i = 0; i < bands; i++)
        {
            var band = Ui.CreateImage($"Sky {i}", hero.Transform, Color.Lerp(c.SkyTop, c.SkyBottom, i / (bands - 1f)), new Vector2(1040, skyHeight / bands + 1));
            band.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -i * skyHeight / bands), new Vector2(1040, skyHeight / bands + 1));
        }
        var sun = Ui.CreateImage("Sun", hero.Transform, c.Sun, new Vector2(140, 140)).GetComponent<Image>()!;
        sun.Type = ImageType.Filled;
        sun.FillMethod = FillMethod.Radial360;
        sun.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(260, 110), new Vector2(140, 140));
        foreach (var (x, size) in new[] { (-330f, 170f), (-150f, 220f), (80f, 150f), (330f, 200f) })
        {
            var peak = Ui.CreateImage("Mountain", hero.Transform, c.Mountains, new Vector2(size, size)).GetComponent<RectTransform>()!;
            peak.Place(new Vector2(0.5f, 0), new Vector2(x, 80), new Vector2(size, size));
            peak.Pivot = new Vector2(0.5f, 0.5f);
            // A square turned by 45 degrees about its centre gives a peak. The centre lies at
            // height 80, the top of the ground, so the ground and the text panel drawn later hide
            // the lower half.
            peak.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        }
        var ground = Ui.CreateImage("Ground", hero.Transform, c.Ground, new Vector2(1040, 80)).GetComponent<RectTransform>()!;
        ground.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1040, 80));
        var road = Ui.CreateImage("Road", hero.Transform, new Color(0.2f, 0.2f, 0.24f), new Vector2(1040, 34)).GetComponent<RectTransform>()!;
        road.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(1040, 34));
        for (var i = 0; i < _dashes.Length; i++)
        {
            _dashes[i] = Ui.CreateImage("Dash", hero.Transform, new Color(0.95f, 0.9f, 0.7f), new Vector2(DashWidth, 4)).GetComponent<RectTransform>()!;
            // Height 37 centres the 4-high mark on the road, which spans 22 to 56. Refresh changes
            // only x, so the height set here stays.
            _dashes[i].Place(new Vector2(0.5f, 0), new Vector2(0, 37), new Vector2(DashWidth, 4));
        }
        // An empty parent for body, cabin and wheels, so Refresh moves the whole car by setting
        // one position.
        _car = Ui.CreateRect("Car", hero.Transform, new Vector2(96, 30));
        _car.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(96, 30));
        var body = Ui.CreateImage("Body", _car.Transform, c.Accent, new Vector2(96, 18)).GetComponent<RectTransform>()!;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(96, 18));
        var cabin = Ui.CreateImage("Cabin", _car.Transform, c.Accent * new Color(0.8f, 0.8f, 0.8f), new Vector2(48, 14)).GetComponent<RectTransform>()!;
        cabin.Place(new Vector2(0.5f, 0), new Vector2(-6, 20), new Vector2(48, 14));
        foreach (var x in new[] { -28f, 28f })
        {
            var wheel = Ui.CreateImage("Wheel", _car.Transform, new Color(0.05f, 0.05f, 0.06f), new Vector2(18, 18)).GetComponent<Image>()!;
            wheel.Type = ImageType.Filled;
            wheel.FillMethod = FillMethod.Radial360;
            wheel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(x, -4), new Vector2(18, 18));
        }
    }

    private void BuildCountdown(Transform root)
    {
        CloseButton = Ui.CreateButton("Close Button", root, "×", new Color(0.16f, 0.17f, 0.2f), fontSize: 40, size: new Vector2(56, 56));
        CloseButton.RectTransform.Place(new Vector2(1, 1), new Vector2(-24, -16), new Vector2(56, 56));
        CloseButton.GetComponent<Image>()!.Roundness = 1f;
        // The focus stays on the close button while the ad is up.
        CloseButton.Navigation = new Navigation(NavigationMode.Explicit);
        // The button accepts presses from the start; before the countdown ends Close returns false
        // and nothing happens.
        CloseButton.OnClick.AddListener(() => Close());
        _closeGroup = CloseButton.SceneObject.AddComponent<CanvasGroup>();

        var ringBack = Ui.CreateImage("Countdown Ring Back", root, new Color(1, 1, 1, 0.18f), new Vector2(48, 48)).GetComponent<Image>()!;
        ringBack.Type = ImageType.Filled;
        ringBack.FillMethod = FillMethod.Radial360;
        ringBack.RaycastTarget = false;
        ringBack.RectTransform.Place(new Vector2(1, 1), new Vector2(-96, -20), new Vector2(48, 48));
        _ring = Ui.CreateImage("Countdown Ring", ringBack.Transform, new Color(1, 1, 1, 0.95f), new Vector2(48, 48)).GetComponent<Image>()!;
        _ring.Type = ImageType.Filled;
        _ring.FillMethod = FillMethod.Radial360;
        _ring.RaycastTarget = false;
        _ring.RectTransform.Stretch();
        // Drawn over the disc of the ring, it leaves a rim (48 - 38) / 2 = 5 wide. The seconds are
        // created after it so that they stay visible.
        var hole = Ui.CreateImage("Hole", ringBack.Transform, new Color(0.08f, 0.08f, 0.1f), new Vector2(38, 38)).GetComponent<Image>()!;
        hole.Type = ImageType.Filled;
        hole.FillMethod = FillMethod.Radial360;
        hole.RaycastTarget = false;
        _ringText = Ui.CreateLabel("Seconds", ringBack.Transform, "", 20, TextAnchor.MiddleCenter, new Vector2(48, 48));
        _ringText.Font = Font.Bold;
        _ringText.RectTransform.Stretch();

        _countdownText = Ui.CreateLabel("Countdown", root, "", 20, TextAnchor.MiddleRight, new Vector2(300, 48));
        _countdownText.Color = new Color(0.85f, 0.86f, 0.9f);
        _countdownText.RectTransform.Place(new Vector2(1, 1), new Vector2(-160, -20), new Vector2(300, 48));
    }

    private void BuildProgress(Transform root)
    {
        var track = Ui.CreateImage("Progress Track", root, new Color(1, 1, 1, 0.12f), new Vector2(1040, 6)).GetComponent<RectTransform>()!;
        track.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(1040, 6));
        _progress = Ui.CreateImage("Progress", track.Transform, _creative.Accent, new Vector2(1040, 6)).GetComponent<Image>()!;
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.RectTransform.Stretch();
        // The bar is built for both kinds of ad and only hidden for an interstitial, because
        // Refresh sets _progress without a null check.
        track.SceneObject.SetActive(_creative.Rewarded);
    }
}
