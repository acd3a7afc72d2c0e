using System.Globalization;
using Xunit.Abstractions;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// The texts the game's window drew in a run's last frame (<c>--ui-texts</c>), with their boxes on screen and
/// their labels' boxes, and the check that a screen is laid out: every text on the screen and inside its label,
/// no two labels' texts overlapping or touching.
/// </summary>
internal static class UiTexts
{
    public sealed record Text(string Line, RectF Box, RectF LabelBox, string Label);

    public static List<Text> Run(ITestOutputHelper output, string scene, int frames, string language, int width, int height, string[]? extra = null, string? shot = null)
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

    public static string TempFile(string extension) => Path.Combine(Path.GetTempPath(), $"skid-layout-{Guid.NewGuid():N}.{extension}");

    private static Text Parse(string line)
    {
        var f = line.Split('\t');
        float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new Text(f[0], new RectF(N(1), N(2), N(3), N(4)), new RectF(N(5), N(6), N(7), N(8)), f[9]);
    }

    /// <summary>Every text on the screen and inside its label's box (a pixel of rounding allowed), and no two
    /// texts of different labels sharing a line closer than a small gap.</summary>
    public static void AssertLaidOut(ITestOutputHelper output, List<Text> texts, int width, int height)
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
