using Skid.Engine;

namespace Skid.Game.TestTrack;

/// <summary>Drives the test track's car from the keyboard or a gamepad once per frame (<c>Update</c>): the
/// "Horizontal" and "Vertical" axes (arrows, WASD, stick, d-pad) steer and drive, Space or the pad's west
/// button or the right shoulder holds the hand brake.</summary>
public sealed class TestTrackDriver : Component
{
    [NotCopied] private CarController? _car;

    protected override void Start() => _car = GetComponent<CarController>();

    protected override void Update()
    {
        if (!EngineObject.Exists(_car)) return;
        var input = EngineRuntime.Current.Input;
        var handBrake = input.GetKey(Key.Space)
            || input.GetGamepadButton(0, GamepadButton.West) || input.GetGamepadButton(0, GamepadButton.RightShoulder);
        _car!.UpdateControls(input.GetAxis("Horizontal"), input.GetAxis("Vertical"), handBrake);
    }
}
