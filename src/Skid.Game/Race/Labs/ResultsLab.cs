using System.Collections;
using GameBalance;
using Skid.Engine;

namespace Skid.Game.Race.Labs;

/// <summary>
/// Lab scenes of the end of a race, scripted so a windowed run with --frames and --screenshot lands on a
/// settled screen. "RaceResultsLab" and "DriftResultsLab": the first track of the regime is loaded through
/// the loading screen with the regime's first car and three computer opponents, as the menu does; a moment
/// after the start every car is finished (the player third, the others a few seconds apart in race
/// time, drift scores to match) and the result screen fills; it has settled from frame
/// <see cref="SettledFrame"/> on. "LoadingLab": the loading screen of the first race track, held at 63 %.
/// "EndCountdownLab": the first race track with the online race's end countdown running from the start.
/// </summary>
public static class ResultsLab
{
    public const string RaceScene = "RaceResultsLab", DriftScene = "DriftResultsLab", LoadingScene = "LoadingLab", EndCountdownScene = "EndCountdownLab";
    public const int SettledFrame = 480;
    private const float FinishAfterSeconds = 0.3f;

    public static void Register()
    {
        SceneRegistry.Register(RaceScene, _ => new SceneObject("Results Lab Script").AddComponent<ResultsScript>().Drift = false);
        SceneRegistry.Register(DriftScene, _ => new SceneObject("Results Lab Script").AddComponent<ResultsScript>().Drift = true);
        SceneRegistry.Register(EndCountdownScene, _ => new SceneObject("Results Lab Script").AddComponent<ResultsScript>().EndCountdown = true);
        SceneRegistry.Register(LoadingScene, _ =>
        {
            GameStart.EnsureStarted();
            MenuLanguage.SelectInterfaceLanguage();
            var track = B.GameSettings.Tracks.FirstOrDefault(t => t?.RegimeSettings is not DriftRegimeSettings);
            var screen = Templates.Instantiate(LoadingScreenTemplate.Find()).GetComponent<LoadingScreenUI>()!;
            screen.ShowFor(track);
            screen.ShowProgress(63);
        });
    }

    private sealed class ResultsScript : Component
    {
        public bool Drift;
        /// <summary>Shows the end countdown instead of finishing the race.</summary>
        public bool EndCountdown;

        protected override void Start()
        {
            GameStart.EnsureStarted();
            Scenes.DontDestroyOnLoad(SceneObject);
            var track = B.GameSettings.Tracks.FirstOrDefault(t => t?.RegimeSettings is DriftRegimeSettings == Drift);
            if (track?.RegimeSettings is not RegimeSettings regime || regime.AvailableCars.FirstOrDefault() is not CarPreset car) return;
            GameOptions.EnableAI = true;
            GameOptions.AICountSettings = 2; // three opponents
            WorldLoading.IsMultiplayer = false;
            WorldLoading.LoadingTrack = track;
            WorldLoading.PlayerCar = car;
            LoadingScreenUI.LoadScene(track.SceneName, regime.RegimeSceneName);
            StartSequence(Script());
        }

        private IEnumerator Script()
        {
            while (!GameController.RaceIsStarted) yield return null;
            if (EndCountdown && GameController.Instance is { } race)
            {
                race.FinishTimerSequence = race.StartSequence(OnlineRaceFlow.StartFinishRaceTimer(race));
                yield break;
            }
            yield return new WaitForSeconds(FinishAfterSeconds);
            FinishEveryCar();
            Destroy(SceneObject);
        }

        /// <summary>The opponents first (so the player's finish ends the race), with made-up times and scores
        /// that put the player third.</summary>
        private static void FinishEveryCar()
        {
            var player = GameController.PlayerCar;
            var statistics = GameController.RaceEntity switch
            {
                RaceEntity race => race.CarsStatistics.Cast<CarStatistic>().ToList(),
                DriftRaceEntity drift => drift.DriftStatistics.Cast<CarStatistic>().ToList(),
                _ => [],
            };
            var others = statistics.Where(s => s.Car != player).ToList();
            for (var i = 0; i < others.Count; i++) Finish(others[i], place: i < 2 ? i + 1 : i + 2);
            if (statistics.FirstOrDefault(s => s.Car == player) is { } mine)
            {
                mine.BestLapTime = 29.84f;
                Finish(mine, place: 3);
            }
        }

        // The figures are set on both sides of the finish: finishing records the car's own time.
        private static void Finish(CarStatistic stats, int place)
        {
            SetFigures(stats, place);
            stats.PositioningCar.FinishRace();
            SetFigures(stats, place);
        }

        private static void SetFigures(CarStatistic stats, int place)
        {
            stats.TotalRaceTime = 92.37f + 3.61f * (place - 1);
            if (stats is CarStatisticsDriftRegime drift) drift.TotalScore = 48000 - 9000 * place;
        }
    }
}
