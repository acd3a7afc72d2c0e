#pragma warning disable CS8981
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The jumper of the glass stage: each <see cref="Movement"/> jumps one step forward onto the left or the
/// right panel. Landing on a "break" panel shatters it and the jumper falls; landing on the platform named
/// "Final" wins.
/// </summary>
public sealed class glassPlayer : Component
{
    public const float StepLength = 4f, JumpHeight = 16.26f, BridgeHeight = 14.4f, FinalHeight = 15.4f, PanelOffset = 1.5f;

    public Animator? anim;
    public Transform? camObj;
    public List<Rigidbody> rbs = new();
    public SceneObject? finalCam;
    public bool isDead;
    /// <summary>True while a jump is under way.</summary>
    public bool canJump;
    public bool gameOver;
    public SceneObject? indicator;
    public AudioSource? audio;
    public AudioSource? Jumpaudio;
    public glassCntrl? GlassCntrl;
    public SceneObject? popEffect;

    protected override void Start()
    {
        rbs = Ragdoll.CollectLimbs(SceneObject);
        Ragdoll.SetKinematic(rbs, true);
        GlassCntrl ??= Scenes.FindObjectOfType<glassCntrl>();
    }

    /// <summary>Bound to the left and right buttons: one jump forward onto that side's panel.</summary>
    public void Movement(bool right)
    {
        if (isDead || canJump || gameOver || GlassCntrl is not { startGame: true }) return;
        canJump = true;
        anim?.SetTrigger(StageAnim.Jump);
        Hop(BridgeHeight, () => canJump = false);
        Transform.MoveXTo(right ? PanelOffset : -PanelOffset, 1f);
        Jumpaudio?.Play();
    }

    /// <summary>The jump onto the last platform.</summary>
    public void EndMovement()
    {
        indicator?.SetActive(false);
        anim?.SetTrigger(StageAnim.JumpGoal);
        Hop(FinalHeight, null);
        Transform.MoveXTo(0, 1f);
        canvasmanager.Instance?.Win(3f);
    }

    /// <summary>One step forward through the air, the camera rig along with the jumper.</summary>
    private void Hop(float landing, Action? landed)
    {
        Transform.MoveZTo(Transform.Position.Z + StepLength, 1f);
        Transform.MoveYTo(JumpHeight, 0.5f);
        Transform.MoveYTo(landing, 0.5f).SetDelay(0.5f);
        if (camObj is null)
        {
            if (landed is not null) Tween.DelayedCall(1f, landed, this);
            return;
        }
        var rigMove = camObj.MoveZTo(camObj.Position.Z + StepLength, 1f);
        if (landed is not null) rigMove.OnComplete(landed);
        camObj.MoveYTo(JumpHeight, 0.5f);
        camObj.MoveYTo(landing, 0.5f).SetDelay(0.5f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isDead) return;
        if (other.CompareTag(StageTags.Break))
        {
            audio?.Play();
            indicator?.SetActive(false);
            isDead = true;
            Log.Info("Die");
            if (other.GetComponent<Renderer>() is { } glass) glass.Enabled = false;
            if (other.Transform.ChildCount > 0) other.Transform.GetChild(0).SceneObject.SetActive(true);
            finalCam?.SetActive(true);
            if (anim is not null) anim.Enabled = false;
            Tween.KillAll(Transform.SceneObject);
            foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = false;
            Ragdoll.Release(rbs, System.Numerics.Vector3.Zero);
            canvasmanager.Instance?.Fail(3.5f);
        }
        else if (other.CompareTag(StageTags.Untagged) && other.Name == StageTags.FinalName && !gameOver)
        {
            Log.Info("Win");
            popEffect?.SetActive(true);
            gameOver = true;
            EndMovement();
        }
    }
}
