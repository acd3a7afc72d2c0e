using System.Runtime.InteropServices;

namespace Skid.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before the window library tries: on Linux it crashes the process
/// (it goes on to set up OpenGL without a context) when it cannot connect to the X display, instead of
/// failing. An X server resets itself when its last client leaves and refuses connections meanwhile, so
/// a check that connected and left could itself make the library's own connection fail a moment later:
/// the probe therefore keeps its connection open until the window is up (<see cref="Hold"/>).
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Tries before a display that refuses connections counts as unreachable: a server in the
    /// middle of a reset accepts again within a few milliseconds.</summary>
    private const int ConnectAttempts = 4;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(50);

    /// <summary>An open connection to the X display, closed on dispose (after the window library has its own).</summary>
    internal sealed class Hold : IDisposable
    {
        private nint _connection;
        private readonly delegate* unmanaged<nint, int> _close;

        internal Hold(nint connection, delegate* unmanaged<nint, int> close)
        {
            _connection = connection;
            _close = close;
        }

        public void Dispose()
        {
            if (_connection == 0) return;
            _close(_connection);
            _connection = 0;
        }
    }

    /// <summary>A held connection when a window can be attempted (a no-op hold off Linux); otherwise null
    /// with the reason.</summary>
    public static Hold? TryConnect(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new Hold(0, null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        // The window library reaches X through this same library, loaded at run time; it stays loaded for it.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        // As the window library does before its first connection, so Xlib is set up the way it expects.
        ((delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads"))();
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var connection = open(null);
        for (var attempt = 1; connection == 0 && attempt < ConnectAttempts; attempt++)
        {
            Thread.Sleep(RetryPause);
            connection = open(null);
        }
        if (connection == 0)
        {
            reason = $"the X display {display} cannot be reached";
            return null;
        }
        int opcode, firstEvent, firstError;
        var glx = "GLX\0"u8;
        fixed (byte* name = glx)
            if (queryExtension(connection, name, &opcode, &firstEvent, &firstError) == 0)
            {
                close(connection);
                reason = $"the X display {display} has no OpenGL support (GLX)";
                return null;
            }
        return new Hold(connection, close);
    }
}
