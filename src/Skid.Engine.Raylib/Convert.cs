using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Skid.Engine.Raylib;

/// <summary>Engine values to the window library's.</summary>
internal static class Convert
{
    public static RColor ToRl(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>The library reads matrices as the transpose of System.Numerics' row-vector layout.</summary>
    public static Matrix4x4 ToRl(this Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Raylib_cs.Rectangle ToRl(this RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Right-handed OpenGL perspective (clip depth −w..w) in row-vector layout.</summary>
    public static Matrix4x4 GlPerspective(float fovYRadians, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYRadians * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Right-handed OpenGL orthographic box (clip depth −1..1) in row-vector layout.</summary>
    public static Matrix4x4 GlOrthographic(float width, float height, float near, float far) => new(
        2 / width, 0, 0, 0,
        0, 2 / height, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>The world is left-handed and OpenGL's eye space right-handed: mirroring z after the
    /// world-to-camera transform maps one onto the other, keeping x right, y up and screen winding.</summary>
    public static readonly Matrix4x4 LeftToRightHanded = Matrix4x4.CreateScale(1, 1, -1);
}
