using System.Numerics;
using Skid.Engine;
using Xunit.Abstractions;
using static Skid.Engine.Raylib.Tests.Pixels;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// Races in the game's window: as on a phone, at a 16:9 and a 19.5:9 window, the on-screen arrows and pedals
/// are drawn where their layout (the same controls built headless at that size) puts them, with every
/// button's light rim showing all round, so no display panel is drawn over any of them.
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

    /// <summary>The arrows panel's buttons on a phone screen of the given size, as the race lays them out.</summary>
    private static List<(string Name, RectF Rect, bool Round, float Scale)> ArrowButtonsLaidOut(int width, int height)
    {
        Application.Configure(new HostOptions { Headless = true, Mobile = true });
        try
        {
            EngineRuntime.Reset();
            Preferences.UseInMemory();
            var canvas = Ui.CreateCanvas("Controls");
            var arrows = OnScreenControls.Create(canvas.Transform).Arrows;
            Canvas.ScreenSize = new Vector2(width, height);
            canvas.UpdateLayout();
            return new[] { arrows.TurnLeftButton!, arrows.TurnRigthButton!, arrows.AccelerationButton!, arrows.DecelerationButton! }
                .Select(b => (b.Name, b.RectTransform.ScreenRect(), b.Name is "Left" or "Right", canvas.ScaleFactor))
                .ToList();
        }
        finally
        {
            EngineRuntime.Current.Shutdown();
            Application.Configure(new HostOptions { Headless = true });
        }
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
