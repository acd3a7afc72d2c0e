#pragma warning disable CS8981
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The tug of war: each tap pulls the rope one frame's step towards the player's side (this object's
/// forward direction); while the pointer is up the opponents win ground slowly; holding it moves nothing.
/// The rope centre reaching the volume tagged "enemy" wins, reaching "Player" loses.
/// </summary>
public sealed class pullControl : Component
{
    private const float SlipSpeed = 0.5f;
    private const float FallImpulse = 200f;

    public bool startGame;
    public float pullSpeed = 5f;
    public Transform? moveObj;
    public List<Rigidbody> playerRb = new();
    public List<Rigidbody> enemyRb = new();
    public List<Rigidbody> rope = new();
    public Animator? Leveranim;
    public bool gameEnd;
    public AudioSource? yellingAudio;

    /// <summary>Bound to the start button: both teams start pulling.</summary>
    public void StartGame()
    {
        startGame = true;
        foreach (var rb in playerRb) AnimatorOf(rb)?.SetTrigger(StageAnim.Pull);
        foreach (var rb in enemyRb) AnimatorOf(rb)?.SetTrigger(StageAnim.Pull);
        yellingAudio?.Play();
    }

    protected override void Update()
    {
        if (!startGame || gameEnd || moveObj is null) return;
        if (StagePointer.Pressed) moveObj.Position += Transform.Forward * (pullSpeed * Time.DeltaTime);
        else if (!StagePointer.Held) moveObj.Position += Transform.Forward * (-SlipSpeed * Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (gameEnd) return;
        if (other.CompareTag(StageTags.Player))
        {
            gameEnd = true;
            Log.Info("Loose");
            Topple(playerRb, -Transform.Forward * FallImpulse);
            DropRope();
            foreach (var rb in enemyRb) AnimatorOf(rb)?.SetTrigger(StageAnim.Victory);
            PullLever();
            canvasmanager.Instance?.Fail(2f);
            yellingAudio?.Stop();
        }
        else if (other.CompareTag(StageTags.Enemy))
        {
            gameEnd = true;
            Topple(enemyRb, Transform.Forward * FallImpulse);
            DropRope();
            foreach (var rb in playerRb) AnimatorOf(rb)?.SetTrigger(StageAnim.Victory);
            canvasmanager.Instance?.Win(2f);
            PullLever();
            yellingAudio?.Stop();
            Log.Info("Win");
        }
    }

    /// <summary>The losing side lets go: animation off, the bodies fall with a shove and cry out.</summary>
    private static void Topple(List<Rigidbody> side, Vector3 impulse)
    {
        foreach (var rb in side)
        {
            if (!Exists(rb)) continue;
            if (AnimatorOf(rb) is { } animator) animator.Enabled = false;
            Ragdoll.Loosen(rb);
            rb.AddImpulse(impulse);
            rb.GetComponent<AudioSource>()?.Play();
        }
    }

    private void DropRope()
    {
        foreach (var rb in rope)
        {
            if (Exists(rb)) Ragdoll.Loosen(rb);
        }
    }

    private void PullLever()
    {
        if (Leveranim is not null) Leveranim.Enabled = true;
    }

    private static Animator? AnimatorOf(Rigidbody rb) => Exists(rb) ? rb.GetComponent<Animator>() : null;
}
