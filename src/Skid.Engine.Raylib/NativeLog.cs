using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Sends the window library's warnings and errors to the game's log (prefixed "[Window]") instead of
/// straight to standard error. A message of the same kind (same text template) is written once; how often
/// it came again is written when the window closes (<see cref="WriteRepeats"/>). One notice is dropped:
/// that a glyph's image is taller than the font's pixel size, which holds for every accented capital and
/// costs nothing (the glyph atlas is packed from the real image sizes).
/// </summary>
internal static unsafe class NativeLog
{
    private const string TallGlyphNotice = "FONT: Character [0x%08x] size is bigger than expected font size";
    private static readonly Dictionary<string, int> Repeats = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static bool _installed;

    /// <summary>Routes the library's log through ours from now on (warnings and errors only).</summary>
    public static void Install()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var template = Marshal.PtrToStringUTF8((nint)format) ?? "";
            if (template == TallGlyphNotice) return;
            lock (Gate)
            {
                if (Repeats.TryGetValue(template, out var n))
                {
                    Repeats[template] = n + 1;
                    return;
                }
                Repeats[template] = 0;
            }
            var text = "[Window] " + Logging.GetLogMessage((nint)format, (nint)args);
            if (level >= (int)TraceLogLevel.Error) Log.Error(text);
            else Log.Warning(text);
        }
        catch (Exception e)
        {
            // An exception must not cross into native code; the message is lost, the game goes on.
            Console.Error.WriteLine($"[Window] a message of the window library could not be logged: {e.Message}");
        }
    }

    /// <summary>Writes one line for each kind of message that came more than once, then forgets them.</summary>
    public static void WriteRepeats()
    {
        lock (Gate)
        {
            foreach (var (template, n) in Repeats)
                if (n > 0) Log.Warning($"[Window] {n} more like \"{template}\"");
            Repeats.Clear();
        }
    }
}
