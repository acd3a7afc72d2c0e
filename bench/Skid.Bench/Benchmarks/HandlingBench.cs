using System.Globalization;
using Skid.Engine;
using Skid.Game;
using Skid.Game.HandlingLab;

namespace Skid.Bench.Benchmarks;

/// <summary>
/// The handling lab run headless: every car of the shop, in each regime it is offered in, through the
/// scripted manoeuvres on flat ground (standing start, full-lock step steer at 60 and 100 km/h, a hand-brake
/// entry at 50 km/h held with counter-steer, a slalom, a straight-line stop from 100 km/h and a 30° glancing
/// hit on a wall at 80 km/h). Prints per car its 0–100 km/h time, the peak yaw rate, slip angle and
/// sideways acceleration (g, held over a quarter second) of each manoeuvre, how many manoeuvres it spun in, the hand-brake recovery time, the share of speed kept after
/// the wall and whether it wedged there.
/// </summary>
public sealed class HandlingBench : IBenchmark
{
    private const float Dt = 0.02f;

    public string Name => "handling";
    public string Description => "every car through the handling lab's manoeuvres: 0-100 km/h, step steer, hand-brake entry, slalom, braking, a glancing wall hit";

    public void Run(TextWriter output)
    {
        EngineRuntime.Reset();
        Preferences.UseInMemory();
        GameScenes.RegisterAll();
        Time.FixedDeltaTime = Dt;
        Scenes.Load(HandlingLabScene.SceneName);
        var runtime = EngineRuntime.Current;
        var runner = Scenes.FindObjectsOfType<HandlingLabRunner>().Single();
        for (var i = 0; i < 1_000_000 && !runner.Done; i++) runtime.RunFrame(Dt);
        var inv = CultureInfo.InvariantCulture;
        foreach (var car in runner.Results.GroupBy(r => r.Car))
        {
            var key = car.Key.ToLowerInvariant();
            var by = car.ToDictionary(r => r.Kind);
            string F(float v, string format) => float.IsNaN(v) ? "none" : v.ToString(format, inv);
            output.WriteLine($"zero_to_100_s_{key}: {F(by[ManoeuvreKind.Launch].ZeroTo100, "0.00")}");
            output.WriteLine($"peak_slip_deg_{key}: {F(by[ManoeuvreKind.HandBrake].PeakSlip, "0.0")}");
            output.WriteLine($"recovery_s_{key}: {F(by[ManoeuvreKind.HandBrake].Recovery, "0.00")}");
            output.WriteLine($"spins_{key}: {car.Count(r => r.Spun && r.Kind != ManoeuvreKind.Barrier)}");
            output.WriteLine($"barrier_speed_kept_{key}: {F(by[ManoeuvreKind.Barrier].SpeedKept, "0.00")}");
            output.WriteLine($"wedged_{key}: {(by[ManoeuvreKind.Barrier].Wedged ? 1 : 0)}");
            output.WriteLine($"brake_distance_m_{key}: {F(by[ManoeuvreKind.Brake].BrakeDistance, "0.0")}");
            foreach (var r in car)
            {
                if (r.Kind is ManoeuvreKind.Launch or ManoeuvreKind.Brake) continue;
                var m = r.Kind.ToString().ToLowerInvariant();
                output.WriteLine($"peak_yaw_dps_{m}_{key}: {r.PeakYawRate.ToString("0", inv)}");
                output.WriteLine($"peak_slip_deg_{m}_{key}: {r.PeakSlip.ToString("0.0", inv)}");
                output.WriteLine($"lateral_g_{m}_{key}: {r.PeakLateralG.ToString("0.00", inv)}");
                output.WriteLine($"spun_{m}_{key}: {(r.Spun ? 1 : 0)}");
            }
        }
        runtime.Shutdown();
    }
}
