using Skid.App;
using Skid.Engine;

namespace Skid.App.Tests;

public class AppMainTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AppMain.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void HeadlessRun_OfTheEmptyScene_RunsTheFramesAndExitsZero()
    {
        var (code, _, err) = Run("--headless", "--scene", "Empty", "--frames", "600");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(600, Time.FrameCount);
        var spinner = Scenes.FindObjectOfType<Spinner>()!;
        // Ten seconds at 90°/s: 900°, so it faces backwards.
        var forward = spinner.Transform.Forward;
        Assert.Equal(-1f, forward.Z, 3);
        Assert.Equal(0f, forward.X, 3);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--scene", "NoSuchScene", "--frames", "5" }, 2, "Unknown scene 'NoSuchScene'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--frames", "-1" }, 1, "--frames must be 0 or more")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--profile", "../escape" }, 1, "--profile '../escape'")]
    public void BadOrUnrunnableOptions_GiveAClearErrorAndExitCode(string[] args, int expectedCode, string expectedError)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedError, err);
    }

    [Fact]
    public void Run_WithoutScene_OpensTheStartScreen_OrSaysThereIsNone()
    {
        var (code, _, err) = Run("--headless", "--frames", "5");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.NotNull(Scenes.FindObjectOfType<AttentionUI>());

        var saved = AppMain.StartScene;
        AppMain.StartScene = null;
        try
        {
            (code, _, err) = Run("--headless", "--frames", "5");
            Assert.Equal(2, code);
            Assert.Contains("No start scene", err);
        }
        finally
        {
            AppMain.StartScene = saved;
        }
    }

    [Fact]
    public void ListScenes_NamesTheRegisteredScenes()
    {
        var (code, output, _) = Run("--list-scenes");
        Assert.Equal(0, code);
        Assert.Contains("Empty", output.Split('\n', StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Options_ReachTheApplicationServices()
    {
        var (code, _, _) = Run("--headless", "--scene", "Empty", "--frames", "1", "--mobile", "--language", "de");
        Assert.Equal(0, code);
        Assert.True(Application.IsMobile);
        Assert.Equal(RuntimePlatform.Mobile, Application.Platform);
        Assert.Equal("German", Application.SystemLanguage);
        Assert.True(Application.IsHeadless);
    }
}
