#pragma warning disable CS8981
using System.Collections;
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The watcher of the green stage: counts the level's time down and, now and then, turns its head to look
/// at the runners. A look, step by step: (1) sound, head turns, eyes light up; (2) everybody stops and the
/// runners to eliminate are picked; (3) the guards fire one after another; (4) a runner that moved during
/// the look falls, the picked runners die; (5) the head turns back and the runners go on.
/// </summary>
public sealed class Detector : Component
{
    public static readonly Vector3 LookingRotation = new(-90, 0, 180);
    public static readonly Vector3 AwayRotation = new(-90, 0, 0);

    public Transform? dollHead;
    public TextLabel3D? timerText;
    public float timer = 60f;
    public bool turnhead;
    public float buzztimer;
    public Transform? guardParent;
    public List<soilder> guards = new();
    public player? Player;
    public AudioSource? audio;

    /// <summary>Which step of the current look has been reached (0 when none runs).</summary>
    public int LookStep { get; private set; }

    protected override void Start()
    {
        buzztimer = timer - Rng.Range(0.5f, 3.1f);
        guards.Clear();
        if (guardParent is not null)
            foreach (var child in guardParent.Children)
                if (child.SceneObject.GetComponent<soilder>() is { } guard) guards.Add(guard);
        Player = Scenes.FindObjectOfType<player>();
        if (dollHead is null || Player is null)
        {
            Log.Error("[Detector] The watcher needs its head and the scene's runner");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        var manager = Gamemanager.Instance;
        if (manager is null || !manager.startLevel || manager.gameOver) return;
        if (timerText is not null) timerText.Text = $"{(int)(timer / 60)}:{(int)(timer % 60)}";
        if (!turnhead && timer <= buzztimer)
        {
            Log.Info("TurnHead");
            turnhead = true;
            StartSequence(Look(manager));
        }
        if (timer <= 0)
        {
            timer = 0;
            canvasmanager.Instance?.Fail(1f);
            manager.gameOver = true;
        }
        else timer -= Time.DeltaTime;
    }

    private IEnumerator Look(Gamemanager manager)
    {
        var head = dollHead!;
        LookStep = 1;
        audio?.Play();
        head.RotateTo(LookingRotation, 0.5f);
        SetEyes(true);
        yield return new WaitForSeconds(0.5f);

        LookStep = 2;
        manager.StopAI();
        manager.Alert();
        manager.stopmovement = true;
        yield return new WaitForSeconds(0.7f);

        LookStep = 3;
        StartSequence(Volley());
        yield return new WaitForSeconds(0.3f);

        LookStep = 4;
        Player?.DeadMethod();
        manager.DestroyAI();
        yield return new WaitForSeconds(1f);

        LookStep = 5;
        manager.stopmovement = false;
        head.RotateTo(AwayRotation, 0.5f);
        SetEyes(false);
        turnhead = false;
        buzztimer = timer - Rng.Range(2, 6);
        manager.StartAI(Rng.Range(0.2f, 1.0f));
        foreach (var guard in guards) guard.Stop();
        LookStep = 0;
    }

    private IEnumerator Volley()
    {
        var wait = new WaitForSeconds(0.1f);
        foreach (var guard in guards)
        {
            yield return wait;
            if (Exists(guard)) guard.Shoot();
        }
    }

    private void SetEyes(bool on)
    {
        if (dollHead!.ChildCount > 0) dollHead.GetChild(0).SceneObject.SetActive(on);
    }
}
