using System.Numerics;

namespace Skid.Engine;

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>Lines collected during one frame; the first line of a new frame drops the previous frame's.</summary>
public sealed class DebugLines
{
    private readonly List<DebugLine> _lines = new(256);
    private long _frame = -1;

    public void Add(Vector3 from, Vector3 to, Color color)
    {
        Roll();
        _lines.Add(new DebugLine(from, to, color));
    }

    /// <summary>The lines of the current frame (empty once a frame has passed without any).</summary>
    public IReadOnlyList<DebugLine> Current
    {
        get
        {
            Roll();
            return _lines;
        }
    }

    private void Roll()
    {
        var frame = EngineRuntime.Current.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _lines.Clear();
    }
}

/// <summary>World-space lines for one frame (contacts, rays, wheel forces), drawn over the scene by the
/// window backend. Lines added in any hook of a frame show in that frame only.</summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color color) => RenderWorld.Current.DebugLines.Add(from, to, color);

    public static void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);
}
