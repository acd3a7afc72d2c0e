using System.Runtime.InteropServices;

namespace Skid.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before the window library tries: on Linux it crashes the process
/// when the X display cannot be reached, instead of failing.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>True when a window can be attempted; otherwise false with the reason.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        // The window library reaches X through this same library, loaded at run time; it stays loaded for it.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        // As the window library does before its first connection, so Xlib is set up the way it expects.
        ((delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads"))();
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var connection = open(null);
        if (connection == 0)
        {
            reason = $"the X display {display} cannot be reached";
            return false;
        }
        close(connection);
        return true;
    }
}
