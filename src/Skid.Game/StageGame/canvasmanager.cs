#pragma warning disable CS8981
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The stage scene's screen: the shown level number and the mini-game's money, the win and fail panels, and
/// the way on (next level, retry). One per stage scene, reached through <see cref="Instance"/>.
/// A level ends once: the first of <see cref="Win"/> and <see cref="Fail"/> decides, later calls are ignored,
/// so a level never shows both panels.
/// </summary>
public sealed class canvasmanager : Component
{
    /// <summary>The stage scenes hold build indices 1 to this one, and the levels cycle through them.</summary>
    public const int LastStageIndex = 4;
    public const int Reward = 150;
    /// <summary>The level line's text, "LEVEL {0}" in English.</summary>
    public const string LevelKey = "Stage.Level";

    private sealed class Slot : IRuntimeSubsystem
    {
        public canvasmanager? Instance;
    }

    /// <summary>The current runtime's instance.</summary>
    public static canvasmanager? Instance
    {
        get => EngineRuntime.Current.Get<Slot>().Instance;
        private set => EngineRuntime.Current.Get<Slot>().Instance = value;
    }

    public SceneObject? levelWinPanel;
    public SceneObject? levelFailPanel;
    public SceneObject? gameplayPanel;
    public int levelshowNo;
    public int lvlNo;
    public int cash;
    public Label? cashText;
    public Label? levelText;

    /// <summary>Whether the level has ended (a win or a fail was asked for).</summary>
    public bool Decided { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Before the first frame: reads the shown level and the money and shows them.</summary>
    protected override void Start()
    {
        levelshowNo = Preferences.GetInt(StagePrefs.LevelShow, 1);
        lvlNo = Scenes.ActiveScene.BuildIndex;
        cash = Preferences.GetInt(StagePrefs.Cash, 0);
        if (cashText is not null) cashText.Text = cash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelText is not null) levelText.Text = Localization.Get(LevelKey, levelshowNo);
    }

    /// <summary>Shows the win panel after <paramref name="delay"/> seconds.</summary>
    public void Win(float delay)
    {
        if (Decided) return;
        Decided = true;
        Invoke(nameof(Winmethod), delay);
    }

    /// <summary>Shows the fail panel after <paramref name="delay"/> seconds.</summary>
    public void Fail(float delay)
    {
        if (Decided) return;
        Decided = true;
        Invoke(nameof(Failmethod), delay);
    }

    private void Winmethod()
    {
        gameplayPanel?.SetActive(false);
        levelWinPanel?.SetActive(true);
        Gamemanager.Instance?.winObject?.SetActive(true);
    }

    private void Failmethod()
    {
        gameplayPanel?.SetActive(false);
        levelFailPanel?.SetActive(true);
        Gamemanager.Instance?.FailObject?.SetActive(true);
    }

    /// <summary>Bound to the win panel's next button: stores the progress and opens the next stage scene.</summary>
    public void NextLevel()
    {
        if (Gamemanager.Instance is { levels: stages.candy })
            Preferences.SetInt(StagePrefs.Candy, Preferences.GetInt(StagePrefs.Candy, 0) + 1);
        lvlNo = lvlNo < LastStageIndex ? lvlNo + 1 : 1;
        Scenes.Load(lvlNo);
        levelshowNo += 1;
        Preferences.SetInt(StagePrefs.LevelShow, levelshowNo);
        Preferences.SetInt(StagePrefs.Level, lvlNo);
        cash += Reward;
        Preferences.SetInt(StagePrefs.Cash, cash);
    }

    /// <summary>Bound to the fail panel's retry button: opens this stage scene again.</summary>
    public void RetryLevel() => Scenes.Load(lvlNo);
}
