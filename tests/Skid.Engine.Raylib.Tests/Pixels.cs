using System.Numerics;

namespace Skid.Engine.Raylib.Tests;

/// <summary>Colour probes shared by the screenshot checks.</summary>
internal static class Pixels
{
    public static float Lum((float R, float G, float B) c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    public static string Fmt((float R, float G, float B) c) => $"rgb({c.R:0.00}, {c.G:0.00}, {c.B:0.00})";

    /// <summary>Mean colour of the square of <paramref name="radius"/> pixels around a point; edges are clamped so probes near the border still read.</summary>
    public static (float R, float G, float B) Mean(PngImage img, Vector2 p, int radius = 3)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = (int)p.Y - radius; y <= (int)p.Y + radius; y++)
            for (var x = (int)p.X - radius; x <= (int)p.X + radius; x++)
            {
                var c = img[Math.Clamp(x, 0, img.Width - 1), Math.Clamp(y, 0, img.Height - 1)];
                r += c.R; g += c.G; b += c.B; n++;
            }
        return (r / n, g / n, b / n);
    }
}
