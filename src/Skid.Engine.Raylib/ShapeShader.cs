using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Rounded rectangles, rings, discs and circle sectors drawn as one quad each, their edges worked out per
/// pixel from the shape's distance field, anti-aliased over one pixel. A software rasteriser pays for a
/// triangle's bounding box, so the library's fans of thin triangles (a dial of 96 slivers) cost many times
/// the pixels they cover; one quad costs its own area. Each shape is a draw of its own (the values are
/// uniforms). Main thread, inside the frame's drawing.
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    private const int GlQuads = 0x0007;
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;   // pixels from the shape's centre, y down
        in vec4 fragColor;
        uniform vec2 halfSize;
        uniform float cornerRadius;
        uniform float ring;     // 0 = filled, else the outline's thickness inside the edge
        uniform vec4 arc;       // unit directions of the sweep's start (xy) and end (zw)
        uniform float arcMode;  // 0 = whole shape, 1 = sweep up to half a turn, 2 = more
        out vec4 finalColor;
        void main() {
            vec2 p = fragTexCoord;
            vec2 q = abs(p) - halfSize + cornerRadius;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - cornerRadius;
            float cover = clamp(0.5 - d, 0.0, 1.0);
            if (ring > 0.0) cover *= clamp(0.5 + d + ring, 0.0, 1.0);
            if (arcMode > 0.5) {
                float afterStart = clamp(0.5 + arc.x * p.y - arc.y * p.x, 0.0, 1.0);
                float beforeEnd = clamp(0.5 + p.x * arc.w - p.y * arc.z, 0.0, 1.0);
                cover *= arcMode < 1.5 ? min(afterStart, beforeEnd) : max(afterStart, beforeEnd);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    private readonly Shader _shader;
    private readonly int _halfSize, _cornerRadius, _ring, _arc, _arcMode;

    public ShapeShader()
    {
        _shader = RL.LoadShaderFromMemory(null, Fragment);
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("the shape shader failed to compile (see the log above)");
        _halfSize = RL.GetShaderLocation(_shader, "halfSize");
        _cornerRadius = RL.GetShaderLocation(_shader, "cornerRadius");
        _ring = RL.GetShaderLocation(_shader, "ring");
        _arc = RL.GetShaderLocation(_shader, "arc");
        _arcMode = RL.GetShaderLocation(_shader, "arcMode");
    }

    /// <summary>A rounded rectangle (corner radius in pixels, up to half the shorter side), filled or as an
    /// outline <paramref name="ring"/> pixels thick lying inside it.</summary>
    public void RoundedRect(RectF rect, float cornerRadius, float ring, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var half = new Vector2(rect.Width, rect.Height) * 0.5f;
        Draw(rect.Center, half, Math.Clamp(cornerRadius, 0, MathF.Min(half.X, half.Y)), ring, default, 0, color);
    }

    /// <summary>The part of a disc swept clockwise on screen from <paramref name="startDegrees"/> to
    /// <paramref name="endDegrees"/> (0 along +x).</summary>
    public void Sector(Vector2 centre, float radius, float startDegrees, float endDegrees, Color color)
    {
        if (radius <= 0) return;
        if (endDegrees < startDegrees) (startDegrees, endDegrees) = (endDegrees, startDegrees);
        var sweep = endDegrees - startDegrees;
        if (sweep <= 0) return;
        var mode = sweep >= 360 ? 0 : sweep <= 180 ? 1 : 2;
        var a = startDegrees * MathF.PI / 180;
        var b = endDegrees * MathF.PI / 180;
        var arc = new Vector4(MathF.Cos(a), MathF.Sin(a), MathF.Cos(b), MathF.Sin(b));
        Draw(centre, new Vector2(radius), radius, 0, arc, mode, color);
    }

    private void Draw(Vector2 centre, Vector2 half, float cornerRadius, float ring, Vector4 arc, float arcMode, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        RL.SetShaderValue(_shader, _halfSize, half, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _cornerRadius, cornerRadius, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _ring, ring, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _arc, arc, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _arcMode, arcMode, ShaderUniformDataType.Float);
        RL.BeginShaderMode(_shader);
        // One pixel of margin so the anti-aliased edge is not cut off.
        var e = half + Vector2.One;
        var (r, g, b, al) = color.ToBytes();
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(r, g, b, al);
        Corner(centre, -e.X, -e.Y);
        Corner(centre, -e.X, e.Y);
        Corner(centre, e.X, e.Y);
        Corner(centre, e.X, -e.Y);
        Rlgl.End();
        RL.EndShaderMode();
    }

    private static void Corner(Vector2 centre, float dx, float dy)
    {
        Rlgl.TexCoord2f(dx, dy);
        Rlgl.Vertex2f(centre.X + dx, centre.Y + dy);
    }

    public void Dispose() => RL.UnloadShader(_shader);
}
