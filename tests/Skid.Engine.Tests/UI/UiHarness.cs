using System.Numerics;

namespace Skid.Engine.Tests.UI;

/// <summary>A fresh runtime with a scripted device and one 1280×720 canvas.</summary>
internal sealed class UiHarness
{
    public readonly EngineRuntime Runtime;
    public readonly ScriptedInputDevice Device = new();
    public readonly Canvas Canvas;
    public readonly RecordingPainter Painter = new(1280, 720);

    public UiHarness()
    {
        Runtime = EngineRuntime.Reset();
        Runtime.Input.Device = Device;
        Canvas.ScreenSize = new Vector2(1280, 720);
        Canvas = Ui.CreateCanvas("Canvas");
        Runtime.Phases.Draw = () => Overlay.DrawAll(Painter);
    }

    public Transform Root => Canvas.Transform;
    public EventSystem Events => EventSystem.Current!;

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Painter.Clear();
            Runtime.RunFrame(1f / 60);
        }
    }

    /// <summary>Mouse press and release at a screen point, one frame each.</summary>
    public void Click(Vector2 screen)
    {
        Device.MousePosition = screen;
        Device.Press(MouseButton.Left);
        Frame();
        Device.Release(MouseButton.Left);
        Frame();
    }

    public void Tap(Key key)
    {
        Device.Press(key);
        Frame();
        Device.Release(key);
        Frame();
    }

    /// <summary>A button of the given size placed by its centre in canvas units (origin lower left).</summary>
    public Button ButtonAt(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var b = Ui.CreateButton(name, parent ?? Root, name, size: size);
        b.RectTransform.Place(Vector2.Zero, center, size);
        b.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return b;
    }
}
