using System.Runtime.InteropServices;

namespace Skid.Engine.Raylib;

/// <summary>
/// The few OpenGL 1.x calls the window library does not wrap (depth-compare sampling, a framebuffer
/// without colour), taken from the system's GL library, which the window library has loaded
/// for its context. Main thread, with the window's context current.
/// </summary>
internal static unsafe class GlNative
{
    public const int Texture2D = 0x0DE1, None = 0;
    private const int TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, LessEqual = 0x0203;
    private const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToBorder = 0x812D, TextureBorderColor = 0x1004;
    private const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<int, uint, void> BindTexture = (delegate* unmanaged<int, uint, void>)Export("glBindTexture");
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");
    private static readonly delegate* unmanaged<int, int, float*, void> TexParameterfv = (delegate* unmanaged<int, int, float*, void>)Export("glTexParameterfv");
    private static readonly delegate* unmanaged<int, void> DrawBufferFn = (delegate* unmanaged<int, void>)Export("glDrawBuffer");
    private static readonly delegate* unmanaged<int, void> ReadBufferFn = (delegate* unmanaged<int, void>)Export("glReadBuffer");

    private static nint Load()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.Load(name);
    }

    private static nint Export(string name) => NativeLibrary.GetExport(Library, name);

    /// <summary>Makes a depth texture sample as a filtered comparison (sampler2DShadow, four texels a tap)
    /// that reads "lit" outside its edges.</summary>
    public static void MakeShadowSampler(uint texture)
    {
        BindTexture(Texture2D, texture);
        TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, TextureCompareFunc, LessEqual);
        TexParameteri(Texture2D, TextureMinFilter, Linear);
        TexParameteri(Texture2D, TextureMagFilter, Linear);
        TexParameteri(Texture2D, TextureWrapS, ClampToBorder);
        TexParameteri(Texture2D, TextureWrapT, ClampToBorder);
        var far = stackalloc float[] { 1f, 1f, 1f, 1f };
        TexParameterfv(Texture2D, TextureBorderColor, far);
        BindTexture(Texture2D, 0);
    }

    /// <summary>For the framebuffer now bound: draw into no colour buffer (a depth-only target).</summary>
    public static void NoColourBuffers()
    {
        DrawBufferFn(None);
        ReadBufferFn(None);
    }
}
