#pragma warning disable CS8981
using System.Collections;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The state of one stage scene (one per scene, reached through <see cref="Instance"/> from its creation
/// hook on). In the candy stage its per-frame hook also cuts the plate: while the level runs and the pointer
/// is held, the ray from the main camera through the pointer knocks out the piece it hits.
/// </summary>
public sealed class Gamemanager : Component
{
    private const float CutReach = 200f;

    private sealed class Slot : IRuntimeSubsystem
    {
        public Gamemanager? Instance;
    }

    /// <summary>The current runtime's instance.</summary>
    public static Gamemanager? Instance
    {
        get => EngineRuntime.Current.Get<Slot>().Instance;
        private set => EngineRuntime.Current.Get<Slot>().Instance = value;
    }

    public bool stopmovement;
    public List<enemies> enemiesList = new();
    public List<enemies> DummyList = new();
    public bool gameOver;
    public SceneObject? winObject;
    public SceneObject? FailObject;
    public stages levels;
    public bool startLevel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Bound to the stage's start button.</summary>
    public void StartGame() => startLevel = true;

    /// <summary>Picks 2 to 4 runners still in play to be eliminated at this look and marks them.</summary>
    public void Alert()
    {
        if (enemiesList.Count == 0) return;
        var count = Rng.Range(2, 5);
        DummyList.Clear();
        for (var i = 0; i < count && enemiesList.Count > 0; i++)
        {
            var picked = enemiesList[Rng.Range(0, enemiesList.Count)];
            enemiesList.Remove(picked);
            DummyList.Add(picked);
            picked.alert?.SetActive(true);
        }
    }

    /// <summary>Eliminates the picked runners one after another, 0.1 s apart.</summary>
    public void DestroyAI() => StartSequence(Eliminate());

    public void StartAI(float delay)
    {
        foreach (var runner in enemiesList) runner.StartRun(delay);
    }

    public void StopAI()
    {
        foreach (var runner in enemiesList) runner.StopRun();
    }

    private IEnumerator Eliminate()
    {
        var wait = new WaitForSeconds(0.1f);
        foreach (var runner in DummyList.ToArray())
        {
            if (!Exists(runner)) continue;
            runner.alert?.SetActive(false);
            runner.Die();
            yield return wait;
        }
    }

    protected override void Update()
    {
        if (levels != stages.candy || !startLevel || gameOver || !StagePointer.Held) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(StagePointer.Position);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, CutReach)) return;
        var piece = hit.Collider.SceneObject;
        if (piece.CompareTag(StageTags.Extra))
        {
            Log.Info("throw");
            Knock(piece);
            piece.Transform.SetParent(null);
        }
        else if (piece.CompareTag(StageTags.Inside))
        {
            Log.Info("Fail");
            gameOver = true;
            Knock(piece);
            Invoke(nameof(CandyDie), 1f);
            canvasmanager.Instance?.Fail(3.5f);
        }
    }

    /// <summary>The piece drops out of the plate with its sound.</summary>
    private static void Knock(SceneObject piece)
    {
        piece.Tag = StageTags.Untagged;
        if (piece.GetComponent<Rigidbody>() is { } body) Ragdoll.Loosen(body);
        piece.GetComponent<AudioSource>()?.Play();
    }

    private void CandyDie() => Scenes.FindObjectOfType<candySoilder>()?.Die();
}
