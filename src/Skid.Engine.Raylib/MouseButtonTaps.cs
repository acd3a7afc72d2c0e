using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Mouse buttons that went down since the last frame, even if they are up again. The window library keeps
/// only each button's last state, so a click that begins and ends within one frame (a touchpad tap, a fast
/// click during a slow frame) would be lost; its own button handler is wrapped instead: every press is
/// noted here, then handed on unchanged. That handler's setter is a local symbol of the bundled library,
/// found through its symbol table; where it cannot be found, clicks work as before and short ones are lost.
/// </summary>
internal static unsafe class MouseButtonTaps
{
    private const int Press = 1, ButtonCount = 8;
    private const string SetterSymbol = "glfwSetMouseButtonCallback", AnchorSymbol = "GetWindowHandle";

    private static readonly bool[] WentDown = new bool[ButtonCount];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static nint _window;
    private static bool _reported;

    /// <summary>Wraps the button handler of the window now open (once per window).</summary>
    public static void Install()
    {
        var window = (nint)RL.GetWindowHandle();
        if (window == 0 || window == _window) return;
        var setter = FindSetter(out var why);
        if (setter is null)
        {
            if (!_reported) Log.Info($"[Input] Clicks shorter than a frame are not seen: {why}");
            _reported = true;
            return;
        }
        Array.Clear(WentDown);
        _previous = null;
        _previous = setter(window, &OnMouseButton);
        _window = window;
    }

    /// <summary>Whether the button went down since the last call for it; the call takes the press.</summary>
    public static bool Take(int button)
    {
        if ((uint)button >= ButtonCount || !WentDown[button]) return false;
        WentDown[button] = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < ButtonCount) WentDown[button] = true;
        if (_previous is not null) _previous(window, button, action, mods);
    }

    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> FindSetter(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "only the Linux build of the window library is searched"; return null; }
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, AnchorSymbol, out var anchor))
        {
            why = "the window library is not loaded";
            return null;
        }
        if (!TryGetPath(anchor, out var path)) { why = "the window library's file is not known"; return null; }
        try
        {
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), SetterSymbol, AnchorSymbol);
            if (!symbols.TryGetValue(SetterSymbol, out var setter) || !symbols.TryGetValue(AnchorSymbol, out var anchorValue))
            {
                why = $"{Path.GetFileName(path)} has no symbol {SetterSymbol}";
                return null;
            }
            return (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (anchor - (nint)anchorValue + (nint)setter);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e.Message;
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    private static bool TryGetPath(nint address, out string path)
    {
        path = "";
        try
        {
            if (DlAddr(address, out var info) == 0 || info.FileName == 0) return false;
            path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            return File.Exists(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

/// <summary>Reads symbol values from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2, SymbolSize = 24, SectionHeaderSize = 64;

    /// <summary>The values of those of <paramref name="names"/> that the file defines.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        var sectionTable = Offset(elf, 0x28, 8);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < count; i++)
        {
            var header = Section(elf, sectionTable, i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType) continue;
            var symbols = Slice(elf, Offset(header, 0x18, 8), Offset(header, 0x20, 8));
            var strings = Section(elf, sectionTable, (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]));
            var stringTable = Slice(elf, Offset(strings, 0x18, 8), Offset(strings, 0x20, 8));
            for (var s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                var entry = symbols.Slice(s, SymbolSize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                var shndx = BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]);
                if (value == 0 || shndx == 0) continue; // undefined here
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
                if ((uint)nameAt >= (uint)stringTable.Length) continue;
                var name = stringTable[nameAt..];
                var end = name.IndexOf((byte)0);
                if (end < 0) continue;
                foreach (var (text, bytes) in wanted)
                    if (name[..end].SequenceEqual(bytes)) found.TryAdd(text, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, int table, int index) => Slice(elf, table + index * SectionHeaderSize, SectionHeaderSize);

    private static int Offset(ReadOnlySpan<byte> data, int at, int size)
    {
        var v = size == 8 ? BinaryPrimitives.ReadUInt64LittleEndian(data[at..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
        if (v > int.MaxValue) throw new InvalidDataException("an ELF offset is out of range");
        return (int)v;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > data.Length - length) throw new InvalidDataException("an ELF section lies outside the file");
        return data.Slice(offset, length);
    }
}
