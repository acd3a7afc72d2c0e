using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skid.Velmar.Server;

/// <summary>
/// When a datagram reached the socket, by the system's own receive stamp, so a relay time includes the wait in
/// the socket's queue while the loop was asleep or busy, not only the time after the loop read it. Times are
/// wall-clock nanoseconds (the clock the system stamps with); where the stamp is not to be had (another
/// system) the caller's time stands in.
/// </summary>
internal static partial class ArrivalClock
{
    // SIOCGSTAMPNS: the receive time of the last datagram the socket handed to the program.
    private const nuint ReceiveStampRequest = 0x8907;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Has the system stamp the socket's datagrams from now on (asking for a stamp switches stamping on;
    /// the datagrams read before have none).</summary>
    public static void StartStamping(Socket socket) => LastArrival(socket, 0);

    public static long Now() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) * 100;

    /// <param name="now">What stands in when the stamp is not to be had.</param>
    public static long LastArrival(Socket socket, long now)
    {
        if (_unavailable) return now;
        try
        {
            if (ioctl((int)socket.Handle, ReceiveStampRequest, out var stamp) == 0) return stamp.Seconds * 1_000_000_000 + stamp.Nanoseconds;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
        return now;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "ioctl")]
    private static partial int ioctl(int fd, nuint request, out TimeSpec stamp);
}
