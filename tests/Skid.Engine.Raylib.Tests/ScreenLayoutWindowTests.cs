using System.Globalization;
using System.Numerics;
using Skid.Game.Race.Labs;
using Xunit.Abstractions;
using static Skid.Engine.Raylib.Tests.Pixels;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// The result screens, the in-race display and the loading screen in the game's window, with the boxes of
/// every text the UI drew in the last frame (<c>--ui-texts</c>, measured with the real fonts): in each of the
/// three languages and at 1280×720, at 1920×1080 and at a 19.5:9 phone's 1560×720, no text may overlap
/// another, run out of its label's box or off the screen; the result screens show no in-race button, and the
/// loading screen's bar is filled to its percentage.
/// </summary>
public sealed class ScreenLayoutWindowTests(ITestOutputHelper output)
{
    private sealed record Text(string Line, RectF Box, RectF LabelBox, string Label);

    public static TheoryData<string, string, int, int> ResultScreens() => new()
    {
        { ResultsLab.RaceScene, "German", 1280, 720 },
        { ResultsLab.RaceScene, "Russian", 1560, 720 },
        { ResultsLab.RaceScene, "English", 1920, 1080 },
        { ResultsLab.DriftScene, "Russian", 1280, 720 },
        { ResultsLab.DriftScene, "German", 1560, 720 },
        { ResultsLab.DriftScene, "English", 1920, 1080 },
    };

    [WindowTheory]
    [MemberData(nameof(ResultScreens))]
    public void ResultScreen_TextsNeitherOverlapNorRunOut_AndNoInRaceButtonShows(string scene, string language, int width, int height)
    {
        var texts = Run(scene, ResultsLab.SettledFrame, language, width, height);
        Assert.True(texts.Count >= 20, $"only {texts.Count} texts drawn");
        Assert.All(texts, t => Assert.Contains("/Results/", t.Label));
        AssertLaidOut(texts, width, height);
    }

    public static TheoryData<string, string, int, int, bool> Displays() => new()
    {
        { "Track_CoastLoop", "Russian", 1560, 720, true },
        { "Track_DriftYard", "German", 1280, 720, false },
        { "Track_CoastLoop", "English", 1920, 1080, false },
    };

    [WindowTheory]
    [MemberData(nameof(Displays))]
    public void InRaceDisplay_TextsNeitherOverlapNorRunOut(string track, string language, int width, int height, bool phone)
    {
        var texts = Run(track, 400, language, width, height, phone ? ["--mobile"] : []);
        Assert.True(texts.Count(t => t.Label.Contains("/HUD/", StringComparison.Ordinal)) >= 5, "the display is not up");
        AssertLaidOut(texts, width, height);
    }

    [WindowFact]
    public void LoadingScreen_ShowsTheTrack_AndItsBarFilledToThePercentage()
    {
        var shot = TempFile("png");
        var texts = Run(ResultsLab.LoadingScene, 20, "English", 1280, 720, [], shot);
        AssertLaidOut(texts, 1280, 720);
        Assert.Contains(texts, t => t.Line == "Loading 63%");
        Assert.Contains(texts, t => t.Label.EndsWith("/TrackName", StringComparison.Ordinal) && t.Line.Length > 0);
        var img = PngImage.Load(shot);
        File.Delete(shot);
        // The bar runs 64 px in from either side, 60 px above the bottom, 12 px tall.
        const float left = 64, right = 1280 - 64, y = 720 - 66;
        var filled = Mean(img, new Vector2(left + 0.3f * (right - left), y), 2);
        var empty = Mean(img, new Vector2(left + 0.85f * (right - left), y), 2);
        var beyond = Mean(img, new Vector2(left + 0.63f * (right - left) + 12, y), 2);
        output.WriteLine($"filled {Fmt(filled)}, beyond the fill {Fmt(beyond)}, empty {Fmt(empty)}");
        Assert.True(filled.R > 0.8f && filled.G > 0.4f && filled.B < 0.3f, $"the filled part is not the accent colour: {Fmt(filled)}");
        var background = Mean(img, new Vector2(640, 720 - 24), 2);
        Assert.True(Lum(empty) < 0.25f && Lum(empty) > Lum(background) + 0.03f, $"the empty track {Fmt(empty)} against the background {Fmt(background)}");
        Assert.True(Lum(beyond) < 0.25f, $"the bar is filled past its percentage: {Fmt(beyond)}");
    }

    private List<Text> Run(string scene, int frames, string language, int width, int height, string[]? extra = null, string? shot = null)
    {
        var keepShot = shot is not null;
        shot ??= TempFile("png");
        var textsFile = TempFile("tsv");
        try
        {
            AppProcess.Screenshot(output, shot, ["--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--language", language,
                "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
                "--profile", $"layout{Environment.ProcessId}{Guid.NewGuid():N}"[..40], "--ui-texts", textsFile, .. extra ?? []]);
            return File.ReadAllLines(textsFile).Select(Parse).ToList();
        }
        finally
        {
            File.Delete(textsFile);
            if (!keepShot) File.Delete(shot);
        }
    }

    private static string TempFile(string extension) => Path.Combine(Path.GetTempPath(), $"skid-layout-{Guid.NewGuid():N}.{extension}");

    private static Text Parse(string line)
    {
        var f = line.Split('\t');
        float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new Text(f[0], new RectF(N(1), N(2), N(3), N(4)), new RectF(N(5), N(6), N(7), N(8)), f[9]);
    }

    /// <summary>Every text on the screen and inside its label's box (a pixel of rounding allowed), and no two
    /// texts of different labels sharing a line closer than a small gap.</summary>
    private void AssertLaidOut(List<Text> texts, int width, int height)
    {
        var faults = new List<string>();
        foreach (var t in texts)
        {
            output.WriteLine($"{t.Line} @ {t.Box} in {t.LabelBox} ({t.Label})");
            var b = t.Box;
            if (b.X < -1 || b.Y < -1 || b.XMax > width + 1 || b.YMax > height + 1) faults.Add($"\"{t.Line}\" runs off the screen: {b}");
            var l = t.LabelBox;
            if (b.X < l.X - 1 || b.XMax > l.XMax + 1 || b.Y < l.Y - 1 || b.YMax > l.YMax + 1)
                faults.Add($"\"{t.Line}\" runs out of its box {l}: {b} ({t.Label})");
        }
        // Texts of different labels side by side need a gap, or they read as one ("TIMERACE TIME").
        const float Gap = 8;
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
            {
                if (texts[i].Label == texts[j].Label && texts[i].LabelBox == texts[j].LabelBox) continue; // lines of one label
                RectF a = texts[i].Box, b = texts[j].Box;
                var dx = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
                var dy = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                if (dx > -Gap && dy > 1) faults.Add($"\"{texts[i].Line}\" ({texts[i].Label}) overlaps or touches \"{texts[j].Line}\" ({texts[j].Label})");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
