using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmoran.Engine.Storage;

public enum FileKind { Other, File, Folder, Socket, SymbolicLink }

/// <summary>The kind, owner and mode of a file, as <see cref="UnixFiles"/> found it.</summary>
public readonly record struct FileFacts(FileKind Kind, uint Owner, UnixFileMode Mode)
{
    /// <summary>Group or others may write here.</summary>
    public bool WritableByOthers => (Mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0;

    /// <summary>The mode as chmod writes it, such as 0755.</summary>
    public string OctalMode => "0" + Convert.ToString((int)Mode, 8);
}

/// <summary>What was found where <see cref="UnixFiles.TryOpenFolder"/> expected a folder.</summary>
public enum FolderRefusal { None, SymbolicLink, NotAFolder, Other }

/// <summary>
/// The few POSIX file calls .NET does not offer: the user id, owners and modes of files, files and folders opened
/// without following a symbolic link. Linux only, except where a member says what it does elsewhere.
/// </summary>
public static class UnixFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxTypeModeUid = 0x1 | 0x2 | 0x8;
    private const int ENOENT = 2, ENOTDIR = 20, EEXIST = 17, ELOOP = 40;
    private const int O_WRONLY = 0x1, O_RDWR = 0x2, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;

    /// <summary>The effective user of this process; null where there is none to ask.</summary>
    public static uint? CurrentUser => OperatingSystem.IsWindows() ? null : geteuid();

    /// <summary>
    /// Facts about what is at <paramref name="path"/>: a link itself, not what it points to, unless
    /// <paramref name="followLinks"/>. Null when nothing is there, and off Linux; throws <see cref="IOException"/>
    /// when the system cannot say.
    /// </summary>
    public static FileFacts? Inspect(string path, bool followLinks) =>
        OperatingSystem.IsLinux() ? Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow) : null;

    /// <summary>Facts about the entry <paramref name="name"/> of an open folder (a link is reported as a link); null when nothing is there.</summary>
    public static FileFacts? Inspect(SafeFolderHandle folder, string name) => Statx(folder.Fd, name, AtSymlinkNoFollow);

    /// <summary>Facts about an open folder itself.</summary>
    public static FileFacts Inspect(SafeFolderHandle folder) =>
        Statx(folder.Fd, "", AtEmptyPath) ?? throw new IOException("an open folder vanished");

    private static FileFacts? Statx(int dirFd, string path, int flags)
    {
        // struct statx has the same layout on every Linux architecture: uid at 20, mode at 28.
        Span<byte> buffer = stackalloc byte[256];
        int errno;
        try { errno = statx(dirFd, path, flags, StatxTypeModeUid, ref MemoryMarshal.GetReference(buffer)) == 0 ? 0 : Marshal.GetLastPInvokeError(); }
        catch (EntryPointNotFoundException) { throw new IOException($"cannot look at {(path.Length > 0 ? path : "a folder")}: this system has no statx"); }
        if (errno == ENOENT) return null;
        if (errno != 0) throw new IOException($"cannot look at {(path.Length > 0 ? path : "a folder")}: {Marshal.GetPInvokeErrorMessage(errno)}");
        uint uid = BitConverter.ToUInt32(buffer[20..24]);
        int mode = BitConverter.ToUInt16(buffer[28..30]);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.File,
            0x4000 => FileKind.Folder,
            0xC000 => FileKind.Socket,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
        return new FileFacts(kind, uid, (UnixFileMode)(mode & 0xFFF));
    }

    /// <summary>Creates a folder with this mode (less the umask); false when something already has that name.</summary>
    public static bool TryCreateFolder(string path, UnixFileMode mode)
    {
        if (mkdir(path, (uint)mode) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EEXIST) return false;
        throw new IOException($"cannot create the folder {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    /// <summary>
    /// Opens a folder without following a link in its last part; null when it cannot, with what is there instead
    /// (<paramref name="error"/> is the system's message for <see cref="FolderRefusal.Other"/>).
    /// </summary>
    public static SafeFolderHandle? TryOpenFolder(string path, out FolderRefusal refusal, out string error)
    {
        int fd = open(path, O_CLOEXEC | DirectoryFlag | NoFollowFlag, 0);
        if (fd >= 0)
        {
            (refusal, error) = (FolderRefusal.None, "");
            return new SafeFolderHandle(fd);
        }
        int errno = Marshal.GetLastPInvokeError();
        error = Marshal.GetPInvokeErrorMessage(errno);
        // A link is refused with ELOOP or ENOTDIR, by whichever check the kernel makes first.
        bool link = errno is ENOTDIR or ELOOP && Inspect(path, followLinks: false) is { Kind: FileKind.SymbolicLink };
        refusal = link ? FolderRefusal.SymbolicLink : errno == ENOTDIR ? FolderRefusal.NotAFolder : FolderRefusal.Other;
        return null;
    }

    public static void SetMode(SafeFolderHandle folder, UnixFileMode mode)
    {
        if (fchmod(folder.Fd, (uint)mode) != 0)
            throw new IOException($"cannot make a folder private: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>Files can be opened without following a link: Linux on a processor family whose O_NOFOLLOW is known here.</summary>
    public static bool CanOpenFilesWithoutLinks =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm;

    /// <summary>
    /// Opens a file without following a symbolic link in its last part, made with <paramref name="createMode"/> when
    /// missing; only where <see cref="CanOpenFilesWithoutLinks"/>. Throws a one-line <see cref="IOException"/>.
    /// </summary>
    public static SafeFileHandle OpenFile(string path, FileAccess access, bool append, UnixFileMode createMode)
    {
        int flags = access switch { FileAccess.Read => 0, FileAccess.Write => O_WRONLY, _ => O_RDWR } | O_CREAT | (append ? O_APPEND : 0);
        int fd = open(path, flags | NoFollowFlag | O_CLOEXEC, (int)createMode);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        string why = errno == ELOOP ? "it is a symbolic link" : Marshal.GetPInvokeErrorMessage(errno);
        throw new IOException($"cannot open {path}: {why}");
    }

    // O_DIRECTORY and O_NOFOLLOW: the ARM family numbers them apart from the others.
    private static bool ArmNumbers => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
    private static int DirectoryFlag => ArmNumbers ? 0x4000 : 0x10000;
    private static int NoFollowFlag => ArmNumbers ? 0x8000 : 0x20000;

    [DllImport("libc")] private static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
    [DllImport("libc", SetLastError = true)] private static extern int mkdir([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int fchmod(int fd, uint mode);
    [DllImport("libc")] internal static extern int close(int fd);
}

/// <summary>An open folder; closed when disposed.</summary>
public sealed class SafeFolderHandle : IDisposable
{
    internal SafeFolderHandle(int fd) => Fd = fd;

    internal int Fd { get; private set; }

    /// <summary>A path that reaches the entry <paramref name="name"/> through this open folder whatever its own path does
    /// meanwhile; null without /proc.</summary>
    public string? PathOf(string name) => Directory.Exists($"/proc/self/fd/{Fd}") ? $"/proc/self/fd/{Fd}/{name}" : null;

    public void Dispose()
    {
        if (Fd >= 0) _ = UnixFiles.close(Fd);
        Fd = -1;
    }
}
