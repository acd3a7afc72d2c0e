using System.Diagnostics;
using Skid.Engine;

namespace Skid.Bench;

/// <summary>
/// Engine frames (event system, hooks, drawing into the recording painter) of a small menu with the full-screen
/// ad overlay up, against the same menu without it, and the bytes a frame allocates while the ad runs
/// (target: none; the countdown texts are made when the ad opens).
/// </summary>
public sealed class AdOverlayBench : IBenchmark
{
    private const int WarmupFrames = 300, MeasuredFrames = 5_000;
    private const float FrameTime = 1f / 60f;

    public string Name => "ad-overlay";
    public string Description => "frames with the full-screen ad up against the same scene without it; allocations per frame";

    public void Run(TextWriter output)
    {
        var rt = EngineRuntime.Reset();
        Ads.Platform = new LocalAdPlatform();
        var painter = new RecordingPainter(1280, 720);
        rt.Input.Device = new ScriptedInputDevice();
        rt.Phases.Draw = () => { painter.Clear(); Overlay.DrawAll(painter); };
        var menu = Ui.CreateCanvas("Menu");
        for (var i = 0; i < 6; i++)
            Ui.CreateButton($"Button {i}", menu.Transform, $"Button {i}").RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, 200 - i * 70);
        var ad = new SceneObject("Interstitial Ad").AddComponent<InterstitialAd>();
        ad.LoadSeconds = 0;
        ad.CountdownSeconds = 99; // counts down through the whole measurement

        var (baseUs, _) = Measure(rt);
        if (!ad.ShowIfLoaded()) throw new InvalidOperationException("the ad did not load");
        var (adUs, adAlloc) = Measure(rt);

        output.WriteLine($"frame_us_menu: {baseUs:F1}");
        output.WriteLine($"frame_us_with_ad: {adUs:F1}");
        output.WriteLine($"ad_frame_cost_ratio: {adUs / baseUs:F2}");
        output.WriteLine($"alloc_bytes_per_frame: {adAlloc / (double)MeasuredFrames:F1}");
    }

    private static (double Us, long Alloc) Measure(EngineRuntime rt)
    {
        for (var i = 0; i < WarmupFrames; i++) rt.RunFrame(FrameTime);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++) rt.RunFrame(FrameTime);
        watch.Stop();
        return (watch.Elapsed.TotalMicroseconds / MeasuredFrames, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
