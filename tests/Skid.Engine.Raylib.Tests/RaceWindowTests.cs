using System.Numerics;
using Skid.Engine;
using Xunit.Abstractions;
using static Skid.Engine.Raylib.Tests.Pixels;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// Races in the game's window: as on a phone, at a 16:9 and a 19.5:9 window, the on-screen arrows and pedals
/// are drawn where their layout (the same controls built headless at that size) puts them, with every
/// button's light rim showing all round, so no display panel is drawn over any of them; and on each race
/// track, as the field starting behind the player's car on pole races past it, no other car (painted a key
/// colour) covers more than 15 % of the frame's lower third in the default camera's view.
/// </summary>
public sealed class RaceWindowTests(ITestOutputHelper output)
{
    /// <summary>Inset of the probes from a button's edge, canvas units: the middle of its rim.</summary>
    private const float RimProbeInset = 2.5f;
    /// <summary>The rim is white at 85 %: over any scene it is at least this bright; a panel over it is not.</summary>
    private const float MinRimLum = 0.7f;

    public static TheoryData<int, int> PhoneWindows() => new() { { 1280, 720 }, { 1560, 720 } };

    [WindowTheory]
    [MemberData(nameof(PhoneWindows))]
    public void MobileRace_ShowsTheDrivingControls_WithNothingDrawnOverThem(int width, int height)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"skid-mobile-race-{width}x{height}-{Environment.ProcessId}.png");
        File.Delete(shot);
        AppProcess.Screenshot(output, shot, "--scene", "Track_CoastLoop", "--mobile", "--frames", "240", "--width", $"{width}", "--height", $"{height}");
        var img = PngImage.Load(shot);
        Assert.Equal((width, height), (img.Width, img.Height));

        var failures = new List<string>();
        foreach (var (name, rect, round, scale) in ArrowButtonsLaidOut(width, height))
        {
            var probes = RimProbes(rect, round, RimProbeInset * scale).ToList();
            var dark = probes.Where(p => Lum(Mean(img, p, 1)) < MinRimLum).ToList();
            output.WriteLine($"{name} at {rect}: {probes.Count - dark.Count}/{probes.Count} rim probes bright");
            if (dark.Count > 0) failures.Add($"{name}: rim dark at {string.Join(", ", dark.Select(p => $"({p.X:0},{p.Y:0}) {Fmt(Mean(img, p, 1))}"))}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures) + $"\nscreenshot: {shot}");
        File.Delete(shot);
    }

    public static TheoryData<string> RaceTracks() => new() { "Track_CoastLoop", "Track_OldTown", "Track_MountainPass" };

    [WindowTheory]
    [MemberData(nameof(RaceTracks))]
    public void Race_FromTheDefaultCamera_NoOtherCarFillsTheLowerThird(string track)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"skid-race-{track}-{Environment.ProcessId}.png");
        File.Delete(shot);
        // At fixed 20 ms frames, 1.5 s after the start: the field is passing the player's standing car.
        AppProcess.Screenshot(output, shot, "--scene", track, "--rival-color", "FF00FF", "--frame-time", "0.02", "--frames", "230");
        var img = PngImage.Load(shot);
        var top = img.Height * 2 / 3;
        var (blobs, keyed) = KeyedBlobs(img, top);
        var third = img.Width * (img.Height - top);
        var largest = blobs.Count == 0 ? 0 : blobs.Max(b => b.Width * b.Height) / (float)third;
        var inFrame = KeyedBlobs(img, 0).Keyed;
        output.WriteLine($"{track}: {inFrame} key pixels in the frame, {keyed} in the lower third, {blobs.Count} cars there, the largest box {largest:P1} of it");
        Assert.True(inFrame > 500, $"{track}: no other car in view (the key colour found {inFrame} pixels)\nscreenshot: {shot}");
        Assert.True(largest <= 0.15f, $"{track}: a car covers {largest:P1} of the lower third\nscreenshot: {shot}");
        File.Delete(shot);
    }

    /// <summary>The bounding boxes of the 8-connected patches of key-coloured (magenta) pixels from row
    /// <paramref name="top"/> down, and the number of such pixels. Shading keeps the hue: red and blue
    /// about equal and well above green.</summary>
    private static (List<(int Width, int Height)> Boxes, int Keyed) KeyedBlobs(PngImage img, int top)
    {
        var w = img.Width;
        var h = img.Height - top;
        var key = new bool[w * h];
        var keyed = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = img[x, top + y];
                if (r > 0.2f && b > 0.2f && g < 0.45f * MathF.Min(r, b) && MathF.Abs(r - b) < 0.35f * MathF.Max(r, b)) { key[y * w + x] = true; keyed++; }
            }
        var boxes = new List<(int, int)>();
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        for (var i = 0; i < key.Length; i++)
        {
            if (!key[i] || seen[i]) continue;
            int minX = w, maxX = -1, minY = h, maxY = -1;
            seen[i] = true;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var j = stack.Pop();
                int x = j % w, y = j / w;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        var n = ny * w + nx;
                        if (key[n] && !seen[n]) { seen[n] = true; stack.Push(n); }
                    }
            }
            boxes.Add((maxX - minX + 1, maxY - minY + 1));
        }
        return (boxes, keyed);
    }

    /// <summary>The arrows panel's buttons on a phone screen of the given size, as the race lays them out.</summary>
    private static List<(string Name, RectF Rect, bool Round, float Scale)> ArrowButtonsLaidOut(int width, int height)
    {
        using var scene = new SceneTest(new HostOptions { Mobile = true });
        var canvas = Ui.CreateCanvas("Controls");
        var arrows = OnScreenControls.Create(canvas.Transform).Arrows;
        Canvas.ScreenSize = new Vector2(width, height);
        canvas.UpdateLayout();
        return new[] { arrows.TurnLeftButton!, arrows.TurnRigthButton!, arrows.AccelerationButton!, arrows.DecelerationButton! }
            .Select(b => (b.Name, b.RectTransform.ScreenRect(), b.Name is "Left" or "Right", canvas.ScaleFactor))
            .ToList();
    }

    /// <summary>Points along the middle of a button's rim: round all round, or along the straight parts of
    /// a rounded rectangle's sides.</summary>
    private static IEnumerable<Vector2> RimProbes(RectF rect, bool round, float inset)
    {
        var c = rect.Center;
        if (round)
        {
            var r = rect.Width / 2 - inset;
            for (var i = 0; i < 16; i++)
            {
                var a = i * MathF.PI / 8;
                yield return c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            yield break;
        }
        foreach (var t in new[] { 0.35f, 0.5f, 0.65f })
        {
            yield return new Vector2(rect.X + t * rect.Width, rect.Y + inset);
            yield return new Vector2(rect.X + t * rect.Width, rect.YMax - inset);
            yield return new Vector2(rect.X + inset, rect.Y + t * rect.Height);
            yield return new Vector2(rect.XMax - inset, rect.Y + t * rect.Height);
        }
    }
}
