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
