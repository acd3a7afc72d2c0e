/*
 * Tests the UI gallery in two ways. The headless tests build the scene in the test process, send
 * it input and read back the focused widget, the status line and the recorded drawing calls. The
 * window test takes a screenshot of the real app, builds the same scene headless at that size, and
 * uses its rectangles to choose which pixels to probe. The helpers at the end turn regions of the
 * screenshot into shares, spans and run lengths, which are compared with the layout.
 */
using System.Numerics;
using Skid.Engine;
using Skid.Labs;
using Xunit.Abstractions;
using static Skid.Engine.Raylib.Tests.Pixels;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// The UI gallery driven headless by keyboard, gamepad and mouse, and shown in the game's window at two
/// sizes: the screenshots must put each widget where the layout (the same scene built headless at that
/// size) puts it, legibly and scaled alike.
/// </summary>
[Collection(GalleryCollection.Name)]
public sealed class UiGalleryTests(ITestOutputHelper output)
{
    private sealed class Gallery : SceneTest
    {
        public readonly RecordingPainter Painter;

        /// <summary>
        /// Register runs as the base constructor's argument, so the scene is known by name before
        /// the base class is given it. The step at the end runs a first frame, so tests can read
        /// focus, rectangles and drawing calls straight away.
        /// </summary>
        public Gallery(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight) : base(Register())
        {
            Input.GamepadCount = 1;
            Painter = RecordDrawing(width, height);
            Step();
        }

        private static HostOptions Register()
        {
            SceneRegistry.Register(UiGallery.Name, UiGallery.Build);
            return new HostOptions { Scene = UiGallery.Name };
        }

        public void Click(string widget) => Click(Rect(widget));

        /// <summary>
        /// Needs exactly one active canvas, as Single throws otherwise. The first object of that
        /// name wins, and an unknown name throws.
        /// </summary>
        public RectTransform Rect(string name) =>
            Canvas.Active.Single().GetComponentsInChildren<RectTransform>().First(r => r.SceneObject.Name == name);

        public string? Focused => EventSystem.Current?.Selected?.Name;
        public string Status => Rect("Status").SceneObject.GetComponent<Label>()!.Text;
        /// <summary>
        /// The cast to a nullable makes "no outline" come back as null and not as an empty
        /// rectangle. Two outlines in the recorded calls would throw, so reading this also checks
        /// that at most one widget is framed.
        /// </summary>
        public RectF? FocusOutline => Painter.Calls.Where(c => c.Kind == "outline").Select(c => (RectF?)c.Rect).SingleOrDefault();
    }

    [Fact]
    public void Gallery_IsUsableByKeyboard_WithTheFocusFramed()
    {
        using var g = new Gallery();
        Assert.Equal("Button", g.Focused);
        var frame = g.FocusOutline ?? throw new Xunit.Sdk.XunitException("no focus frame drawn");
        Assert.True(frame.Contains(g.Rect("Button").ScreenCenter));
        g.Tap(Engine.Key.Down); // over the disabled button
        Assert.Equal("Counter", g.Focused);
        g.Tap(Engine.Key.Enter);
        Assert.Equal("Counter at 1", g.Status);
        g.Tap(Engine.Key.Down);
        g.Tap(Engine.Key.Enter);
        Assert.Equal("Disabled button enabled", g.Status);
        // The same widget that was skipped on the way down now takes the focus, since Enter has
        // just enabled it: the first Up returns to the counter, the second reaches it.
        g.Tap(Engine.Key.Up);
        g.Tap(Engine.Key.Up);
        Assert.Equal("Disabled", g.Focused);
        g.Tap(Engine.Key.Right);
        // The frame must have moved along with the focus, whichever widget lies to the right.
        Assert.True(g.FocusOutline!.Value.Contains(g.Rect(g.Focused!).ScreenCenter));
    }

    [Fact]
    public void Gallery_IsUsableByGamepad_DropdownIncluded()
    {
        using var g = new Gallery();
        g.Tap(GamepadButton.DpadRight);
        Assert.Equal("Slider", g.Focused);
        g.Tap(GamepadButton.DpadDown);
        Assert.Equal("Quality", g.Focused);
        // Opens the dropdown, which moves the focus to its first item. Two steps down reach the
        // third, "High", and the next press picks it and hands the focus back to the dropdown.
        g.Tap(GamepadButton.South);
        Assert.StartsWith("Item 0", g.Focused);
        g.Tap(GamepadButton.DpadDown);
        g.Tap(GamepadButton.DpadDown);
        g.Tap(GamepadButton.South);
        Assert.Equal("Quality: High", g.Status);
        Assert.Equal("Quality", g.Focused);
    }

    [Fact]
    public void Gallery_IsUsableByMouse_AndIgnoresTheDisabledButton()
    {
        using var g = new Gallery();
        g.Click("Counter");
        g.Click("Counter");
        Assert.Equal("Counter at 2", g.Status);
        g.Click("Disabled");
        // The status still shows the counter's last text, so the click on the disabled button had
        // no effect there.
        Assert.Equal("Counter at 2", g.Status);
        g.Click("Mute");
        Assert.Equal("Sound on", g.Status);
        Assert.Equal("Mute", g.Focused);
    }

    public static TheoryData<int, int> WindowSizes() => new() { { 1280, 720 }, { 1920, 1080 } };

    [WindowTheory]
    [MemberData(nameof(WindowSizes))]
    public void Gallery_ShowsItsWidgetsLegibly_WhereTheLayoutPutsThem(int width, int height)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"skid-uigallery-{width}x{height}-{Environment.ProcessId}.png");
        // Removes a leftover of the same name, so that an old picture can't be taken for this
        // run's.
        File.Delete(shot);
        AppProcess.Screenshot(output, shot, "--scene", UiGallery.Name, "--frames", "30", "--width", $"{width}", "--height", $"{height}");
        var img = PngImage.Load(shot);
        Assert.Equal((width, height), (img.Width, img.Height));
        using var g = new Gallery(width, height);
        // Pixels per canvas unit: 1 at 720 high, 1.5 at 1080. Offsets given in canvas units are
        // multiplied by it, and measured pixels are divided by it.
        var scale = height / 720f;
        var failures = new List<string>();
        // Collects failures instead of stopping at the first, so one run reports on all the
        // widgets.
        void Check(string what, bool ok, string detail)
        {
            output.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}: {detail}");
            if (!ok) failures.Add($"{what} ({detail})");
        }

        // Text: bright pixels in the title, spanning a width that grows with the window like the layout.
        var title = g.Rect("Title").ScreenRect();
        var titleShare = Share(img, title, c => Lum(c) > 0.8f);
        var span = BrightSpan(img, title) / scale;
        // The upper bound on the share catches a title box that is filled with brightness instead
        // of showing letters.
        Check("title text", titleShare is > 0.01f and < 0.5f && span is > 120 and < 300, $"{titleShare:P1} bright, {span:0} canvas units wide");
        var status = g.Rect("Status").ScreenRect();
        Check("status text", Share(img, status, c => Lum(c) > 0.8f) > 0.02f, "bright pixels in the status line");

        // The green counter button, as wide as the layout makes it.
        var counter = g.Rect("Counter").ScreenRect();
        // Probes near the left edge, halfway up, to read the button's own colour and not its
        // caption.
        var green = Mean(img, new Vector2(counter.X + 8 * scale, counter.Center.Y), 2);
        Check("counter button colour", green.G > green.R + 0.15f && green.G > green.B + 0.1f, Fmt(green));
        var run = Run(img, new Vector2(counter.Center.X, counter.Y + 6 * scale), c => c.G > c.R + 0.15f && c.G > c.B + 0.1f); // above the caption
        // Three pixels of slack allow for rounding and for blended edge pixels.
        Check("counter button width", MathF.Abs(run - counter.Width) <= 3, $"{run} px against {counter.Width:0} px laid out");

        // The focused button carries the accent frame just outside its rectangle.
        var button = g.Rect("Button").ScreenRect();
        // 3.5 canvas units above the top edge, which is 5.25 px at 1080 high. The same offset is
        // used below for an unfocused widget, so the two probes differ only in focus.
        var frameColour = Mean(img, new Vector2(button.Center.X, button.Y - 3.5f * scale), 1);
        Check("focus frame", IsAccent(frameColour), Fmt(frameColour));
        var besideDisabled = Mean(img, new Vector2(g.Rect("Disabled").ScreenRect().Center.X, g.Rect("Disabled").ScreenRect().Y - 3.5f * scale), 1);
        Check("no frame on unfocused widgets", !IsAccent(besideDisabled), Fmt(besideDisabled));

        // The slider's fill covers its value (40 %) and stops there.
        var slider = g.Rect("Slider").ScreenRect();
        // The probes at 20 % and 70 % of the width lie well to either side of the 40 % mark, clear
        // of its edge.
        var filled = Mean(img, new Vector2(slider.X + slider.Width * 0.2f, slider.Center.Y), 2);
        var empty = Mean(img, new Vector2(slider.X + slider.Width * 0.7f, slider.Center.Y), 2);
        Check("slider fill", IsAccent(filled) && !IsAccent(empty), $"{Fmt(filled)} then {Fmt(empty)}");

        // The radial gauge (40 %) sweeps clockwise from the top: upper right filled, upper left not.
        var radial = g.Rect("Radial").ScreenRect();
        var r = radial.Width / 2;
        // 40 % of a turn is 144° clockwise from the top. This point lies about 27° past the top,
        // inside the sweep; its mirror image lies at about 333°, outside it. Both are about 0.67
        // of the radius from the centre.
        var upperRight = Mean(img, radial.Center + new Vector2(0.3f * r, -0.6f * r), 2);
        var upperLeft = Mean(img, radial.Center + new Vector2(-0.3f * r, -0.6f * r), 2);
        Check("radial fill starts at the top, clockwise", upperRight.B > 0.8f && upperLeft.B < 0.3f, $"{Fmt(upperRight)} / {Fmt(upperLeft)}");

        // The striped sprite's radial fill shows the texture, masked to the same sweep.
        var dial = g.Rect("Radial Sprite").ScreenRect();
        // The upper right quarter covers 0° to 90°, wholly inside the 144° sweep, so both stripe
        // colours must show in it. The 2 px inset keeps it off the centre lines and the outer
        // edge.
        var quarter = new RectF(dial.Center.X + 2, dial.Y + 2, dial.Width / 2 - 4, dial.Height / 2 - 4);
        var yellow = Share(img, quarter, c => c.R > 0.8f && c.G > 0.7f && c.B < 0.5f);
        var purple = Share(img, quarter, c => c.B > 0.45f && c.R < 0.45f && c.G < 0.35f);
        // The same box moved to the upper left quarter, 270° to 360°, which the sweep doesn't
        // reach.
        var leftQuarter = Share(img, quarter with { X = dial.X + 2 }, c => Lum(c) > 0.25f);
        Check("radial sprite masks its texture", yellow > 0.2f && purple > 0.2f && leftQuarter < 0.02f, $"{yellow:P0} yellow, {purple:P0} purple, {leftQuarter:P0} lit to the left");

        // The screenshot is deleted only after this passes, so a failure leaves it at the path in
        // the message.
        Assert.True(failures.Count == 0, $"{width}×{height}: " + string.Join("; ", failures) + $" — see {shot}");
        File.Delete(shot);
    }

    private static bool IsAccent((float R, float G, float B) c) => c.R > 0.75f && c.G is > 0.35f and < 0.75f && c.B < 0.35f;
    /// <summary>
    /// The fraction of a box's pixels that pass the test. The box is clipped to the image, and one
    /// with no pixels left in it gives 0 instead of dividing by zero.
    /// </summary>
    private static float Share(PngImage img, RectF box, Func<(float R, float G, float B), bool> test)
    {
        int hits = 0, n = 0;
        for (var y = Math.Max(0, (int)box.Y); y < Math.Min(img.Height, (int)box.YMax); y++)
            for (var x = Math.Max(0, (int)box.X); x < Math.Min(img.Width, (int)box.XMax); x++, n++)
                if (test(img[x, y])) hits++;
        return n == 0 ? 0 : (float)hits / n;
    }

    /// <summary>Pixels from the leftmost to the rightmost bright column inside a rectangle.</summary>
    private static int BrightSpan(PngImage img, RectF box)
    {
        // Starting values that any bright pixel replaces; right stays at -1 if there is none, and
        // the span is then 0.
        int left = int.MaxValue, right = -1;
        for (var y = Math.Max(0, (int)box.Y); y < Math.Min(img.Height, (int)box.YMax); y++)
            for (var x = Math.Max(0, (int)box.X); x < Math.Min(img.Width, (int)box.XMax); x++)
                if (Lum(img[x, y]) > 0.8f) { left = Math.Min(left, x); right = Math.Max(right, x); }
        // Both end columns count: bright columns from 10 to 14 give 5. Dark gaps between letters
        // are included.
        return right < 0 ? 0 : right - left + 1;
    }

    /// <summary>Width of the horizontal run of pixels passing <paramref name="inside"/> through a point.</summary>
    private static int Run(PngImage img, Vector2 through, Func<(float R, float G, float B), bool> inside)
    {
        // The starting pixel itself isn't tested, so the result is at least 1 even where the
        // colour is missing. The walk stops at the image's edges.
        int y = (int)through.Y, left = (int)through.X, right = (int)through.X;
        while (left > 0 && inside(img[left - 1, y])) left--;
        while (right < img.Width - 1 && inside(img[right + 1, y])) right++;
        return right - left + 1;
    }
}
