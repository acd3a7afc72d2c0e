#pragma warning disable CS8981
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// A computer runner of the green stage: runs to a goal picked among the children of
/// <see cref="movePosParent"/>, stops while the watcher looks, and dies when picked at a look.
/// </summary>
public sealed class enemies : Component
{
    private const float ArrivalDistance = 0.1f;

    public float moveSpeed = 7f;
    public Transform? movePos;
    public NavAgent? agent;
    public List<Rigidbody> rbs = new();
    /// <summary>True while the runner is stopped.</summary>
    public bool canRun;
    public SceneObject? alert;
    public Animator? anim;
    public SceneObject? bloodParticle;
    public bool reached;
    public Renderer? skin;
    public TextLabel3D? number;
    public Transform? movePosParent;
    /// <summary>Set when the runner arrived at its goal.</summary>
    public bool isDead;
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public AudioSource? audio;
    public bool startrun;

    /// <summary>Before the first frame: picks the goal, holds the limbs kinematic and shows a number.</summary>
    protected override void Start()
    {
        if (movePosParent is null || movePosParent.ChildCount == 0)
        {
            Log.Error($"[enemies] {Name} has no goals to run to");
            Enabled = false;
            return;
        }
        movePos = movePosParent.GetChild(Rng.Range(0, movePosParent.ChildCount));
        movePos.SetParent(null);
        agent ??= GetComponent<NavAgent>();
        rbs = Ragdoll.CollectLimbs(SceneObject);
        anim ??= GetComponent<Animator>();
        Ragdoll.SetKinematic(rbs, true);
        if (number is not null) number.Text = Rng.Range(100, 900).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var manager = Gamemanager.Instance;
        if (manager is null || !manager.startLevel || agent is null || movePos is null) return;
        if (!startrun)
        {
            startrun = true;
            StartRun(0);
        }
        if (!canRun) agent.SetDestination(movePos.Position);
        if (!isDead && agent.RemainingDistance < ArrivalDistance && agent.Destination is not null)
        {
            isDead = true;
            anim?.SetTrigger(StageAnim.JumpGoal);
            agent.Speed = 0;
        }
    }

    /// <summary>Lets the runner go after <paramref name="delay"/> seconds.</summary>
    public void StartRun(float delay)
    {
        canRun = false;
        Invoke(nameof(run), delay);
    }

    private void run()
    {
        anim?.SetTrigger(StageAnim.Run);
        moveSpeed = Rng.Range(2f, 3.1f);
        if (agent is not null) agent.Speed = moveSpeed;
    }

    public void StopRun()
    {
        canRun = true;
        if (agent is not null) agent.Speed = 0;
        anim?.SetTrigger(StageAnim.Idle);
    }

    /// <summary>Shot: a cry, the clothes fade to grey, blood, and the limbs fly back.</summary>
    public void Die()
    {
        if (clips.Length > 0 && audio is not null) audio.PlayOneShot(clips[Rng.Range(0, clips.Length)]);
        skin?.ColorTo(Color.Gray, 0.5f);
        bloodParticle?.SetActive(true);
        if (anim is not null) anim.Enabled = false;
        Ragdoll.Release(rbs, -Transform.Forward * 10f);
        if (agent is not null) agent.Speed = 0;
        CancelInvoke(nameof(run));
    }
}
