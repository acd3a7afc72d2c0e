using System.Numerics;

namespace Skid.Engine.Tests.UI;

/// <summary>A headless scene with one 1280×720 canvas whose draw calls are recorded, frame by frame.</summary>
internal sealed class UiHarness : SceneTest
{
    public readonly Canvas Canvas;
    public readonly RecordingPainter Painter;

    public UiHarness()
    {
        Canvas.ScreenSize = new Vector2(1280, 720);
        Canvas = Ui.CreateCanvas("Canvas");
        Painter = RecordDrawing();
    }

    public Transform Root => Canvas.Transform;
    public EventSystem Events => EventSystem.Current!;

    /// <summary>A button of the given size placed by its centre in canvas units (origin lower left).</summary>
    public Button ButtonAt(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var b = Ui.CreateButton(name, parent ?? Root, name, size: size);
        b.RectTransform.Place(Vector2.Zero, center, size);
        b.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return b;
    }
}
