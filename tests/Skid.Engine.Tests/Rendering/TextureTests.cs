namespace Skid.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Theory]
    [InlineData(4, 0)] // one past the right edge would be the next row's first pixel
    [InlineData(-1, 1)] // one before the left edge would be the previous row's last pixel
    [InlineData(0, 3)]
    [InlineData(0, -1)]
    public void Pixels_OutsideTheImage_ThrowAndChangeNothing(int x, int y)
    {
        var t = new Texture2D(4, 3, "probe");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(x, y, Color.White));
        Assert.Contains($"pixel ({x}, {y}) is outside the 4×3 texture 'probe'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(x, y));
        Assert.All(t.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Pixels_AtTheCorners_RoundTrip()
    {
        var t = new Texture2D(4, 3);
        var red = Color.FromBytes(255, 0, 0, 255);
        t.SetPixel(3, 2, red);
        t.SetPixel(0, 0, Color.White);
        Assert.Equal(red, t.GetPixel(3, 2));
        Assert.Equal(Color.White, t.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 0, 0), t.GetPixel(3, 0));
    }
}
