using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The screen of a stage scene: the gameplay panel (level number, money, the stage's own controls), a start
/// panel with its button, and the win and fail panels with next and retry, wired to a new
/// <see cref="canvasmanager"/>. Texts are given by their keys in the localisation tables.
/// </summary>
internal sealed class StageUi
{
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);
    public static readonly Color Pink = new(0.93f, 0.16f, 0.47f);
    public static readonly Color Teal = new(0.1f, 0.7f, 0.62f);

    private StageUi(canvasmanager manager, Transform gameplay, Transform root)
    {
        Manager = manager;
        Gameplay = gameplay;
        Root = root;
    }

    public canvasmanager Manager { get; }
    /// <summary>The gameplay panel: stage controls go here.</summary>
    public Transform Gameplay { get; }
    public Transform Root { get; }

    public static StageUi Build(string hintKey)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        EventSystem.EnsureExists();
        var root = canvas.Transform;
        var manager = canvas.SceneObject.AddComponent<canvasmanager>();

        var gameplay = Ui.CreateRect("GameplayPanel", root);
        gameplay.Stretch();
        var level = Ui.CreateLabel("LevelText", gameplay.Transform, Localization.Get(canvasmanager.LevelKey, 1), 40, TextAnchor.MiddleCenter, new Vector2(400, 60));
        level.Font = Font.Bold;
        level.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(400, 60));
        var coin = Ui.CreateImage("Coin", gameplay.Transform, Gold, new Vector2(36, 36)).GetComponent<Image>()!;
        coin.Roundness = 18;
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(1, 1), new Vector2(-190, -30), new Vector2(36, 36));
        var cash = Ui.CreateLabel("CashText", gameplay.Transform, "0", 34, TextAnchor.MiddleLeft, new Vector2(160, 50));
        cash.Font = Font.Bold;
        cash.Color = Gold;
        cash.RectTransform.Place(new Vector2(1, 1), new Vector2(-20, -23), new Vector2(160, 50));
        // The hint sits on a dark band of its own: the stages' grounds (pale sand among them) are bright.
        var hintBand = Ui.CreateImage("HintBand", gameplay.Transform, new Color(0.02f, 0.02f, 0.05f, 0.72f), new Vector2(1040, 48)).GetComponent<Image>()!;
        hintBand.Roundness = 0.5f;
        hintBand.RaycastTarget = false;
        hintBand.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1040, 48));
        var hintLabel = LocalizedText.Bind(Ui.CreateLabel("Hint", hintBand.Transform, "", 22, TextAnchor.MiddleCenter, new Vector2(1000, 40)), hintKey);
        hintLabel.RectTransform.Stretch();

        var win = ResultPanel(root, "LevelWinPanel", "Stage.Complete", null, $"+{canvasmanager.Reward}", Teal, "NEXTButton", "Stage.Next", manager.NextLevel);
        var fail = ResultPanel(root, "LevelFailPanel", "Stage.Failed", "Stage.TryAgain", null, Pink, "RETRYButton", "Stage.Retry", manager.RetryLevel);

        manager.gameplayPanel = gameplay.SceneObject;
        manager.levelWinPanel = win;
        manager.levelFailPanel = fail;
        manager.levelText = level;
        manager.cashText = cash;
        return new StageUi(manager, gameplay.Transform, root);
    }

    /// <summary>A big start button in the middle of the screen; pressing it hides it and runs <paramref name="start"/>.</summary>
    public Button StartButton(string captionKey, Action start)
    {
        var panel = Ui.CreateRect("StartPanel", Gameplay);
        panel.Stretch();
        var button = Ui.CreateButton("StartButton", panel.Transform, "", Pink, fontSize: 36, size: new Vector2(360, 90));
        button.GetComponent<Image>()!.Roundness = 20;
        LocalizedText.Bind(button.GetComponentInChildren<Label>(includeInactive: true)!, captionKey).Font = Font.Bold;
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(360, 90));
        button.OnClick.AddListener(() =>
        {
            panel.SceneObject.SetActive(false);
            start();
        });
        return button;
    }

    /// <summary>A round control button at an anchor of the gameplay panel.</summary>
    public Button ControlButton(string name, string captionKey, Vector2 anchor, Vector2 position, Action press)
    {
        var button = Ui.CreateButton(name, Gameplay, "", Teal, fontSize: 30, size: new Vector2(170, 110));
        button.GetComponent<Image>()!.Roundness = 24;
        LocalizedText.Bind(button.GetComponentInChildren<Label>(includeInactive: true)!, captionKey).Font = Font.Bold;
        button.RectTransform.Place(anchor, position, new Vector2(170, 110));
        button.OnClick.AddListener(press);
        return button;
    }

    /// <summary>A full-screen result panel: a title, a line under it (a key, or a text such as the reward) and
    /// one button.</summary>
    private static SceneObject ResultPanel(Transform root, string name, string titleKey, string? subtitleKey, string? subtitle, Color color, string buttonName, string captionKey, Action action)
    {
        var panel = Ui.CreateImage(name, root, new Color(0.03f, 0.03f, 0.06f, 0.72f));
        panel.GetComponent<RectTransform>()!.Stretch();
        var heading = LocalizedText.Bind(Ui.CreateLabel("Title", panel.Transform, "", 64, TextAnchor.MiddleCenter, new Vector2(900, 90)), titleKey);
        heading.Font = Font.Bold;
        heading.Color = color;
        heading.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 90));
        var sub = Ui.CreateLabel("Subtitle", panel.Transform, subtitle ?? "", 36, TextAnchor.MiddleCenter, new Vector2(600, 60));
        if (subtitleKey is not null) LocalizedText.Bind(sub, subtitleKey);
        sub.Color = Gold;
        sub.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(600, 60));
        var button = Ui.CreateButton(buttonName, panel.Transform, "", color, fontSize: 36, size: new Vector2(320, 90));
        button.GetComponent<Image>()!.Roundness = 20;
        LocalizedText.Bind(button.GetComponentInChildren<Label>(includeInactive: true)!, captionKey).Font = Font.Bold;
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(320, 90));
        button.OnClick.AddListener(action);
        panel.SetActive(false);
        return panel;
    }
}
