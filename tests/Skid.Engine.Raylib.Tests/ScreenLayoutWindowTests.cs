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
        // A fixed frame time shows the same moment of the race every run: with the measured one, a loaded machine's
        // long frames catch the ranking rows at a random moment, now and then sliding past each other to new places.
        string[] fixedTime = ["--frame-time", "0.0166667"];
        var texts = Run(track, 400, language, width, height, phone ? [.. fixedTime, "--mobile"] : fixedTime);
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

    private List<UiTexts.Text> Run(string scene, int frames, string language, int width, int height, string[]? extra = null, string? shot = null) =>
        UiTexts.Run(output, scene, frames, language, width, height, extra, shot);

    private static string TempFile(string extension) => UiTexts.TempFile(extension);

    private void AssertLaidOut(List<UiTexts.Text> texts, int width, int height) => UiTexts.AssertLaidOut(output, texts, width, height);
}
