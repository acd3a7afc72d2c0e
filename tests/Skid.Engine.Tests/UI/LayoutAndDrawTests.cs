/*
 * Checks where UI elements land on screen and what they draw. A test sets up elements under the
 * harness's root, then either updates the layout and reads rectangles or steps a frame and reads
 * the calls its painter recorded. Positions are set in canvas units with y upwards, but expected
 * rectangles are in screen pixels with y downwards, so vertical values look flipped. Radial
 * sprites are checked through the painter's triangle lists as well, because a swept texture is not
 * a rectangle.
 */
using System.Numerics;

namespace Skid.Engine.Tests.UI;

public class LayoutAndDrawTests
{
    // Canvas 1280×720 at reference 1280×720: canvas units are pixels, canvas y up.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)]    // centred
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 200, 40, 10, 20, 200, 40)]                     // top left corner, pivot top left
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 50, 50, 1220, 660, 50, 50)]                    // bottom right
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40, 20, 20, 1240, 680)]               // stretched with a margin
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 60, 0, 660, 1280, 60)]                      // bottom bar
    public void RectTransform_PlacesByAnchorsPivotPositionAndSize(float aminX, float aminY, float amaxX, float amaxY,
        float pivX, float pivY, float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float hgt)
    {
        using var h = new UiHarness();
        var rect = Ui.CreateRect("R", h.Root);
        rect.AnchorMin = new Vector2(aminX, aminY);
        rect.AnchorMax = new Vector2(amaxX, amaxY);
        rect.Pivot = new Vector2(pivX, pivY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);
        h.Canvas.UpdateLayout();
        // In the top left row the anchor is at canvas (0, 720) and the offset (10, -20) puts the
        // pivot at (10, 700), which is 20 from the top on screen. With stretched anchors SizeDelta
        // is added to the anchored span: 1280 - 40 = 1240 and 720 - 40 = 680.
        Assert.Equal(new RectF(x, y, w, hgt), rect.ScreenRect());
    }

    /// <summary>
    /// At 2560 × 720 the width ratio is 2 and the height ratio 1. Half way between them is the
    /// geometric mean, √2 = 1.41421, not the average 1.5. At 1920 × 1080 both ratios are 1.5, so
    /// the match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]       // match width
    [InlineData(2560, 720, 1f, 1f)]       // match height
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void Canvas_ScalesTheReferenceResolution_ToTheScreen(float w, float hgt, float match, float expected)
    {
        using var h = new UiHarness();
        Canvas.ScreenSize = new Vector2(w, hgt);
        h.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, h.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void ChildRect_FollowsParentScaleAndRotation_InDrawingAndHitTests()
    {
        using var h = new UiHarness();
        var parent = Ui.CreateRect("Parent", h.Root, new Vector2(200, 200));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Ui.CreateImage("Child", parent.Transform, Color.Red, new Vector2(50, 20)).GetComponent<RectTransform>()!;
        child.AnchoredPosition = new Vector2(40, 0);
        h.Canvas.UpdateLayout();
        // The parent's scale doubles the child's offset, 40 to 80, and its size, 50 × 20 to 100 ×
        // 40. The centre is thus (720, 360) and the top left corner (670, 340).
        Assert.Equal(new RectF(640 + 80 - 50, 360 - 20, 100, 40), child.ScreenRect());

        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise in canvas space
        h.Canvas.UpdateLayout();
        // The sign flips because canvas y points up and screen y down.
        Assert.Equal(-90, child.ScreenRotation, 3);
        var center = child.ScreenCenter;
        Assert.Equal(640, center.X, 2);
        Assert.Equal(360 - 80, center.Y, 2);                       // moved up on screen
        // After the quarter turn the child is 40 wide and 100 high on screen: 45 above its centre
        // is within the half height of 50, but 45 to the right is beyond the half width of 20. A
        // hit test that ignored the rotation would give the opposite answers.
        Assert.True(child.ContainsScreenPoint(new Vector2(640, 360 - 80 - 45)));
        Assert.False(child.ContainsScreenPoint(new Vector2(640 + 45, 360 - 80)));
    }

    [Fact]
    public void Canvas_DrawsInHierarchyOrder_SkippingInactiveAndFadedBranches()
    {
        using var h = new UiHarness();
        var back = Ui.CreateImage("Back", h.Root, Color.Red);
        Ui.CreateImage("Front", back.Transform, Color.Green);
        var hidden = Ui.CreateImage("Hidden", h.Root, Color.Blue);
        hidden.SetActive(false);
        var faded = Ui.CreateImage("Faded", h.Root, Color.White);
        faded.AddComponent<CanvasGroup>().Alpha = 0.25f;
        Ui.CreateLabel("Caption", faded.Transform, "Hi", 20);
        h.Step();
        var calls = h.Painter.Calls;
        // Parents draw before their children and siblings in order of creation; the inactive
        // Hidden leaves no call. The group at 0.25 still draws, with its alpha multiplied into the
        // image's colour.
        Assert.Equal(new[] { "rect", "rect", "rect", "text" }, calls.Select(c => c.Kind));
        Assert.Equal(new[] { Color.Red, Color.Green }, calls.Take(2).Select(c => c.Color));
        Assert.Equal(0.25f, calls[2].Color.A, 4);
        Assert.Equal("Hi", calls[3].Text);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 590, 335, 25, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 665, 335, 25, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 590, 360, 100, 25)]
    public void FilledImage_DrawsOnlyItsFillAmount(FillMethod method, int origin, float amount, float x, float y, float w, float hgt)
    {
        using var h = new UiHarness();
        var image = Ui.CreateImage("Bar", h.Root, Color.White, new Vector2(100, 50)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        h.Step();
        // The full image spans (590, 335) to (690, 385). Horizontal origin 0 fills from the left
        // and origin 1 from the right, hence x = 690 - 25 = 665; vertical origin 0 fills from the
        // bottom, hence y = 385 - 25 = 360.
        Assert.Equal(new RectF(x, y, w, hgt), h.Painter.Calls.Single().Rect);
    }

    [Fact]
    public void RadialFill_SweepsFromTheTop_AndEmptyFillDrawsNothing()
    {
        using var h = new UiHarness();
        var image = Ui.CreateImage("Gauge", h.Root, Color.White, new Vector2(100, 100)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.75f;
        h.Step();
        var sector = h.Painter.Calls.Single();
        // The sector starts at -90 degrees, the top, and Size carries the sweep: 0.75 × 360 = 270.
        Assert.Equal(("sector", -90f, 270f), (sector.Kind, sector.Rotation, sector.Size));
        image.FillAmount = -1;
        h.Step();
        Assert.Empty(h.Painter.Calls);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 16, 32)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 48, 0, 16, 32)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 16, 64, 16)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 0, 0, 64, 8)]
    public void FilledSprite_DrawsOnlyTheFilledPartOfItsTexture(FillMethod method, int origin, float amount, float sx, float sy, float sw, float sh)
    {
        using var h = new UiHarness();
        var image = Ui.CreateImage("Bar", h.Root, Color.White, new Vector2(128, 64)).GetComponent<Image>()!;
        image.Sprite = new Sprite(new Texture2D(64, 32, "bar"));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        h.Step();
        var call = h.Painter.Calls.Single();
        // Source rectangles count from the top of the texture: a quarter of the width is 16 of 64,
        // and the lower half starts at row 16 of 32.
        Assert.Equal(new RectF(sx, sy, sw, sh), call.Source);
        // The screen rectangle shrinks by the same fraction as the texture region.
        Assert.Equal(sw / 64 * 128 * (sh / 32 * 64), call.Rect.Width * call.Rect.Height, 2);
    }

    [Theory]
    [InlineData(0.125f, true, 1, 690, 310)]
    [InlineData(0.25f, true, 2, 690, 360)]
    [InlineData(0.25f, false, 2, 590, 360)]
    [InlineData(0.5f, true, 3, 640, 410)]
    [InlineData(1f, false, 5, 640, 310)]
    public void RadialSprite_MasksItsTextureToTheSweptPart(float amount, bool clockwise, int triangles, float endX, float endY)
    {
        using var h = new UiHarness();
        var image = Ui.CreateImage("Dial", h.Root, Color.White, new Vector2(100, 100)).GetComponent<Image>()!;
        image.Sprite = new Sprite(new Texture2D(64, 32, "dial"));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        h.Step();
        var call = h.Painter.Calls.Single();
        // A new triangle starts at each corner the sweep passes. An eighth of a turn just reaches
        // the first corner and needs one, half a turn passes two corners and needs three, and a
        // full turn passes four and needs five to return to the top.
        Assert.Equal(("triangles", "dial", triangles), (call.Kind, call.Text, (int)call.Size));
        var p = h.Painter.Triangles;
        var uv = h.Painter.TriangleUvs;
        Near(new Vector2(640, 360), p[0]); // from the centre, starting at the top
        Near(new Vector2(640, 310), p[1]);
        Near(new Vector2(endX, endY), p[^1]);
        Near(new Vector2(32, 16), uv[0]);  // the texture follows the rectangle
        // Maps the 100 × 100 dial at (590, 310) onto the 64 × 32 texture; the corner (690, 310),
        // for example, gives (64, 0).
        Near(new Vector2((endX - 590) / 100 * 64, (endY - 310) / 100 * 32), uv[^1]);
        // On a square, whole eighths of a turn sweep that share of its area.
        var area = 0f;
        // Three points in a row make one separate triangle, and half the absolute cross product is
        // its area whichever way it winds. For an eighth of a turn that is 50 × 50 / 2 = 1250 =
        // 0.125 × 10000.
        for (var i = 0; i < p.Count; i += 3)
            area += MathF.Abs((p[i + 1].X - p[i].X) * (p[i + 2].Y - p[i].Y) - (p[i + 1].Y - p[i].Y) * (p[i + 2].X - p[i].X)) / 2;
        Assert.Equal(amount * 100 * 100, area, 1);
    }

    [Fact]
    public void RadialSprite_FollowsTheImagesRotation()
    {
        using var h = new UiHarness();
        var image = Ui.CreateImage("Dial", h.Root, Color.White, new Vector2(100, 100)).GetComponent<Image>()!;
        image.Sprite = new Sprite(new Texture2D(8, 8, "dial"));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        image.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise: the top moves to the left
        h.Step();
        var p = h.Painter.Triangles;
        // Unrotated, the quarter would run from (640, 310) to (690, 360); the turn about the
        // centre carries both ends along.
        Near(new Vector2(590, 360), p[1]);
        Near(new Vector2(640, 310), p[^1]);
    }

    /// <summary>
    /// Compares by distance, because computed rim points can carry small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 45, 15)]
    [InlineData(TextAnchor.LowerRight, 90, 30)]
    public void Label_AlignsItsTextInsideTheRectangle(TextAnchor anchor, float dx, float dy)
    {
        using var h = new UiHarness();
        // Rect 200×50 at (540, 335); text "abcdefghij" at size 20 measures 110×20.
        var label = Ui.CreateLabel("L", h.Root, "abcdefghij", 20, anchor, new Vector2(200, 50));
        h.Step();
        var call = h.Painter.Calls.Single();
        // The free space is 200 - 110 = 90 across and 50 - 20 = 30 down; the centred text takes
        // half of each as its offset and the lower right one all of it.
        Assert.Equal(540 + dx, call.Rect.X, 3);
        Assert.Equal(335 + dy, call.Rect.Y, 3);
        _ = label;
    }

    [Fact]
    public void Label_WrapsWordsToItsWidth()
    {
        using var h = new UiHarness();
        var label = Ui.CreateLabel("L", h.Root, "one two three four", 20, TextAnchor.UpperLeft, new Vector2(100, 100));
        label.WordWrap = true;
        h.Step();
        // Ten characters measure 110 at this size, so at 11 each a width of 100 holds nine: "one
        // two" takes 77, while "three four" would need 110 and is split.
        Assert.Equal(new[] { "one two", "three", "four" }, h.Painter.Calls.Select(c => c.Text));
    }

    [Fact]
    public void Label_TextSetFromCharacters_DrawsAndReadsLikeAString_AndGivesWayToAStringAgain()
    {
        using var h = new UiHarness();
        var label = Ui.CreateLabel("L", h.Root, "start", 20, TextAnchor.UpperLeft, new Vector2(300, 100));
        var buffer = "01:15:45 and more".ToCharArray();
        label.SetText(buffer.AsSpan(0, 8));
        buffer[1] = '9';   // the label keeps its own copy
        h.Step();
        Assert.Equal("01:15:45", label.Text);
        label.SetText("two\nlines");
        // Assigning the label its own text must leave the text and its line break intact, although
        // it was set through SetText.
        label.Text = label.Text;
        h.Painter.Calls.Clear();
        h.Step();
        Assert.Equal(new[] { "two", "lines" }, h.Painter.Calls.Select(c => c.Text));
        label.Text = "plain";
        h.Painter.Calls.Clear();
        h.Step();
        Assert.Equal("plain", h.Painter.Calls.Single().Text);
    }
}
