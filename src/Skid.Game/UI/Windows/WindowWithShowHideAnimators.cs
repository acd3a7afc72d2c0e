using System.Collections;
using Skid.Engine;

/// <summary>
/// The base of every concrete window: shows and hides through the animator on its own object (triggers
/// "Show" and "Hide") with UI sounds and short real-time delays, so windows animate during a pause.
/// At most one show or hide sequence runs: starting one stops the other, so an <see cref="Open"/> during
/// the hide wait keeps the window visible and a <see cref="Close"/> during the first-show delay cancels
/// the show. A window without an animator still activates and deactivates on time.
/// </summary>
public class WindowWithShowHideAnimators : Window
{
    /// <summary>Real seconds before the very first show, so the scene settles before the first animation.</summary>
    public float DellayFirstShow = 0.3f;

    /// <summary>Real seconds from the start of the hide animation to the deactivation of the object.</summary>
    public float DellayToDesableGO = 0.3f;

    public AudioClip? ShowClip;
    public AudioClip? HideClip;

    [NotCopied] private SequenceHandle? _sequence;
    [NotCopied] private Animator? _animator;

    /// <summary>True once the first show's delay has passed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while a show or hide sequence runs.</summary>
    public bool IsAnimating => _sequence is { IsDone: false };

    private Animator? WindowAnimator => Exists(_animator) ? _animator : _animator = SceneObject.GetComponent<Animator>();

    /// <summary>Activates the object and starts the show sequence (after the first-show delay the first time).</summary>
    public override void Open()
    {
        SceneObject.SetActive(true);
        StopRunning();
        if (!IsActiveAndEnabled)
        {
            Log.Error($"[Window] '{SceneObject.Name}' cannot show: its object is not active in the hierarchy");
            return;
        }
        Run(ShowSequence());
    }

    /// <summary>Starts the hide sequence, which deactivates the object after <see cref="DellayToDesableGO"/>.</summary>
    public override void Close()
    {
        StopRunning();
        if (!IsActiveAndEnabled) return; // hidden already
        Run(HideSequence());
    }

    private void Run(IEnumerator routine)
    {
        var handle = StartSequence(routine);
        _sequence = handle.IsDone ? null : handle;
    }

    private void StopRunning()
    {
        if (_sequence is not null) StopSequence(_sequence);
        _sequence = null;
    }

    private IEnumerator ShowSequence()
    {
        if (!IsInitialized)
        {
            yield return new WaitForRealSeconds(DellayFirstShow);
            IsInitialized = true;
        }
        WindowAnimator?.SetTrigger(C.ShowTrigger);
        SoundControllerInUI.PlayAudioClip(ShowClip);
        _sequence = null;
    }

    private IEnumerator HideSequence()
    {
        SoundControllerInUI.PlayAudioClip(HideClip);
        WindowAnimator?.SetTrigger(C.HideTrigger);
        yield return new WaitForRealSeconds(DellayToDesableGO);
        _sequence = null;
        SceneObject.SetActive(false);
    }
}
