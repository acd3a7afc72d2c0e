#pragma warning disable CS8981
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The runner of the green stage. While the level runs and the pointer is held it runs forward; holding it
/// while the watcher looks marks it, and the look's volley then eliminates it (<see cref="DeadMethod"/>).
/// Reaching the volume tagged "Finish" wins.
/// </summary>
public sealed class player : Component
{
    public float speed = 7f;
    public Animator? anim;
    public List<Rigidbody> rbs = new();
    public bool isDead;
    public TextLabel3D? number;
    public SceneObject? alert;
    public SceneObject? indicator;
    public AudioSource? audio;
    public SceneObject? popEffect;
    public AudioSource? bgAudio;

    /// <summary>Before the first frame: the limbs are held by the animation and the back shows a number.</summary>
    protected override void Start()
    {
        rbs = Ragdoll.CollectLimbs(SceneObject);
        Ragdoll.SetKinematic(rbs, true);
        if (number is not null) number.Text = Rng.Range(100, 900).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Each frame: pressing starts the run, releasing stops it, holding moves forward. Nothing moves
    /// before the start button, so the finish cannot be reached while the watcher is not yet playing.</summary>
    protected override void Update()
    {
        var manager = Gamemanager.Instance;
        if (manager is null || manager.gameOver || !manager.startLevel) return;
        if (StagePointer.Pressed)
        {
            anim?.SetTrigger(StageAnim.Run);
            audio?.Play();
        }
        if (StagePointer.Released)
        {
            anim?.SetTrigger(StageAnim.Idle);
            audio?.Stop();
        }
        if (!StagePointer.Held) return;
        if (manager.stopmovement && !isDead)
        {
            isDead = true;
            alert?.SetActive(true);
            indicator?.SetActive(false);
            Log.Info("BooYah!");
        }
        Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var manager = Gamemanager.Instance;
        if (!other.CompareTag(StageTags.Finish) || manager is null || manager.gameOver) return;
        bgAudio?.Stop();
        audio?.Stop();
        popEffect?.SetActive(true);
        Log.Info("Win!");
        manager.gameOver = true;
        canvasmanager.Instance?.Win(3f);
        anim?.SetTrigger(StageAnim.JumpGoal);
    }

    /// <summary>Called at the fourth step of a look: a marked runner is shot and falls. A runner that already
    /// crossed the finish has won and is left alone.</summary>
    public void DeadMethod()
    {
        var manager = Gamemanager.Instance;
        if (!isDead || manager is null || manager.gameOver) return;
        manager.gameOver = true;
        speed = 0;
        alert?.SetActive(false);
        canvasmanager.Instance?.Fail(2f);
        if (anim is not null) anim.Enabled = false;
        audio?.Stop();
        // The body's own volume would push the falling limbs apart.
        foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = false;
        Ragdoll.Release(rbs, -Transform.Forward * 2f);
        bgAudio?.Stop();
    }
}
