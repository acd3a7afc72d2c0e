/*
 * Each gallery check runs the game in its own process through AppProcess, loads the screenshot it
 * leaves, and samples pixels where the scene's objects should appear. Those places come from a
 * second, headless build of the same scene, whose camera turns world points into pixels, so both
 * builds must share one window size. Solid objects are judged by the mean colour at a point, thin
 * or scattered ones by counting matching pixels in a box, and blur by edge strength. Two further
 * tests cover failed starts: a bad quality name and an unreachable display.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Labs;
using Xunit.Abstractions;
using static Skid.Engine.Raylib.Tests.Pixels;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// Opens the game's window on the gallery at each quality level, saves the frame after 120 frames and checks
/// that every component shows where the gallery puts it. Screen positions come from the same scene built
/// headless, so the checks follow the layout.
/// </summary>
[Collection(GalleryCollection.Name)]
public sealed class GalleryWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Names come from QualityState.DefaultLevels, so a level added there becomes a test case
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var l in QualityState.DefaultLevels) data.Add(l.Name);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Levels))]
    public void Gallery_ShowsEveryComponent_AtEachQualityLevel(string level)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"skid-gallery-{level}-{Environment.ProcessId}.png");
        // A screenshot left from an earlier run would satisfy the file-exists check in
        // AppProcess.Screenshot, so it goes first.
        File.Delete(shot);
        AppProcess.Screenshot(output, shot, "--scene", "Gallery", "--frames", "120", "--quality", level);
        var img = PngImage.Load(shot);
        // A different size would put the headless layout's points on the wrong pixels and make
        // later failures misleading.
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (img.Width, img.Height));
        var shadows = QualityState.DefaultLevels.First(l => l.Name == level).Shadows;

        using var layout = new GalleryLayout();
        Func<Vector3, Vector2> at = layout.ToScreen;
        var checks = new List<string>();
        // Failures are collected rather than thrown, so one slow window run reports all of them in
        // the final assertion.
        void Check(string what, bool ok, string detail)
        {
            output.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}: {detail}");
            if (!ok) checks.Add($"{what} ({detail})");
        }

        // Colours are tested by differences between channels, not exact values, which leaves room
        // for lighting to vary between quality levels.
        var box = Mean(img, at(GalleryScene.BoxAt + new Vector3(0, 0.2f, -1f)));
        Check("red box", box.R > box.G + 0.3f && box.R > box.B + 0.3f, Fmt(box));
        var cyl = Mean(img, at(GalleryScene.CylinderAt + new Vector3(0, 0, -0.9f)));
        Check("blue cylinder", cyl.B > cyl.R + 0.3f && cyl.B > cyl.G + 0.2f, Fmt(cyl));
        var sphere = Mean(img, at(GalleryScene.SphereAt + new Vector3(0, 0.3f, -1.1f)));
        Check("yellow sphere", sphere.R > 0.5f && sphere.G > 0.4f && sphere.B < sphere.G - 0.3f, Fmt(sphere));
        var carA = Mean(img, at(GalleryScene.CarAAt + new Vector3(0, 0, -1f)));
        var carB = Mean(img, at(GalleryScene.CarBAt + new Vector3(0, 0, -1f)));
        Check("property blocks paint one material two colours", carA.R > carA.B + 0.3f && carB.B > carB.R + 0.3f, $"{Fmt(carA)} vs {Fmt(carB)}");
        var fence = Mean(img, at(GalleryScene.MergedAt + new Vector3(0, 1.1f, -1.5f)), 1);
        Check("merged fence", fence.R > fence.B + 0.15f, Fmt(fence));
        // This is a fixed pixel, not a projected point, so it relies on open sky near the top of
        // the frame.
        var sky = Mean(img, new Vector2(640, 40));
        Check("sky", sky.B > sky.R + 0.1f, Fmt(sky));
        // The point follows a sine curve written out here: at x = 4, sin(1.4) is about 0.985, so z
        // is about -1.6 + 0.49 = -1.11. A change to the road's course needs the same change here.
        var road = Mean(img, at(new Vector3(4, 0, -1.6f + MathF.Sin(4 * 0.35f) * 0.5f)));
        Check("road ribbon", Lum(road) < 0.3f, Fmt(road));
        var smoke = Mean(img, at(GalleryScene.SmokeAt + new Vector3(0, 0.8f, 0)));
        Check("smoke particles", Lum(smoke) > 0.75f, Fmt(smoke));
        // Open ground is the reference for the splash, and later the divisor for both shadow
        // ratios.
        var ground = Mean(img, at(GalleryScene.OpenGroundAt));
        var splash = Mean(img, at(GalleryScene.SplashAt));
        Check("projected splash", splash.R > ground.R + 0.2f && splash.G > ground.G + 0.15f, $"{Fmt(splash)} on {Fmt(ground)}");

        // The arguments are half sizes, so this box is 320 by 180 pixels. A mean over it would
        // drown a thin trail in ground colour, hence the count.
        var trailArea = Around(at(GalleryScene.TrailCentre), 160, 90);
        var dark = Count(img, trailArea, c => Lum(c) < 0.15f);
        Check("skid trail", dark > 150, $"{dark} dark pixels");
        var magenta = Count(img, Around(at(GalleryScene.OutlineAt), 120, 60), c => c.R > 0.7f && c.B > 0.6f && c.G < 0.45f);
        Check("outline line", magenta > 30, $"{magenta} magenta pixels");
        var labelWhite = Count(img, Around(at(GalleryScene.LabelAt), 160, 30), c => c is { R: > 0.9f, G: > 0.9f, B: > 0.9f });
        Check("world label", labelWhite > 150, $"{labelWhite} white pixels");
        var hud = GalleryHud.Panel;
        var hudWhite = Count(img, (hud.X, hud.Y, hud.XMax, hud.YMax), c => c is { R: > 0.85f, G: > 0.85f, B: > 0.85f });
        var hudYellow = Count(img, (hud.X, hud.Y + 60, hud.XMax, hud.YMax), c => c.R > 0.8f && c.B < 0.6f);
        Check("overlay text, Latin and Cyrillic", hudWhite > 300 && hudYellow > 100, $"{hudWhite} white, {hudYellow} yellow pixels");

        var br = GalleryScene.BlurRect;
        // BlurRect holds fractions of the image, scaled here to pixels. The 8-pixel inset keeps
        // the rectangle's border out of the edge measure.
        var blurBox = (br.X * img.Width + 8, br.Y * img.Height + 8, br.XMax * img.Width - 8, br.YMax * img.Height - 8);
        var blurredEdges = EdgeEnergy(img, blurBox);
        var sharpEdges = EdgeEnergy(img, Around(at(GalleryScene.CarAAt), 140, 70));
        Check("camera blur", blurredEdges < sharpEdges * 0.6f, $"edges {blurredEdges:0.0000} vs sharp {sharpEdges:0.0000}");

        // Dividing by open ground cancels overall brightness: 0.30 in the shadow against 0.50
        // outside gives 0.60, which passes only at a level with shadows. A ratio from 0.8 to 0.9
        // fails at either kind of level.
        var shade = Lum(Mean(img, at(GalleryScene.PillarShadowAt))) / Lum(ground);
        Check(shadows ? "real-time shadow present" : "no real-time shadow", shadows ? shade < 0.8f : shade > 0.9f, $"shadow/ground {shade:0.00}");
        // The sphere's position is dropped to ground level and shifted sideways. The expectation
        // is the reverse of the one above: a blob must show only where real-time shadows are off.
        var blobPoint = GalleryScene.SphereAt with { Y = 0 } + new Vector3(-1.3f, 0, -0.5f);
        var blob = Lum(Mean(img, at(blobPoint))) / Lum(ground);
        Check(shadows ? "no blob shadow" : "blob shadow present", shadows ? blob > 0.93f : blob < 0.93f, $"blob/ground {blob:0.00}");

        Assert.True(checks.Count == 0, $"{level}: " + string.Join("; ", checks) + $" — see {shot}");
        // Reached only when all checks pass, so a failing run keeps the screenshot its message
        // points to.
        File.Delete(shot);
    }

    [Theory]
    [InlineData("Fastest")]
    [InlineData("9")]
    public void QualityOption_RejectsAnUnknownLevel_BeforeAnyWindowOpens(string level)
    {
        var error = new StringWriter();
        // Runs inside the test process, so the error text can be captured directly. "9" covers a
        // number outside 0..3, "Fastest" an unknown name.
        var code = Skid.App.AppMain.Run(["--scene", GalleryScene.Name, "--frames", "1", "--quality", level], TextWriter.Null, error);
        Assert.Equal(HostExitCodes.BadArguments, code);
        Assert.Contains($"--quality '{level}' is not a quality level; use one of Low, Medium, High, Ultra or 0..3", error.ToString());
    }

    [Fact]
    public void Window_WithAnUnreachableDisplay_FailsWithAClearError_InsteadOfCrashing()
    {
        // Passing a display also turns off AppProcess's retries, so the expected refusal is
        // reported after one run.
        var (code, stderr) = AppProcess.Run(output, ["--scene", "Gallery", "--frames", "1"], display: ":4321");
        Assert.Equal(HostExitCodes.Failure, code);
        Assert.Contains("The window could not be opened: the X display :4321 cannot be reached", stderr);
    }

    /// <summary>The gallery built headless at the window's size, mapping world points to pixels.</summary>
    private sealed class GalleryLayout : SceneTest
    {
        /// <summary>
        /// Register runs before the base constructor, so the scene name is known by the time the
        /// options reach it.
        /// </summary>
        public GalleryLayout() : base(Register()) => Step();

        private static HostOptions Register()
        {
            SceneRegistry.Register(GalleryScene.Name, GalleryScene.Build);
            return new HostOptions { Scene = GalleryScene.Name };
        }

        public Vector2 ToScreen(Vector3 world)
        {
            var s = Get(() => Camera.Main!.WorldToScreenPoint(world));
            return new Vector2(s.X, s.Y);
        }
    }

    /// <summary>
    /// The box may reach past the image; Count and EdgeEnergy clip it.
    /// </summary>
    private static (float, float, float, float) Around(Vector2 p, float hw, float hh) => (p.X - hw, p.Y - hh, p.X + hw, p.Y + hh);

    private static int Count(PngImage img, (float X0, float Y0, float X1, float Y1) box, Func<(float R, float G, float B), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)box.Y0); y < Math.Min(img.Height, (int)box.Y1); y++)
            for (var x = Math.Max(0, (int)box.X0); x < Math.Min(img.Width, (int)box.X1); x++)
                if (test(img[x, y])) n++;
        return n;
    }

    /// <summary>Mean absolute brightness step between horizontal neighbours: high where edges are sharp.</summary>
    private static float EdgeEnergy(PngImage img, (float X0, float Y0, float X1, float Y1) box)
    {
        double sum = 0;
        var n = 0;
        // Columns start at 1 because each pixel is compared with its left neighbour.
        for (var y = Math.Max(0, (int)box.Y0); y < Math.Min(img.Height, (int)box.Y1); y++)
            for (var x = Math.Max(1, (int)box.X0); x < Math.Min(img.Width, (int)box.X1); x++)
            {
                sum += MathF.Abs(Lum(img[x, y]) - Lum(img[x - 1, y]));
                n++;
            }
        return n == 0 ? 0 : (float)(sum / n);
    }
}
