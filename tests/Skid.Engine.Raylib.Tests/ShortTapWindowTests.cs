/*
 * Starts the input lab as a separate process and sends it a key tap and a mouse click through the
 * X server, then waits for the lab to report each press. The app's two output streams feed one
 * queue, which the test reads until the expected text turns up or the time runs out. The nested
 * class loads the X libraries at run time and calls them through function pointers. The order
 * matters: the lab must be ready and the pointer over its window before anything is sent.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Skid.Labs;
using Xunit.Abstractions;

namespace Skid.Engine.Raylib.Tests;

/// <summary>
/// A key and a mouse button pressed and released with nothing in between reach the window as one batch of
/// events, inside one frame; the game must still see each of them go down. The events are sent to the
/// input lab's window through the X server's test extension.
/// </summary>
[Collection(SharedDisplayInputCollection.Name)]
public sealed class ShortTapWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// One budget for the whole test: the clock starts once, so a slow start leaves less time for
    /// the key and the click.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void KeyAndClick_ReleasedWithinTheFrame_AreStillSeenGoingDown()
    {
        using var x = XTest.Open();
        // Without the libraries or a display the test fails here, before an app is started.
        Assert.True(x is not null, "the X display or its test extension (libXtst) is not available");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skid.App.dll"));
        foreach (var a in new[] { "--scene", InputLab.Name, "--frames", "100000", "--profile", $"taps{Environment.ProcessId}" }) start.ArgumentList.Add(a);
        // Makes Mesa render in software, so the run needs no graphics hardware.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The output handlers run on other threads while the test reads, so the queue has to be
        // thread-safe.
        var lines = new BlockingCollection<string>();
        using var app = Process.Start(start)!;
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            // Takes lines off the queue for good, including those that don't match. Waits must
            // therefore follow the order in which the lab prints its lines.
            bool WaitFor(string text)
            {
                while (clock.Elapsed < Limit)
                {
                    // The short timeout lets the loop check the limit again even when the app
                    // prints nothing.
                    if (!lines.TryTake(out var line, TimeSpan.FromMilliseconds(200))) continue;
                    output.WriteLine(line);
                    if (line.Contains(text, StringComparison.Ordinal)) return true;
                }
                return false;
            }
            Assert.True(WaitFor(InputLab.ReadyLine), "the input lab did not start");
            // The window is centred on the screen; the pointer there gives it the keyboard too.
            x!.MovePointerToCentre();
            x.TapKey("t");
            Assert.True(WaitFor("[InputLab] key T down"), "a key released within the frame was lost");
            x.TapButton(1);
            Assert.True(WaitFor("[InputLab] mouse 0 down"), "a click released within the frame was lost");
        }
        finally
        {
            // The frame count is far larger than the test needs, so the app is stopped here, also
            // after a failed assertion.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Fake input through the XTEST extension of the display in DISPLAY.</summary>
    private sealed unsafe class XTest : IDisposable
    {
        /// <summary>
        /// The connection handle that every call below takes first. The signatures follow Xlib's C
        /// ones on 64-bit Linux, where an unsigned long is 64 bits wide, hence ulong for keysyms
        /// and delays.
        /// </summary>
        private readonly nint _display;
        private readonly delegate* unmanaged<nint, uint, int, ulong, int> _fakeKey;
        private readonly delegate* unmanaged<nint, uint, int, ulong, int> _fakeButton;
        private readonly delegate* unmanaged<nint, int, int, int, ulong, int> _fakeMotion;
        private readonly delegate* unmanaged<nint, ulong, byte> _keysymToKeycode;
        private readonly delegate* unmanaged<nint, int, int> _sync;
        private readonly delegate* unmanaged<nint, int> _close;
        private readonly int _width, _height;

        private XTest(nint x11, nint xtst, nint display)
        {
            _display = display;
            _fakeKey = (delegate* unmanaged<nint, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
            _fakeButton = (delegate* unmanaged<nint, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
            _fakeMotion = (delegate* unmanaged<nint, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            _keysymToKeycode = (delegate* unmanaged<nint, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
            _sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
            _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            // The screen number is needed just to read the size, so these three functions are
            // called once and their pointers not kept.
            var screen = ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen"))(display);
            _width = ((delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth"))(display, screen);
            _height = ((delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight"))(display, screen);
        }

        public static XTest? Open()
        {
            // Null means that a library is missing or, below, that no display could be opened.
            // Past this point a missing export throws instead.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXtst.so.6", out var xtst)) return null;
            var display = ((delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(null);
            return display == 0 ? null : new XTest(x11, xtst, display);
        }

        public void MovePointerToCentre()
        {
            // Screen -1 means the one the pointer is on, and the last 0 asks for no delay.
            _fakeMotion(_display, -1, _width / 2, _height / 2, 0);
            // Xlib buffers requests; XSync sends them and waits until the server has handled them.
            // The 0 keeps events already queued.
            _sync(_display, 0);
        }

        /// <summary>Down and up in one request batch, so both reach the window together.</summary>
        public void TapKey(string latinLetter)
        {
            var code = _keysymToKeycode(_display, latinLetter[0]); // Latin letters' keysyms are their codes
            // 1 presses and 0 releases. There is no sync between the two, as that would let a
            // frame fall between them and the test would no longer cover a tap within one frame.
            _fakeKey(_display, code, 1, 0);
            _fakeKey(_display, code, 0, 0);
            _sync(_display, 0);
        }

        /// <summary>
        /// X counts buttons from 1, so button 1, the left one, is what the lab reports as mouse 0.
        /// </summary>
        public void TapButton(uint button)
        {
            _fakeButton(_display, button, 1, 0);
            _fakeButton(_display, button, 0, 0);
            _sync(_display, 0);
        }

        public void Dispose() => _close(_display);
    }
}
