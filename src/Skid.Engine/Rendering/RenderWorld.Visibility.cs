/*
 * Tests a box against the view volumes read from the cameras at the first query of each frame, so
 * later queries in that frame ignore camera moves.
 */
namespace Skid.Engine;

public sealed partial class RenderWorld
{
    private long _frustumFrame = -1;
    private Frustum[] _frustums = new Frustum[4];
    private int _frustumCount;

    /// <summary>Whether a world box meets the view volume of any active camera this frame.</summary>
    public bool IsSeenByAnyCamera(in Bounds worldBounds)
    {
        var frame = EngineRuntime.Current.Time.FrameCount;
        if (_frustumFrame != frame)
        {
            _frustumFrame = frame;
            if (_frustums.Length < Cameras.Count) _frustums = new Frustum[Cameras.Count * 2];
            // The array only grows, so entries past this count may be left from an earlier frame.
            _frustumCount = Cameras.Count;
            for (var i = 0; i < Cameras.Count; i++) _frustums[i] = Cameras[i].Frustum;
        }
        for (var i = 0; i < _frustumCount; i++)
            if (_frustums[i].Intersects(worldBounds)) return true;
        return false;
    }
}
