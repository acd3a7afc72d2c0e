using System.Numerics;
using Skid.Engine;
using Skid.Testing;
using Xunit.Abstractions;
using static Skid.Engine.Raylib.Tests.Pixels;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// The cars as a player sees them: in the shop the car on the turntable shows its wheels (silver rims in
/// dark tyres below the body) and a rounded body (a row across it passes through many shades, where a box
/// shows one per face); and at High the sun's shadows leave a flat lit panel (a bonnet seen from above)
/// smooth, with no stripes of the surface shadowing itself, while they do fall on the ground beside the car.
/// </summary>
[Collection(GalleryCollection.Name)]
public sealed class CarLooksWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Shop_ShowsTheCar_WithVisibleWheels_AndARoundedBody()
    {
        var shot = Shot("shop");
        // Fixed frames, so the camera's flight to the turntable has ended the same way every run.
        AppProcess.Screenshot(output, shot, "--scene", "ShopLab", "--frame-time", "0.0166667", "--frames", "400");
        var img = PngImage.Load(shot);

        // The first car is shown in its first paint, a red: deep red pixels right of the shop's panel.
        var (x0, y0, x1, y1) = (600, 150, img.Width - 20, 600);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (IsRedPaint(img[x, y]))
                {
                    (minX, minY) = (Math.Min(minX, x), Math.Min(minY, y));
                    (maxX, maxY) = (Math.Max(maxX, x), Math.Max(maxY, y));
                }
        Assert.True(maxX - minX > 150 && maxY - minY > 60, $"no car body in view (paint box {minX},{minY} to {maxX},{maxY})\nscreenshot: {shot}");
        var height = maxY - minY;

        // Rims: bright neutral pixels with a tyre's near-black close by, from the body's middle down to below it.
        var rims = 0;
        for (var y = minY + height / 2; y < Math.Min(img.Height - 13, maxY + height / 3); y++)
            for (var x = minX; x <= maxX; x++)
                if (IsRim(img[x, y]) && DarkWithin(img, x, y, 12)) rims++;

        // Shades along rows through the body: a lofted body turns through many, a box shows a flat one per face.
        var shades = 0;
        for (var y = minY + height * 3 / 10; y < minY + height * 7 / 10; y += 4)
            shades = Math.Max(shades, DistinctShades(img, y, minX, maxX));
        output.WriteLine($"body box ({minX},{minY})–({maxX},{maxY}); rim pixels by tyres {rims}; most shades in a row {shades}");
        Assert.True(rims >= 30, $"no wheels show: {rims} rim pixels next to tyres\nscreenshot: {shot}");
        Assert.True(shades > 4, $"the body is flat-faced: at most {shades} shades in a row across it\nscreenshot: {shot}");
        File.Delete(shot);
    }

    [WindowFact]
    public void HighShadows_LeaveAFlatLitPanelSmooth_AndFallOnTheGround()
    {
        var high = Shot("carlab-high");
        var medium = Shot("carlab-medium");
        AppProcess.Screenshot(output, high, "--scene", CarLab.TopSceneName, "--quality", "High", "--frame-time", "0.0166667", "--frames", "30");
        AppProcess.Screenshot(output, medium, "--scene", CarLab.TopSceneName, "--quality", "Medium", "--frame-time", "0.0166667", "--frames", "30");
        var withShadows = PngImage.Load(high);
        var without = PngImage.Load(medium);
        using var lab = new CarLabLayout();

        var bonnet = lab.ToScreen(lab.BonnetCentre());
        var striped = Roughness(withShadows, bonnet);
        var plain = Roughness(without, bonnet);
        output.WriteLine($"bonnet at {bonnet}: roughness {striped:0.0000} with shadows, {plain:0.0000} without; {Fmt(Mean(withShadows, bonnet, 2))}");
        // Where the roof's shadow falls on the apron, the ground is darker than without real shadows.
        var ground = lab.ToScreen(lab.RoofShadowOnGround());
        var dark = Lum(Mean(withShadows, ground, 2));
        var bare = Lum(Mean(without, ground, 2));
        output.WriteLine($"the roof's shadow on the ground at {ground}: {dark:0.00} with shadows, {bare:0.00} without");
        Assert.True(dark < bare - 0.08f, $"the car's shadow does not darken the ground at High ({dark:0.00} against {bare:0.00})\nscreenshots: {high} {medium}");
        Assert.True(striped < plain * 1.5f + 0.004f, $"the lit bonnet is striped at High: roughness {striped:0.0000} against {plain:0.0000} without shadows\nscreenshots: {high} {medium}");
        File.Delete(high);
        File.Delete(medium);
    }

    private static string Shot(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"skid-{name}-{Environment.ProcessId}.png");
        File.Delete(path);
        return path;
    }

    private static bool IsRedPaint((float R, float G, float B) c) => c.R > 0.3f && c.R > 2.2f * c.G && c.R > 2.2f * c.B;

    private static bool IsRim((float R, float G, float B) c) =>
        Lum(c) > 0.45f && MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.08f;

    private static bool DarkWithin(PngImage img, int x, int y, int radius)
    {
        for (var dy = -radius; dy <= radius; dy += 2)
            for (var dx = -radius; dx <= radius; dx += 2)
            {
                var px = Math.Clamp(x + dx, 0, img.Width - 1);
                var py = Math.Clamp(y + dy, 0, img.Height - 1);
                if (Lum(img[px, py]) < 0.08f) return true;
            }
        return false;
    }

    /// <summary>Paint shades along row <paramref name="y"/>: luminance in steps of 1/40, counting only steps
    /// that at least three of the row's paint pixels share (edges blend into a step or two of their own).</summary>
    private static int DistinctShades(PngImage img, int y, int x0, int x1)
    {
        var counts = new Dictionary<int, int>();
        for (var x = x0; x <= x1; x++)
        {
            var c = img[x, y];
            if (!IsRedPaint(c)) continue;
            var level = (int)(Lum(c) * 40);
            counts[level] = counts.GetValueOrDefault(level) + 1;
        }
        return counts.Values.Count(n => n >= 3);
    }

    /// <summary>Mean absolute Laplacian of luminance over a 9×9 patch: what stripes a few pixels apart raise,
    /// and a smooth shade does not.</summary>
    private static float Roughness(PngImage img, Vector2 centre)
    {
        float sum = 0;
        var n = 0;
        for (var y = (int)centre.Y - 4; y <= (int)centre.Y + 4; y++)
            for (var x = (int)centre.X - 4; x <= (int)centre.X + 4; x++)
            {
                var c = Lum(img[x, y]);
                var around = Lum(img[x - 1, y]) + Lum(img[x + 1, y]) + Lum(img[x, y - 1]) + Lum(img[x, y + 1]);
                sum += MathF.Abs(4 * c - around);
                n++;
            }
        return sum / n;
    }

    /// <summary>The car lab's top view built headless at the window's size: where its car's panels are and
    /// where points land on screen.</summary>
    private sealed class CarLabLayout : SceneTest
    {
        private readonly CarBodyStyle _style;
        private readonly Vector3 _light;

        public CarLabLayout() : base(Register())
        {
            Step();
            _style = CarBodyStyle.For(Get(() => CarTemplates.RegisterAll()[CarLab.TopViewCar]));
            _light = Get(() => Scenes.FindObjectOfType<DirectionalLight>()!.Direction);
        }

        private static HostOptions Register()
        {
            Skid.Game.GameScenes.RegisterAll();
            return new HostOptions { Scene = CarLab.TopSceneName };
        }

        /// <summary>Height of the body's belt above the ground: its underside clears the ground by 0.45 wheel radii.</summary>
        private float Belt => _style.WheelRadius * 0.45f + _style.BodyHeight;

        /// <summary>The middle of the bonnet, in the world (its height a little under the belt, where it falls to the nose).</summary>
        public Vector3 BonnetCentre()
        {
            var front = _style.CabinOffset + _style.CabinLength * 0.5f;
            return CarLab.Place(CarLab.TopViewCar) + new Vector3(0, Belt - 0.05f, (front + _style.Length * 0.5f) * 0.5f);
        }

        /// <summary>Where the sun's ray through the middle of the roof meets the apron.</summary>
        public Vector3 RoofShadowOnGround()
        {
            var roof = CarLab.Place(CarLab.TopViewCar) + new Vector3(0, Belt + _style.CabinHeight, _style.CabinOffset);
            return roof + _light * (roof.Y / -_light.Y);
        }

        public Vector2 ToScreen(Vector3 world)
        {
            var s = Get(() => Camera.Main!.WorldToScreenPoint(world));
            return new Vector2(s.X, s.Y);
        }
    }
}
