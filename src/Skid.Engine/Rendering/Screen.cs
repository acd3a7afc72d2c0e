namespace Skid.Engine;

/// <summary>Size of the drawing surface in pixels, for the current runtime (a fresh runtime starts at the
/// default). The window backend sets it each frame; headless runs keep the default 1280×720 so cameras and
/// UI layout behave as in the default window.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static int Width => RenderWorld.Current.ScreenWidth;
    public static int Height => RenderWorld.Current.ScreenHeight;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be positive, got {width}×{height}");
        var world = RenderWorld.Current;
        world.ScreenWidth = width;
        world.ScreenHeight = height;
    }
}
