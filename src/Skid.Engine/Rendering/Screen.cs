namespace Skid.Engine;

/// <summary>Size of the drawing surface in pixels. The window backend sets it each frame; headless runs
/// keep the default 1280×720 so cameras and UI layout behave as in the default window.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be positive, got {width}×{height}");
        Width = width;
        Height = height;
    }
}
