using System.Runtime.InteropServices;

namespace Velmoran.Desktop.Location;

/// <summary>
/// A byte stream from a device, pseudo-terminal or FIFO, opened without blocking so that a reader can wait for data
/// in short polls and stop at any time. Terminals are switched to raw mode (no echo, no line editing, no CR to LF).
/// </summary>
internal sealed class UnixStream : IDisposable
{
    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const short POLLIN = 0x1, POLLERR = 0x8, POLLHUP = 0x10, POLLNVAL = 0x20;
    private const int EINTR = 4, EAGAIN = 11, EACCES = 13, ESPIPE = 29;
    private const int SEEK_CUR = 1, TCSANOW = 0;

    private readonly PollFd[] _poll = new PollFd[1];
    private int _fd;

    private UnixStream(int fd) => _fd = fd;

    /// <summary>Opens the path for reading; null with the system's reason when it cannot be opened.</summary>
    public static UnixStream? Open(string path, out string error)
    {
        error = "";
        int fd = Native.open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            error = Marshal.GetPInvokeErrorMessage(errno);
            // Serial devices usually belong to a group the user must be in.
            if (errno == EACCES && path.StartsWith("/dev/", StringComparison.Ordinal)) error += " (is this user in the device's group, often dialout?)";
            return null;
        }
        var stream = new UnixStream(fd);
        if (Native.isatty(fd) == 1) stream.MakeRaw();
        return stream;
    }

    /// <summary>
    /// Whether the path is a stream that delivers data as it comes (a terminal, a FIFO, a socket) rather than a file
    /// that can be read to its end. False when it cannot be opened or on systems without these calls.
    /// </summary>
    public static bool IsLive(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        int fd = Native.open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0) return false;
        try
        {
            if (Native.isatty(fd) == 1) return true;
            return Native.lseek(fd, 0, SEEK_CUR) < 0 && Marshal.GetLastPInvokeError() == ESPIPE;
        }
        finally { _ = Native.close(fd); }
    }

    public bool IsTerminal => _fd >= 0 && Native.isatty(_fd) == 1;

    /// <summary>
    /// Waits up to <paramref name="timeoutMs"/> for data and reads what there is: the byte count, 0 when nothing came
    /// in time, -1 when the other end has gone (hang-up, end of a FIFO's writers, a device error).
    /// </summary>
    public int Read(byte[] buffer, int timeoutMs)
    {
        var fds = _poll;
        fds[0] = new PollFd { fd = _fd, events = POLLIN };
        int ready = Native.poll(fds, 1, timeoutMs);
        if (ready < 0) return Marshal.GetLastPInvokeError() == EINTR ? 0 : -1;
        if (ready == 0) return 0;
        short ev = fds[0].revents;
        if ((ev & POLLIN) == 0 && (ev & (POLLERR | POLLHUP | POLLNVAL)) != 0) return -1;
        nint n = Native.read(_fd, buffer, buffer.Length);
        if (n > 0) return (int)n;
        if (n < 0 && Marshal.GetLastPInvokeError() is EAGAIN or EINTR) return 0;
        return -1;
    }

    private void MakeRaw()
    {
        // struct termios is under 64 bytes on Linux; the buffer is larger so no layout is assumed.
        var termios = new byte[256];
        if (Native.tcgetattr(_fd, termios) != 0) return;
        Native.cfmakeraw(termios);
        // A terminal that refuses raw mode is still read; its lines may then come in later.
        _ = Native.tcsetattr(_fd, TCSANOW, termios);
    }

    public void Dispose()
    {
        if (_fd < 0) return;
        _ = Native.close(_fd);
        _fd = -1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int poll([In, Out] PollFd[] fds, nuint count, int timeout);
        [DllImport("libc", SetLastError = true)] public static extern nint read(int fd, byte[] buffer, nint count);
        [DllImport("libc", SetLastError = true)] public static extern long lseek(int fd, long offset, int whence);
        [DllImport("libc")] public static extern int isatty(int fd);
        [DllImport("libc")] public static extern int tcgetattr(int fd, byte[] termios);
        [DllImport("libc")] public static extern void cfmakeraw(byte[] termios);
        [DllImport("libc")] public static extern int tcsetattr(int fd, int when, byte[] termios);
        [DllImport("libc")] public static extern int close(int fd);
    }
}
