/*
 * Loads a PNG into packed bytes and serves each pixel as three floats from 0 to 1.
 */
using StbImageSharp;

namespace Skid.Engine.Raylib.Tests;

/// <summary>A screenshot read from its PNG file into float channels.</summary>
internal sealed class PngImage
{
    private readonly byte[] _rgb;

    private PngImage(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        _rgb = image.Data;
    }

    public int Width { get; }
    public int Height { get; }

    public (float R, float G, float B) this[int x, int y]
    {
        get
        {
            // Rows run from the top, three bytes a pixel: in a 1280 wide image, (2, 1) starts at
            // byte 3846.
            var i = (y * Width + x) * 3;
            return (_rgb[i] / 255f, _rgb[i + 1] / 255f, _rgb[i + 2] / 255f);
        }
    }

    public static PngImage Load(string path)
    {
        using var file = File.OpenRead(path);
        // Asking for three channels keeps the indexer's step of 3 right for files with alpha too.
        return new PngImage(ImageResult.FromStream(file, ColorComponents.RedGreenBlue));
    }
}
