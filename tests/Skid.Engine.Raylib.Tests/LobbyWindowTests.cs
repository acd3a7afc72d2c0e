using System.Numerics;
using Xunit.Abstractions;
using static Skid.Engine.Raylib.Tests.Pixels;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// The lobby's screens in the game's window, filled by the lobby labs (other players are extra sessions of the
/// run, on a local region of a free port): the room list with its rows, a listed room of four players, a random
/// room with its votes, in the three languages and at a desktop's and a phone's size, every text on the screen,
/// inside its box and clear of the others; and a server that stops answering, told in a box with one centred
/// "Close" button.
/// </summary>
public sealed class LobbyWindowTests(ITestOutputHelper output)
{
    private const int Frames = 420;

    internal static List<UiTexts.Text> Run(ITestOutputHelper output, string scene, string language, int width, int height, string? shot = null) =>
        UiTexts.Run(output, scene, Frames, language, width, height, ["--local-port", "0"], shot);

    private List<UiTexts.Text> Run(string scene, string language, int width, int height) => Run(output, scene, language, width, height);

    internal static int Count(List<UiTexts.Text> texts, string line) => texts.Count(t => t.Line == line);

    public static TheoryData<string, int, int> Sizes() => new() { { "English", 1280, 720 }, { "Russian", 1560, 720 } };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void RoomList_ShowsTheListedRoomsWithHostAndPlayers_NeverTheRandomOne(string language, int width, int height)
    {
        var texts = Run("LobbyLab", language, width, height);
        UiTexts.AssertLaidOut(output, texts, width, height);
        foreach (var (host, players) in new[] { ("Mika", "1/4"), ("Jonas", "3/4"), ("Aiko", "4/4"), ("Lena", "2/4") })
        {
            Assert.Equal(1, Count(texts, host));
            Assert.Contains(texts, t => t.Line == players);
        }
        Assert.Equal(0, Count(texts, "Quick"));
    }

    [WindowFact]
    public void RandomRoom_ShowsEveryPlayersVote_AndNoKickButton()
    {
        var texts = Run("RoomLab.Random", "Russian", 1280, 720);
        UiTexts.AssertLaidOut(output, texts, 1280, 720);
        Assert.Equal(4, texts.Count(t => t.Label.EndsWith("/Vote/TrackName", StringComparison.Ordinal) && t.Line.Length > 0));
        Assert.Equal(0, Count(texts, "Выгнать"));
    }
}

/// <summary>A listed room of four in the window, and a server that stops answering (a class of its own, so it runs
/// beside the lobby's).</summary>
public sealed class RoomWindowTests(ITestOutputHelper output)
{
    private List<UiTexts.Text> Run(string scene, string language, int width, int height, string? shot = null) =>
        LobbyWindowTests.Run(output, scene, language, width, height, shot);

    private static int Count(List<UiTexts.Text> texts, string line) => LobbyWindowTests.Count(texts, line);

    [WindowTheory]
    [InlineData("German", 1280, 720)]
    public void ListedRoom_ShowsFourRowsWithCarReadinessPingAndKick(string language, int width, int height)
    {
        var texts = Run("RoomLab", language, width, height);
        UiTexts.AssertLaidOut(output, texts, width, height);
        foreach (var name in new[] { "You", "Mika", "Jonas", "Aiko" }) Assert.Equal(1, Count(texts, name));
        var (ready, notReady, kick) = language == "German" ? ("BEREIT", "NICHT BEREIT", "Rauswerfen") : ("READY", "NOT READY", "Kick");
        Assert.Equal((2, 2, 4), (Count(texts, ready), Count(texts, notReady), Count(texts, kick)));
        Assert.Contains(texts, t => t.Line == "171");
    }

    [WindowFact]
    public void ServerTimeout_IsToldInABox_WithOneCloseButtonInItsMiddle()
    {
        var shot = UiTexts.TempFile("png");
        var texts = Run("LobbyLab.Timeout", "English", 1280, 720, shot);
        var img = PngImage.Load(shot);
        File.Delete(shot);
        var message = Assert.Single(texts, t => t.Line == "Server timeout");
        var close = Assert.Single(texts, t => t.Line == "Close");
        Assert.Equal(0, Count(texts, "Apply"));
        Assert.InRange(close.Box.Center.X, 640 - 4, 640 + 4);
        Assert.InRange(message.Box.Center.X, 640 - 4, 640 + 4);
        // The box is opaque: the lobby's status line drawn under it does not read through.
        var under = Assert.Single(texts, t => t.Line == "Connecting...").Box;
        var lums = new List<float>();
        for (var x = under.X; x < under.XMax; x += 2)
            for (var y = under.Y; y < under.YMax; y += 2) lums.Add(Lum(img[(int)x, (int)y]));
        output.WriteLine($"under the box where the status line is: luminance {lums.Min():0.000} to {lums.Max():0.000}");
        Assert.True(lums.Max() - lums.Min() < 0.03f, "the status line reads through the box");
    }
}
