using System.Diagnostics;
using System.Numerics;
using Skid.Engine;

namespace Skid.Bench;

/// <summary>
/// A HUD's worth of UI (50 labels, 20 images, 10 buttons on one canvas, ten labels changing text every
/// frame): the cost of laying it out and drawing it into the recording painter, against drawing the same
/// rectangles and texts straight into that painter, plus a whole engine frame with the event system and
/// the bytes a frame allocates in steady state (target: none).
/// </summary>
public sealed class UiBench : IBenchmark
{
    private const int Labels = 50, Images = 20, Buttons = 10;
    private const int WarmupFrames = 300, MeasuredFrames = 5_000;
    private const float FrameTime = 1f / 60f;

    public string Name => "ui";
    public string Description => "layout and drawing of 50 labels, 20 images and 10 buttons; allocations per frame";

    public void Run(TextWriter output)
    {
        var rt = EngineRuntime.Reset();
        var painter = new RecordingPainter(1280, 720);
        rt.Input.Device = new ScriptedInputDevice { MousePosition = new Vector2(400, 300) };
        var canvas = Ui.CreateCanvas("HUD");
        var changing = new List<Label>();
        for (var i = 0; i < Labels; i++)
        {
            var label = Ui.CreateLabel($"Label {i}", canvas.Transform, $"Label {i}: 00:00.000", 20, (TextAnchor)(i % 9));
            label.RectTransform.Place(Vector2.Zero, new Vector2(120 + i % 5 * 240, 40 + i / 5 * 64), new Vector2(220, 30));
            if (i < 10) changing.Add(label);
        }
        for (var i = 0; i < Images; i++)
        {
            var image = Ui.CreateImage($"Image {i}", canvas.Transform, Ui.Accent, new Vector2(40, 40)).GetComponent<Image>()!;
            image.RectTransform.Place(Vector2.Zero, new Vector2(40 + i * 60, 680), new Vector2(40, 40));
            if (i % 4 == 0) { image.Type = ImageType.Filled; image.FillAmount = 0.6f; }
        }
        for (var i = 0; i < Buttons; i++)
        {
            var button = Ui.CreateButton($"Button {i}", canvas.Transform, $"Button {i}", size: new Vector2(110, 40));
            button.RectTransform.Place(Vector2.Zero, new Vector2(70 + i * 120, 620), new Vector2(110, 40));
        }
        // Texts made up front, so the frames measure the UI and not string formatting.
        var texts = Enumerable.Range(0, 64).Select(i => $"Lap time 01:{i:00}.{i * 7 % 1000:000}").ToArray();
        var frame = 0;
        void Tick()
        {
            var t = texts[frame++ % texts.Length];
            foreach (var l in changing) l.Text = t;
        }

        // Layout and drawing of the canvas alone.
        for (var i = 0; i < WarmupFrames; i++) { Tick(); painter.Clear(); canvas.DrawOverlay(painter); }
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++) { Tick(); painter.Clear(); canvas.DrawOverlay(painter); }
        watch.Stop();
        var drawAlloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var layoutDrawUs = watch.Elapsed.TotalMicroseconds / MeasuredFrames;

        // The same calls straight into the painter, as recorded from the canvas.
        var calls = painter.Calls.ToArray();
        for (var i = 0; i < WarmupFrames; i++) Replay(painter, calls);
        watch.Restart();
        for (var i = 0; i < MeasuredFrames; i++) Replay(painter, calls);
        watch.Stop();
        var baselineUs = watch.Elapsed.TotalMicroseconds / MeasuredFrames;

        // Whole engine frames: selectables' tints, the event system's hit tests and navigation, then drawing.
        rt.Phases.Draw = () => { painter.Clear(); Overlay.DrawAll(painter); };
        for (var i = 0; i < WarmupFrames; i++) { Tick(); rt.RunFrame(FrameTime); }
        allocBefore = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (var i = 0; i < MeasuredFrames; i++) { Tick(); rt.RunFrame(FrameTime); }
        watch.Stop();
        var frameAlloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var frameUs = watch.Elapsed.TotalMicroseconds / MeasuredFrames;

        output.WriteLine($"draw_calls_per_frame: {calls.Length}");
        output.WriteLine($"layout_draw_us: {layoutDrawUs:F2}");
        output.WriteLine($"baseline_direct_draw_us: {baselineUs:F2}");
        output.WriteLine($"layout_draw_to_baseline_ratio: {layoutDrawUs / baselineUs:F2}");
        output.WriteLine($"ui_frame_us: {frameUs:F2}");
        output.WriteLine($"alloc_bytes_per_draw: {(double)drawAlloc / MeasuredFrames:F1}");
        output.WriteLine($"alloc_bytes_per_frame: {(double)frameAlloc / MeasuredFrames:F1}");
        rt.Shutdown();
    }

    private static void Replay(RecordingPainter painter, RecordingPainter.Call[] calls)
    {
        painter.Clear();
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case "text": painter.DrawText(c.Text!, new Vector2(c.Rect.X, c.Rect.Y), Font.Default, c.Size, c.Color); break;
                case "line": painter.Line(new Vector2(c.Rect.X, c.Rect.Y), new Vector2(c.Rect.XMax, c.Rect.YMax), c.Size, c.Color); break;
                case "outline": painter.OutlineRect(c.Rect, 3, c.Color); break;
                default: painter.FillRect(c.Rect, c.Color, c.Rotation); break;
            }
        }
    }
}
