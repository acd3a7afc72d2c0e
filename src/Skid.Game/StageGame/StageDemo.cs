using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// Plays a stage by itself with a scripted pointer, for demo scenes and screenshots: it presses the start
/// button, then holds, taps, cuts or jumps as a careful player would. It takes over the runtime's input
/// device when it wakes, so the demo runs the same in the window and headless.
/// </summary>
public sealed class StageDemo : Component
{
    private const float StartDelay = 0.3f;
    private const int CutEvery = 4;

    private readonly ScriptedInputDevice _pointer = new();
    private float _elapsed;
    private bool _started;

    public stages Kind;

    /// <summary>Adds a demo player to the scene being built.</summary>
    public static void Attach(stages kind) => new SceneObject("StageDemo").AddComponent<StageDemo>().Kind = kind;

    protected override void Awake() => EngineRuntime.Current.Input.Device = _pointer;

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (!_started)
        {
            if (_elapsed < StartDelay) return;
            _started = true;
            Scenes.Find("StartButton")?.GetComponent<Button>()?.OnSubmit();
            return;
        }
        switch (Kind)
        {
            case stages.green: Hold(Scenes.FindObjectOfType<Detector>() is { turnhead: false }); break;
            case stages.candy: Cut(); break;
            case stages.pull: Hold(Time.FrameCount % 5 == 0); break;
            default: Jump(); break;
        }
    }

    private void Hold(bool down)
    {
        if (down) _pointer.Press(MouseButton.Left);
        else _pointer.Release(MouseButton.Left);
    }

    /// <summary>Points at the next piece still around the shape and holds.</summary>
    private void Cut()
    {
        var game = Scenes.FindObjectOfType<candySoilder>();
        var camera = Camera.Main;
        if (game?.piece is not { ChildCount: > 0 } pieces || camera is null || !game.startGame)
        {
            Hold(false);
            return;
        }
        // One piece every few frames, as fast as a finger would scrape.
        if (Time.FrameCount % CutEvery != 0) return;
        var screen = camera.WorldToScreenPoint(pieces.GetChild(0).Position);
        _pointer.MousePosition = new Vector2(screen.X, screen.Y);
        Hold(true);
    }

    /// <summary>Jumps onto the safe panel of the next step once the path has been shown.</summary>
    private void Jump()
    {
        var jumper = Scenes.FindObjectOfType<glassPlayer>();
        var bridge = jumper?.GlassCntrl?.glassParent;
        if (jumper is null || bridge is null || jumper.canJump || _elapsed < 4f) return;
        var next = (int)MathF.Round((jumper.Transform.Position.Z - GlassStage.FirstStepZ) / glassPlayer.StepLength) + 1;
        if (next >= bridge.ChildCount)
        {
            jumper.Movement(true); // onto the last platform
            return;
        }
        var step = bridge.GetChild(Math.Max(0, next));
        jumper.Movement(step.ChildCount > 1 && step.GetChild(1).SceneObject.CompareTag(StageTags.Untagged));
    }
}
