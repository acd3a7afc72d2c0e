using Skid.Engine;

/// <summary>Lets animation events play menu sounds: <see cref="PlaySound"/> hands the clip to the UI sound
/// player. Nothing in the code calls it; clips call it by name.</summary>
public sealed class PlayUISoundFromAnimator : Component
{
    public void PlaySound(AudioClip? clip) => SoundControllerInUI.PlayAudioClip(clip);
}
