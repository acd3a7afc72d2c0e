using System.Collections;
using System.Numerics;
using Skid.Engine;

public sealed partial class CarController
{
    /// <summary>Game seconds after a performed reset during which further resets are refused.</summary>
    public const float MinTimeBetweenResets = 5f;

    /// <summary>Puts the car back on its last valid place on the route: replaces a running reset sequence
    /// with a new one. Refused silently before any valid progress, within
    /// <see cref="MinTimeBetweenResets"/> of the last performed reset, and for an online copy, which its
    /// owner places.</summary>
    public void ResetPosition()
    {
        if (!PositioningCar.IsLocalCar) return;
        if (ResetPositionSequence is not null) StopSequence(ResetPositionSequence);
        ResetPositionSequence = StartSequence(DoResetPosition());
    }

    private IEnumerator DoResetPosition()
    {
        var place = PositioningCar;
        if (place.LastCorrectProgressDistance == 0) yield break;
        if (Time.GameTime - LastResetTime < MinTimeBetweenResets) yield break;
        LastResetTime = Time.GameTime;

        var visible = CarIsVisible;
        for (var i = 0; i < _wheels.Length; i++)
        {
            _wheels[i].StopEmitFX = true;
            _wheels[i].UpdateVisual(visible);
        }
        CurrentGear = 0;
        EngineRPM = MinRPM;
        var rb = RB;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        var point = place.LastCorrectPosition;
        rb.Teleport(point.position, Rotations.LookRotation(point.direction, Vector3.UnitY));
        ResetCarAction.SafeInvoke();

        yield return WaitForPhysicsStep.Instance;
        for (var i = 0; i < _wheels.Length; i++) _wheels[i].StopEmitFX = false;
        ResetPositionSequence = null;
    }
}
