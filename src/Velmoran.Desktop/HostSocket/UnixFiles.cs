using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Velmoran.Desktop.HostSocket;

/// <summary>The kind, owner and mode of a file, read without following a symbolic link.</summary>
internal readonly record struct UnixFileFacts(UnixFileKind Kind, uint Owner, UnixFileMode Mode);

internal enum UnixFileKind { Other, Directory, Socket, SymbolicLink }

/// <summary>
/// The few POSIX calls the host socket needs and .NET does not offer: the user id, folders opened without following
/// a link, owners of files, and the user at the other end of a Unix-domain socket. Linux only.
/// </summary>
internal static class UnixFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxTypeModeUid = 0x1 | 0x2 | 0x8;
    private const int ENOENT = 2, EEXIST = 17;

    public static uint UserId => geteuid();

    /// <summary>Facts about the file at <paramref name="path"/> itself (a link is reported as a link); null when nothing is there.</summary>
    public static UnixFileFacts? Lstat(string path) => Statx(AtFdCwd, path, AtSymlinkNoFollow);

    /// <summary>Facts about the entry <paramref name="name"/> of an open folder (a link is reported as a link); null when nothing is there.</summary>
    public static UnixFileFacts? LstatAt(SafeFolderHandle folder, string name) => Statx(folder.Fd, name, AtSymlinkNoFollow);

    public static UnixFileFacts FactsOf(SafeFolderHandle folder) =>
        Statx(folder.Fd, "", AtEmptyPath) ?? throw new IOException("an open folder vanished");

    private static UnixFileFacts? Statx(int dirFd, string path, int flags)
    {
        // struct statx has the same layout on every Linux architecture: uid at 20, mode at 28.
        Span<byte> buffer = stackalloc byte[256];
        if (statx(dirFd, path, flags, StatxTypeModeUid, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) return null;
            throw new IOException($"cannot look at {(path.Length > 0 ? path : "a folder")}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        uint uid = BitConverter.ToUInt32(buffer[20..24]);
        int mode = BitConverter.ToUInt16(buffer[28..30]);
        var kind = (mode & 0xF000) switch
        {
            0x4000 => UnixFileKind.Directory,
            0xC000 => UnixFileKind.Socket,
            0xA000 => UnixFileKind.SymbolicLink,
            _ => UnixFileKind.Other,
        };
        return new UnixFileFacts(kind, uid, (UnixFileMode)(mode & 0xFFF));
    }

    /// <summary>Creates a folder with this mode (less the umask); false when something already has that name.</summary>
    public static bool TryCreateFolder(string path, UnixFileMode mode)
    {
        if (mkdir(path, (uint)mode) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EEXIST) return false;
        throw new IOException($"cannot create the folder {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    /// <summary>Opens a folder without following a link in its last part; the error says in a sentence what is there instead.</summary>
    public static SafeFolderHandle OpenFolder(string path)
    {
        // O_DIRECTORY and O_NOFOLLOW differ between the x86 and the ARM families.
        bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
        int flags = 0x80000 /* O_CLOEXEC */ | (arm ? 0x4000 | 0x8000 : 0x10000 | 0x20000);
        int fd = open(path, flags);
        if (fd >= 0) return new SafeFolderHandle(fd);
        int errno = Marshal.GetLastPInvokeError();
        const int ENOTDIR = 20, ELOOP = 40;
        // A link is refused with ELOOP or ENOTDIR, by whichever check the kernel makes first.
        bool link = errno is ENOTDIR or ELOOP && Lstat(path) is { Kind: UnixFileKind.SymbolicLink };
        throw errno switch
        {
            _ when link => new IOException($"{path} is a symbolic link; the socket needs a real folder of your own"),
            ENOTDIR => new IOException($"{path} is not a folder"),
            _ => new IOException($"cannot open the folder {path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
        };
    }

    public static void SetMode(SafeFolderHandle folder, UnixFileMode mode)
    {
        if (fchmod(folder.Fd, (uint)mode) != 0)
            throw new IOException($"cannot make a folder private: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>The user id of the process at the other end of a connected Unix-domain socket.</summary>
    public static uint PeerUser(Socket socket)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; } from SO_PEERCRED (SOL_SOCKET 1, option 17).
        Span<byte> cred = stackalloc byte[12];
        int n = socket.GetRawSocketOption(1, 17, cred);
        if (n < 8) throw new SocketException((int)SocketError.ProtocolOption);
        return BitConverter.ToUInt32(cred[4..8]);
    }

    /// <summary>"user NAME (uid N)", or "uid N" when the user has no name here.</summary>
    public static string DescribeUser(uint uid)
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var parts = line.Split(':');
                if (parts.Length > 2 && parts[2] == uid.ToString(System.Globalization.CultureInfo.InvariantCulture)) return $"user {parts[0]} (uid {uid})";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"uid {uid}";
    }

    [DllImport("libc")] private static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
    [DllImport("libc", SetLastError = true)] private static extern int mkdir([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fchmod(int fd, uint mode);
    [DllImport("libc")] internal static extern int close(int fd);
}

/// <summary>An open folder; closed when disposed.</summary>
internal sealed class SafeFolderHandle(int fd) : IDisposable
{
    public int Fd { get; private set; } = fd;

    /// <summary>A path that reaches the entry <paramref name="name"/> through this open folder whatever its own path does
    /// meanwhile; null without /proc.</summary>
    public string? PathOf(string name) => Directory.Exists($"/proc/self/fd/{Fd}") ? $"/proc/self/fd/{Fd}/{name}" : null;

    public void Dispose()
    {
        if (Fd >= 0) _ = UnixFiles.close(Fd);
        Fd = -1;
    }
}
