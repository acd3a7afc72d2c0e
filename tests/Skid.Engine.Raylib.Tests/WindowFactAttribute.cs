namespace Skid.Engine.Raylib.Tests;

/// <summary>A theory that needs a display (a desktop or Xvfb; run-tests.sh starts one); skipped with the
/// reason when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: set DISPLAY or install Xvfb (run-tests.sh then starts one)";
    }
}

/// <summary>A test that starts a virtual display of its own (<see cref="PrivateDisplay"/>); skipped with the
/// reason when Xvfb is not installed.</summary>
public sealed class PrivateDisplayFactAttribute : FactAttribute
{
    public PrivateDisplayFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))))
            Skip = "Xvfb is not installed";
    }
}

/// <summary>A fact that needs a display; skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: set DISPLAY or install Xvfb (run-tests.sh then starts one)";
    }
}
