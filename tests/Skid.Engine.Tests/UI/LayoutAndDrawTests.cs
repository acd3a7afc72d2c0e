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
        var h = new UiHarness();
        var rect = Ui.CreateRect("R", h.Root);
        rect.AnchorMin = new Vector2(aminX, aminY);
        rect.AnchorMax = new Vector2(amaxX, amaxY);
        rect.Pivot = new Vector2(pivX, pivY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);
        h.Canvas.UpdateLayout();
        Assert.Equal(new RectF(x, y, w, hgt), rect.ScreenRect());
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]       // match width
    [InlineData(2560, 720, 1f, 1f)]       // match height
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void Canvas_ScalesTheReferenceResolution_ToTheScreen(float w, float hgt, float match, float expected)
    {
        var h = new UiHarness();
        Canvas.ScreenSize = new Vector2(w, hgt);
        h.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, h.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void ChildRect_FollowsParentScaleAndRotation_InDrawingAndHitTests()
    {
        var h = new UiHarness();
        var parent = Ui.CreateRect("Parent", h.Root, new Vector2(200, 200));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Ui.CreateImage("Child", parent.Transform, Color.Red, new Vector2(50, 20)).GetComponent<RectTransform>()!;
        child.AnchoredPosition = new Vector2(40, 0);
        h.Canvas.UpdateLayout();
        Assert.Equal(new RectF(640 + 80 - 50, 360 - 20, 100, 40), child.ScreenRect());

        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise in canvas space
        h.Canvas.UpdateLayout();
        Assert.Equal(-90, child.ScreenRotation, 3);
        var center = child.ScreenCenter;
        Assert.Equal(640, center.X, 2);
        Assert.Equal(360 - 80, center.Y, 2);                       // moved up on screen
        Assert.True(child.ContainsScreenPoint(new Vector2(640, 360 - 80 - 45)));
        Assert.False(child.ContainsScreenPoint(new Vector2(640 + 45, 360 - 80)));
    }

    [Fact]
    public void Canvas_DrawsInHierarchyOrder_SkippingInactiveAndFadedBranches()
    {
        var h = new UiHarness();
        var back = Ui.CreateImage("Back", h.Root, Color.Red);
        Ui.CreateImage("Front", back.Transform, Color.Green);
        var hidden = Ui.CreateImage("Hidden", h.Root, Color.Blue);
        hidden.SetActive(false);
        var faded = Ui.CreateImage("Faded", h.Root, Color.White);
        faded.AddComponent<CanvasGroup>().Alpha = 0.25f;
        Ui.CreateLabel("Caption", faded.Transform, "Hi", 20);
        h.Frame();
        var calls = h.Painter.Calls;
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
        var h = new UiHarness();
        var image = Ui.CreateImage("Bar", h.Root, Color.White, new Vector2(100, 50)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        h.Frame();
        Assert.Equal(new RectF(x, y, w, hgt), h.Painter.Calls.Single().Rect);
    }

    [Fact]
    public void RadialFill_SweepsFromTheTop_AndEmptyFillDrawsNothing()
    {
        var h = new UiHarness();
        var image = Ui.CreateImage("Gauge", h.Root, Color.White, new Vector2(100, 100)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.75f;
        h.Frame();
        var sector = h.Painter.Calls.Single();
        Assert.Equal(("sector", -90f, 270f), (sector.Kind, sector.Rotation, sector.Size));
        image.FillAmount = -1;
        h.Frame();
        Assert.Empty(h.Painter.Calls);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 45, 15)]
    [InlineData(TextAnchor.LowerRight, 90, 30)]
    public void Label_AlignsItsTextInsideTheRectangle(TextAnchor anchor, float dx, float dy)
    {
        var h = new UiHarness();
        // Rect 200×50 at (540, 335); text "abcdefghij" at size 20 measures 110×20.
        var label = Ui.CreateLabel("L", h.Root, "abcdefghij", 20, anchor, new Vector2(200, 50));
        h.Frame();
        var call = h.Painter.Calls.Single();
        Assert.Equal(540 + dx, call.Rect.X, 3);
        Assert.Equal(335 + dy, call.Rect.Y, 3);
        _ = label;
    }

    [Fact]
    public void Label_WrapsWordsToItsWidth()
    {
        var h = new UiHarness();
        var label = Ui.CreateLabel("L", h.Root, "one two three four", 20, TextAnchor.UpperLeft, new Vector2(100, 100));
        label.WordWrap = true;
        h.Frame();
        Assert.Equal(new[] { "one two", "three", "four" }, h.Painter.Calls.Select(c => c.Text));
    }
}
