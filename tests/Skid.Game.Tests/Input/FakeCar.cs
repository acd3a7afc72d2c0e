using Skid.Engine;

namespace Skid.Game.Tests.Input;

/// <summary>A car that records what its driver sends and reports the motion a test gives it.</summary>
internal sealed class FakeCar : Component, IDrivenCar
{
    public readonly List<(float H, float V, bool B)> Controls = new();
    public int Resets;
    public float VelocityAngle { get; set; }
    public int CarDirection { get; set; }
    public float SpeedInHour { get; set; }

    public (float H, float V, bool B) Last => Controls[^1];

    public void UpdateControls(float horizontal, float vertical, bool brake) => Controls.Add((horizontal, vertical, brake));
    public void ResetPosition() => Resets++;

    /// <summary>A player car: this fake and a <see cref="UserControl"/> on one object.</summary>
    public static (FakeCar Car, UserControl Control) CreatePlayer()
    {
        var obj = new SceneObject("Player car", active: false);
        var car = obj.AddComponent<FakeCar>();
        var control = obj.AddComponent<UserControl>();
        obj.SetActive(true);
        return (car, control);
    }
}
