using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skid.Engine;

/// <summary>Opens a file so that the system places every write at its end, whatever other processes have
/// written since: two games logging to one file never overwrite each other's lines.</summary>
/// <remarks>.NET's append mode seeks to the end once, at the open, and then writes at its own count of the
/// position, so on Linux the file is opened with <c>O_APPEND</c> directly: the one system call the engine makes
/// itself. Elsewhere the engine falls back to .NET's append mode.</remarks>
internal static partial class AppendOnlyFile
{
    private const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;
    private const int ReadWriteForEveryone = 0b110_110_110; // less the process's umask, as .NET creates files
    private const int PermissionDenied = 13;

    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static FileStream Open(string path)
    {
        // No buffer: each write goes to the file at once, in one piece.
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var fd = open(path, WriteOnly | Create | Append | CloseOnExec, ReadWriteForEveryone);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var reason = $"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno == PermissionDenied ? new UnauthorizedAccessException(reason) : new IOException(reason);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, int mode);
}
