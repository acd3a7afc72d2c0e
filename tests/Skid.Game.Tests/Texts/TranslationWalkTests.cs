/*
 * Walks the game's screens in each language and reports texts that do not come from that
 * language's tables. Each Walk method opens its screens in its own fixture and calls Seen.Look at
 * every stop, which stores the texts together with the screen's name. One Seen gathers the whole
 * walk and judges it only at the end, so a single run lists all wrong texts. A second test
 * compares the tables with each other, without opening any screen.
 */
using System.Text.RegularExpressions;
using GameBalance;
using Skid.Engine;
using Skid.Game.StageGame;
using Skid.Game.Tests.Menus;
using Skid.Game.Tests.Race;
using Xunit.Abstractions;

namespace Skid.Game.Tests.Texts;

/// <summary>
/// Every screen a player reaches, walked in each language: the start screen (desktop and phone), the main
/// menu and each of its windows with every track card and every car, the loading screen, both regimes'
/// in-race display (on a track opened directly, as with <c>--scene</c>, and on a phone) with their pause
/// layer and filled result screens, a rewarded video and every stage of the mini-game. Each text on them,
/// shown or waiting hidden, must be a text of that language's tables (numbers, times, money and the names
/// of cars, drivers and players aside).
/// </summary>
public sealed class TranslationWalkTests(ITestOutputHelper output)
{
    public static TheoryData<string> Languages() => new(MenuLanguage.English, MenuLanguage.Russian, MenuLanguage.German);

    /// <summary>
    /// Removed from texts before they are judged, so it must equal the nickname the screens show.
    /// </summary>
    private const string Nickname = "Tester";

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryScreen_ShowsOnlyTheTablesTexts(string language)
    {
        var seen = new Seen(language);
        WalkStart(language, mobile: false, seen);
        WalkStart(language, mobile: true, seen);
        WalkMenu(language, seen);
        WalkRace(language, seen, drift: false);
        WalkRace(language, seen, drift: true, mobile: true);
        WalkStages(language, seen);
        // Judged after the last walk, because names found on a later screen also excuse texts seen
        // on an earlier one.
        var wrong = seen.Untranslated();
        foreach (var (screen, text) in wrong) output.WriteLine($"WRONG {screen}: \"{text.Replace("\n", "\\n")}\"");
        Assert.True(wrong.Count == 0, $"{wrong.Count} texts in {language} are not from its tables:\n" +
            string.Join("\n", wrong.Select(w => $"  {w.Screen}: \"{w.Text.Replace("\n", "\\n")}\"")));
    }

    [Fact]
    public void Tables_GiveEveryKeyInEveryLanguage_AndRussianNeverReadsAsEnglish()
    {
        // The fixture is only created for its setup and is not used by name; the tables are read
        // while it is alive.
        using var _ = new MenuFixture();
        var english = Localization.TextsOf(MenuLanguage.English);
        foreach (var language in new[] { MenuLanguage.Russian, MenuLanguage.German })
        {
            var texts = Localization.TextsOf(language);
            // A key counts as lacking when it is absent or its text is empty. The projected
            // messages make the failure name the language and the key.
            Assert.Empty(english.Keys.Where(k => !texts.TryGetValue(k, out var t) || t.Length == 0).Select(k => $"{language} lacks {k}"));
        }
        var russian = Localization.TextsOf(MenuLanguage.Russian);
        // An English text with a word of two or more Latin letters needs at least one Cyrillic
        // letter in Russian. Texts of signs, numbers or single letters may stay the same.
        Assert.Empty(english.Where(p => HasLatinWords(p.Value) && !Regex.IsMatch(russian[p.Key], "[а-яА-ЯёЁ]")).Select(p => $"{p.Key}: \"{russian[p.Key]}\""));
        // The in-race display shows its captions side by side: in every language they must read apart.
        foreach (var language in new[] { MenuLanguage.English, MenuLanguage.Russian, MenuLanguage.German })
        {
            var hud = Localization.TextsOf(language).Where(p => p.Key.StartsWith("Hud.", StringComparison.Ordinal)).ToList();
            // Captions are compared in upper case, so two keys that read "Lap" and "LAP" count as
            // the same.
            Assert.Empty(hud.GroupBy(p => p.Value.ToUpperInvariant()).Where(g => g.Count() > 1).Select(g => $"{language}: {string.Join(", ", g.Select(p => p.Key))} all read \"{g.Key}\""));
        }
    }

    /// <summary>
    /// Placeholders go first so that a format inside them is not taken for a word: "{0:mm} s"
    /// leaves " s", which has no word of two letters.
    /// </summary>
    private static bool HasLatinWords(string text) => Regex.IsMatch(Regex.Replace(text, @"\{\d+[^}]*\}", ""), "[A-Za-z]{2,}");

    /// <summary>The texts met on the walk, with where they were met.</summary>
    private sealed class Seen(string language)
    {
        private readonly List<(string Screen, string Text)> _texts = new();
        private readonly HashSet<string> _names = new(StringComparer.Ordinal) { Nickname, "SKID" };
        /// <summary>
        /// Built on the first judgement and kept, which is sound because one Seen serves one
        /// language.
        /// </summary>
        private Regex[]? _patterns, _plain;

        /// <summary>
        /// Call it while the screen is open, since it searches the active scene. Inactive objects
        /// are included, so panels waiting hidden are checked without being opened. Names are
        /// gathered on every call, because an ad, for example, exists only on some screens.
        /// </summary>
        public void Look(string screen)
        {
            foreach (var label in Scenes.FindObjectsOfType<Label>(includeInactive: true))
            {
                if (IsAdvertisersCopy(label)) continue;
                // A hidden label that looks its text up when shown is judged by what it will show.
                var text = label.GetComponent<LocalizedText>() is { } key && !label.SceneObject.ActiveInHierarchy ? Localization.Get(key.Key) : label.Text;
                if (!string.IsNullOrWhiteSpace(text)) _texts.Add((screen, text));
            }
            foreach (var text in Scenes.FindObjectsOfType<TextMesh3D>(includeInactive: true))
                if (!string.IsNullOrWhiteSpace(text.Text)) _texts.Add((screen, text.Text));
            // The options are read from the dropdown itself, so the list need not be opened.
            foreach (var dropdown in Scenes.FindObjectsOfType<Dropdown>(includeInactive: true))
                foreach (var option in dropdown.Options) _texts.Add((screen + " (list)", option.Text));
            foreach (var regime in new RegimeSettings?[] { B.GameSettings.RaceRegimeSettings, B.GameSettings.DriftRegimeSettings })
                foreach (var car in regime?.AvailableCars ?? []) _names.Add(car!.CarCaption);
            foreach (var bot in B.GameSettings.BotNames) _names.Add(bot);
            _names.Add(Application.Version);
            foreach (var ad in Scenes.FindObjectsOfType<AdObject>(includeInactive: true)) _names.Add(ad.Advertiser);
        }

        public List<(string Screen, string Text)> Untranslated()
        {
            // Texts without letters outside their placeholders are dropped. A text of just "{0}"
            // would become a pattern that matches anything and would hide every wrong text.
            var texts = Localization.TextsOf(language).Values.Where(HasLetters).ToArray();
            _patterns ??= texts.Where(t => Placeholder.IsMatch(t)).Select(Pattern).ToArray();
            // Longest first, so that "Best time" is removed whole. If "Best" went first, "time"
            // would be left over and reported. The look-arounds match whole words only, so "Car"
            // does not eat into "Cards".
            _plain ??= texts.Where(t => !Placeholder.IsMatch(t)).OrderByDescending(t => t.Length)
                .Select(t => new Regex(@"(?<!\w)" + Regex.Escape(t) + @"(?!\w)")).ToArray();
            return _texts.Distinct().Where(t => !FromTables(t.Text)).ToList();
        }

        /// <summary>A text of the tables (with its placeholders filled by anything), or table texts put
        /// together with numbers, signs and names.</summary>
        private bool FromTables(string text)
        {
            // Texts with placeholders must match as a whole; only texts without them may be
            // combined with others below.
            if (_patterns!.Any(p => p.IsMatch(text))) return true;
            var rest = text;
            // Longer names go first for the same reason: removing "GT" before "GT Turbo" would
            // leave "Turbo" behind.
            foreach (var name in _names.OrderByDescending(n => n.Length)) rest = rest.Replace(name, "");
            foreach (var plain in _plain!) rest = plain.Replace(rest, "");
            rest = Regex.Replace(rest, @"\bx\d+\b", ""); // the drift multiplier, "x3"
            rest = Regex.Replace(rest, @"\bPlayer \d+", ""); // a first start's stored nickname
            // Digits, signs and spaces may remain, letters may not. With "Lap" in the tables, "Lap
            // 2/3" shrinks to " 2/3" and passes.
            return !rest.Any(char.IsLetter);
        }

        /// <summary>The house ad's own copy (its headline, lines and button) is the advertiser's, not the game's.</summary>
        private static bool IsAdvertisersCopy(Label label) =>
            label.SceneObject.Transform.Parent?.SceneObject.Name == "Card" || label.SceneObject.Transform.Parent?.SceneObject.Name == "Call To Action";

        private static readonly Regex Placeholder = new(@"\{\d+[^}]*\}");

        private static bool HasLetters(string text) => Placeholder.Replace(text, "").Any(char.IsLetter);

        /// <summary>
        /// Regex.Escape turns "{" into "\{" but leaves "}" alone, which is why only the opening
        /// brace is sought with a backslash. "Lap {0}" becomes "^Lap\ .*$", and Singleline lets the
        /// filled-in value span line breaks.
        /// </summary>
        private static Regex Pattern(string text) =>
            new("^" + Regex.Replace(Regex.Escape(text), @"\\\{\d+[^}]*\}", ".*") + "$", RegexOptions.Singleline);
    }

    private static void WalkStart(string language, bool mobile, Seen seen)
    {
        using var f = new MenuFixture(mobile: mobile, language: language);
        Assert.True(Scenes.Load(StartScene.SceneName));
        f.Step(3);
        seen.Look(mobile ? "start screen, phone" : "start screen");
    }

    private static void WalkMenu(string language, Seen seen)
    {
        // Without a stored nickname the menu opens with the nickname dialog, which must be applied
        // before the buttons behind it are used.
        using var f = new MenuFixture(language: language, nicknameStored: false);
        var windows = f.OpenMenu();
        seen.Look("main menu with the first-start nickname dialog");
        f.Click(ChangeNickName.Instance!.ApplyButton!);
        var main = (MainMenuUI)windows.MainWindow!;

        f.Click(main.StartGameButton!);
        f.StepSeconds(0.5f);
        var tracks = Assert.IsType<SelectTrackUI>(windows.CurrentWindow);
        for (var i = 0; i < B.GameSettings.Tracks.Count; i++)
        {
            seen.Look($"track card {tracks.CurrentTrackPreset?.Name}");
            tracks.NextTrack();
            f.Step();
        }
        // The walk may end on a locked track, so it goes on to an unlocked one before pressing
        // select.
        while (tracks.CurrentTrackPreset is { IsUnlocked: false }) { tracks.NextTrack(); f.Step(); }
        f.Click(tracks.SelectButton!);
        f.StepSeconds(0.5f);
        var cars = Assert.IsType<SelectCarMenuUI>(windows.CurrentWindow);
        // The list of cars is read only after a track was selected.
        for (var i = 0; i < WorldLoading.AvailableCars!.Count; i++)
        {
            seen.Look($"car {cars.SelectedCar?.Name}");
            f.Click(cars.SetNextCarButton!);
            f.Step();
        }
        f.Click(cars.SelectColorPanelButton!);
        f.StepSeconds(0.5f);
        seen.Look("paint tab");

        // Two steps back, from the cars to the tracks and from there to the main window, whose
        // buttons are clicked next.
        windows.OnBack(false);
        windows.OnBack(false);
        f.StepSeconds(0.5f);
        f.Click(main.SettingsButton!);
        f.StepSeconds(0.5f);
        seen.Look("settings");
        windows.OnBack(false);
        f.StepSeconds(0.5f);
        f.Click(main.ResultsButton!);
        f.StepSeconds(0.5f);
        seen.Look("records");
    }

    private static void WalkRace(string language, Seen seen, bool drift, bool mobile = false)
    {
        using var f = new MenuFixture(mobile: mobile, language: language);
        // Race state is static and outlives a scene, so it is reset before the walk and again in
        // the finally block, even when an assertion fails.
        RaceFixture.Reset();
        Ads.Platform = new LocalAdPlatform();
        Ads.Initialize(null); // as the start screen does
        GameOptions.AICountSettings = 0;
        GameOptions.CurrentControl = ControlType.Accelerometr; // its notice shows on a phone without one
        var regime = drift ? B.GameSettings.DriftRegimeSettings! : B.GameSettings.RaceRegimeSettings!;
        // A track belongs to a regime when it holds the same settings object; First throws if no
        // track does.
        var track = B.GameSettings.Tracks.First(t => t!.RegimeSettings == regime)!;
        var kind = drift ? "drift" : "race";
        try
        {
            // Opened directly, as with --scene: the display must speak the chosen language too.
            Assert.True(Scenes.Load(track.SceneName));
            f.StepUntil(() => GameController.RaceIsStarted, 30);
            seen.Look($"{kind} opened directly");

            // The second pass takes the menu's route: car and track are set before LoadScene, and
            // the loading screen is read one frame later, before the race replaces it.
            WorldLoading.PlayerCar = regime.AvailableCars[0];
            WorldLoading.LoadingTrack = track;
            LoadingScreenUI.LoadScene(track.SceneName, regime.RegimeSceneName);
            f.Step();
            seen.Look("loading screen");
            f.StepUntil(() => GameController.RaceIsStarted, 30);
            seen.Look($"{kind} countdown and display{(mobile ? " on a phone" : "")}");
            Scenes.FindObjectOfType<InGameMenu>()!.ShowPauseMenu();
            f.StepSeconds(0.5f);
            seen.Look($"{kind} pause");
            // The pause layer is not closed by its button, so game time is set running by hand for
            // the finish and the waits that follow.
            Time.TimeScale = 1;

            var player = GameController.PlayerCar!;
            // The finish is called directly, which spares driving the track.
            player.PositioningCar.FinishRace();
            // The result screen may still be hidden, so inactive objects are searched; Single also
            // demands that there is exactly one.
            var screen = Scenes.FindObjectsOfType<EndGameStatisticsUI>(includeInactive: true).Single();
            // The exit button becoming active is the sign that the results are up. One more second
            // passes before they are read.
            f.StepUntil(() => screen.ExitToMainMenuButton!.SceneObject.ActiveInHierarchy, 30);
            f.StepSeconds(1);
            seen.Look($"{kind} results");
            var offer = screen.GetComponentInChildren<RewardedOffer>()!;
            // The offer cannot be clicked at once, so the walk waits until its button accepts
            // input.
            f.StepUntil(() => offer.OfferButton!.IsInteractable(), 10);
            f.Click(offer.OfferButton!);
            f.Step();
            Assert.NotNull(AdOverlay.Current);
            seen.Look("rewarded video");
            f.StepUntil(() => AdOverlay.Current!.CountdownFinished, 60);
            // One frame more after the countdown, so that the overlay can show its text for the
            // earned reward.
            f.Step();
            seen.Look("rewarded video, reward earned");
        }
        finally { RaceFixture.Reset(); }
    }

    /// <summary>
    /// Each stage gets a fresh fixture and is never played: its win and fail panels already exist
    /// hidden, and Look reads those too.
    /// </summary>
    private static void WalkStages(string language, Seen seen)
    {
        foreach (var stage in new[] { StageScenes.Green, StageScenes.Candy, StageScenes.Pull, StageScenes.Glass })
        {
            using var f = new MenuFixture(language: language);
            Assert.True(Scenes.Load(stage));
            f.Step(3);
            seen.Look(stage);
        }
    }
}
