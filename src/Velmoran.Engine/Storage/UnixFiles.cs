using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmoran.Engine.Storage;

public enum FileKind { Other, File, Folder, Socket, SymbolicLink }

/// <summary>The kind, owner and mode of a file, as <see cref="UnixFiles"/> found it.</summary>
public readonly record struct FileFacts(FileKind Kind, uint Owner, UnixFileMode Mode, uint Links = 1, long Size = 0)
{
    /// <summary>Group or others may read, enter or write here.</summary>
    public bool OpenToOthers => ((int)Mode & 0b000_111_111) != 0;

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
    private const uint StatxTypeModeUid = 0x1 | 0x2 | 0x4 | 0x8 | 0x200;
    internal const int ENOENT = 2, EINTR = 4, EEXIST = 17, ENOTDIR = 20, EINVAL = 22, ELOOP = 40;
    private const int O_WRONLY = 0x1, O_RDWR = 0x2, O_CREAT = 0x40, O_EXCL = 0x80, O_NOCTTY = 0x100, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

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

    /// <summary>Facts about an open file itself.</summary>
    public static FileFacts Inspect(OpenFile file) =>
        Statx(file.Fd, "", AtEmptyPath) ?? throw new IOException($"{file.Path} vanished while open");

    private static FileFacts? Statx(int dirFd, string path, int flags)
    {
        // struct statx has the same layout on every Linux architecture: uid at 20, mode at 28.
        Span<byte> buffer = stackalloc byte[256];
        int errno;
        try { errno = statx(dirFd, path, flags, StatxTypeModeUid, ref MemoryMarshal.GetReference(buffer)) == 0 ? 0 : Marshal.GetLastPInvokeError(); }
        catch (EntryPointNotFoundException) { throw new IOException($"cannot look at {(path.Length > 0 ? path : "a folder")}: this system has no statx"); }
        if (errno == ENOENT) return null;
        if (errno != 0) throw new IOException($"cannot look at {(path.Length > 0 ? path : "a folder")}: {Marshal.GetPInvokeErrorMessage(errno)}");
        uint links = BitConverter.ToUInt32(buffer[16..20]);
        uint uid = BitConverter.ToUInt32(buffer[20..24]);
        int mode = BitConverter.ToUInt16(buffer[28..30]);
        long size = BitConverter.ToInt64(buffer[40..48]);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.File,
            0x4000 => FileKind.Folder,
            0xC000 => FileKind.Socket,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
        return new FileFacts(kind, uid, (UnixFileMode)(mode & 0xFFF), links, size);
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
            return new SafeFolderHandle(fd, path);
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

    /// <summary>
    /// Opens a folder by its path, following links on the way as the user's own path may (the data folder, a chosen
    /// recording folder); from then on it is used by descriptor only, so the path changing later changes nothing.
    /// With <paramref name="create"/> missing folders are made 0700 first. Throws a one-line <see cref="IOException"/>.
    /// </summary>
    public static SafeFolderHandle OpenFolder(string path, bool create)
    {
        if (create) PrivateFiles.CreateFolder(path);
        int fd = open(path, O_CLOEXEC | DirectoryFlag, 0);
        if (fd < 0) throw Failure($"cannot open the folder {path}", Marshal.GetLastPInvokeError());
        return new SafeFolderHandle(fd, path);
    }

    /// <summary>
    /// Opens the folder <paramref name="name"/> of an open folder without following a link, made 0700 first when missing
    /// and <paramref name="create"/>; null when it is missing otherwise. It must be a real folder of this user.
    /// </summary>
    public static SafeFolderHandle? OpenFolderAt(SafeFolderHandle parent, string name, bool create)
    {
        string path = System.IO.Path.Combine(parent.Path, name);
        int fd = openat(parent.Fd, name, O_CLOEXEC | DirectoryFlag | NoFollowFlag, 0);
        if (fd < 0 && Marshal.GetLastPInvokeError() == ENOENT)
        {
            if (!create) return null;
            if (mkdirat(parent.Fd, name, (uint)PrivateFiles.FolderMode) != 0 && Marshal.GetLastPInvokeError() is var made && made != EEXIST)
                throw Failure($"cannot create the folder {path}", made);
            fd = openat(parent.Fd, name, O_CLOEXEC | DirectoryFlag | NoFollowFlag, 0);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ELOOP or ENOTDIR && Inspect(parent, name) is { Kind: FileKind.SymbolicLink })
                throw new IOException($"{path} is a symbolic link; it must be a folder of your own");
            throw Failure(errno == ENOTDIR ? $"{path} is not a folder" : $"cannot open the folder {path}", errno);
        }
        var folder = new SafeFolderHandle(fd, path);
        var facts = Inspect(folder);
        if (CurrentUser is { } me && facts.Owner != me)
        {
            folder.Dispose();
            throw new IOException($"{path} belongs to another user (uid {facts.Owner}); it must be a folder of your own");
        }
        return folder;
    }

    /// <summary>A new file in an open folder, 0600, for writing: O_CREAT|O_EXCL, so no existing file or link is ever used.</summary>
    public static OpenFile CreateNewAt(SafeFolderHandle folder, string name)
    {
        int fd = openat(folder.Fd, name, O_WRONLY | O_CREAT | O_EXCL | NoFollowFlag | O_CLOEXEC | O_NOCTTY, (int)PrivateFiles.FileMode);
        if (fd < 0) throw Failure($"cannot create {System.IO.Path.Combine(folder.Path, name)}", Marshal.GetLastPInvokeError());
        return new OpenFile(fd, System.IO.Path.Combine(folder.Path, name));
    }

    /// <summary>
    /// Opens the file <paramref name="name"/> of an open folder for appending or reading and writing, made 0600 when
    /// missing, and only when it is a regular file of this user with no other hard link: a link planted under its
    /// name (symbolic or hard) never makes the program write to another file.
    /// </summary>
    public static OpenFile OpenOwnFileAt(SafeFolderHandle folder, string name, bool append)
    {
        string path = System.IO.Path.Combine(folder.Path, name);
        int flags = (append ? O_WRONLY | O_APPEND : O_RDWR) | O_CREAT | O_NONBLOCK | NoFollowFlag | O_CLOEXEC | O_NOCTTY;
        int fd = openat(folder.Fd, name, flags, (int)PrivateFiles.FileMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno == ELOOP ? new IOException($"cannot open {path}: it is a symbolic link") : Failure($"cannot open {path}", errno);
        }
        var file = new OpenFile(fd, path);
        try
        {
            CheckOwnSingleFile(file, Inspect(file));
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static void CheckOwnSingleFile(OpenFile file, FileFacts facts)
    {
        if (facts.Kind != FileKind.File) throw new IOException($"{file.Path} is not a regular file");
        if (CurrentUser is { } me && facts.Owner != me) throw new IOException($"{file.Path} belongs to another user (uid {facts.Owner})");
        if (facts.Links != 1) throw new IOException($"{file.Path} has {facts.Links} hard links; it must be a file of its own");
    }

    /// <summary>
    /// Reads the whole regular file <paramref name="name"/> of an open folder: no link followed, never blocking on a
    /// FIFO or a device, at most <paramref name="maxBytes"/>. With <paramref name="ownSingle"/> it must also be this
    /// user's, with no other hard link. Null when it does not exist; a one-line <see cref="IOException"/> otherwise.
    /// </summary>
    public static byte[]? ReadRegularFileAt(SafeFolderHandle folder, string name, long maxBytes, bool ownSingle)
    {
        string path = System.IO.Path.Combine(folder.Path, name);
        int fd = openat(folder.Fd, name, O_NONBLOCK | NoFollowFlag | O_CLOEXEC | O_NOCTTY, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) return null;
            throw errno == ELOOP ? new IOException($"{path} is a symbolic link") : Failure($"cannot read {path}", errno);
        }
        using var file = new OpenFile(fd, path);
        var facts = Inspect(file);
        if (ownSingle) CheckOwnSingleFile(file, facts);
        else if (facts.Kind != FileKind.File) throw new IOException($"{path} is not a regular file");
        if (facts.Size > maxBytes) throw new FileTooLargeException(path, facts.Size, maxBytes);
        var bytes = new byte[facts.Size];
        int got = 0;
        while (got < bytes.Length)
        {
            int n = Read(file, bytes.AsSpan(got));
            if (n == 0) break; // it shrank meanwhile: what is there is what is read
            got += n;
        }
        return got == bytes.Length ? bytes : bytes[..got];
    }

    /// <summary>Reads what the file gives, retrying an interrupted call; 0 at its end.</summary>
    public static int Read(OpenFile file, Span<byte> into)
    {
        while (true)
        {
            nint n = read(file.Fd, ref MemoryMarshal.GetReference(into), (nuint)into.Length);
            if (n >= 0) return (int)n;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw Failure($"cannot read {file.Path}", errno);
        }
    }

    /// <summary>Writes all the bytes, however many calls that takes; a failing call throws.</summary>
    public static void WriteAll(OpenFile file, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            nint n = write(file.Fd, ref MemoryMarshal.GetReference(bytes), (nuint)bytes.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw Failure($"cannot write {file.Path}", errno);
            }
            bytes = bytes[(int)n..];
        }
    }

    /// <summary>Forces the file's bytes to the disk; a failure throws.</summary>
    public static void Sync(OpenFile file)
    {
        if (fsync(file.Fd) != 0) throw Failure($"cannot flush {file.Path} to the disk", Marshal.GetLastPInvokeError());
    }

    /// <summary>Makes the names in a folder durable; EINVAL (a file system that cannot flush a folder) is as durable as it gets.</summary>
    public static void Sync(SafeFolderHandle folder)
    {
        if (fsync(folder.Fd) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != EINVAL)
            throw Failure($"could not flush the folder {folder.Path}", errno);
    }

    /// <summary>Closes the file; an error the system reports at close (a write that did not reach the disk) throws.</summary>
    public static void Close(OpenFile file)
    {
        int fd = file.Release();
        if (fd >= 0 && closeDescriptor(fd) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != EINTR)
            throw Failure($"cannot close {file.Path}", errno);
    }

    /// <summary>Renames within one open folder, replacing what has the new name in one step.</summary>
    public static void Rename(SafeFolderHandle folder, string from, string to)
    {
        if (renameat(folder.Fd, from, folder.Fd, to) != 0)
            throw Failure($"cannot rename {System.IO.Path.Combine(folder.Path, from)} to {to}", Marshal.GetLastPInvokeError());
    }

    /// <summary>Removes the file <paramref name="name"/> of an open folder (a link itself, never what it points to); false when it was not there.</summary>
    public static bool Remove(SafeFolderHandle folder, string name)
    {
        if (unlinkat(folder.Fd, name, 0) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == ENOENT) return false;
        throw Failure($"cannot remove {System.IO.Path.Combine(folder.Path, name)}", errno);
    }

    /// <summary>Cuts an open file to <paramref name="length"/> bytes.</summary>
    public static void Truncate(OpenFile file, long length)
    {
        if (ftruncate(file.Fd, length) != 0) throw Failure($"cannot truncate {file.Path}", Marshal.GetLastPInvokeError());
    }

    /// <summary>The names in an open folder (not "." and ".."), listed through its descriptor.</summary>
    public static List<string> List(SafeFolderHandle folder)
    {
        var names = new List<string>();
        string? at = folder.PathOf("");
        if (at is null) return names;
        #pragma warning disable RS0030 // the storage layer is the one place that touches files
        foreach (var entry in new DirectoryInfo(at).EnumerateFileSystemInfos())
        #pragma warning restore RS0030
            names.Add(entry.Name);
        return names;
    }

    private static IOException Failure(string what, int errno) => new($"{what}: {Marshal.GetPInvokeErrorMessage(errno)}");

    // O_DIRECTORY and O_NOFOLLOW: the ARM family numbers them apart from the others.
    private static bool ArmNumbers => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
    private static int DirectoryFlag => ArmNumbers ? 0x4000 : 0x10000;
    private static int NoFollowFlag => ArmNumbers ? 0x8000 : 0x20000;

    [DllImport("libc")] private static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
    [DllImport("libc", SetLastError = true)] private static extern int mkdir([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int fchmod(int fd, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int openat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int mkdirat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int renameat(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, int newdirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);
    [DllImport("libc", SetLastError = true)] private static extern int unlinkat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern nint write(int fd, ref byte buffer, nuint count);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, ref byte buffer, nuint count);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int ftruncate(int fd, long length);
    [DllImport("libc", EntryPoint = "close", SetLastError = true)] internal static extern int closeDescriptor(int fd);

    internal static int Duplicate(int fd)
    {
        int copy = fcntlDupCloexec(fd, 1030 /* F_DUPFD_CLOEXEC */, 0);
        if (copy < 0) throw Failure("cannot duplicate a descriptor", Marshal.GetLastPInvokeError());
        return copy;
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)] private static extern int fcntlDupCloexec(int fd, int command, int from);
}

/// <summary>An open folder; closed when disposed.</summary>
public sealed class SafeFolderHandle : IDisposable
{
    internal SafeFolderHandle(int fd, string path)
    {
        Fd = fd;
        Path = path;
    }

    internal int Fd { get; private set; }

    /// <summary>The path it was opened by, for messages only: what it names may have changed since.</summary>
    public string Path { get; }

    /// <summary>A second descriptor of the same folder, with its own lifetime.</summary>
    public SafeFolderHandle Duplicate() => new(UnixFiles.Duplicate(Fd), Path);

    /// <summary>A path that reaches the entry <paramref name="name"/> through this open folder whatever its own path does
    /// meanwhile; null without /proc.</summary>
    #pragma warning disable RS0030 // the storage layer is the one place that touches files
    public string? PathOf(string name) => Directory.Exists($"/proc/self/fd/{Fd}") ? (name.Length == 0 ? $"/proc/self/fd/{Fd}" : $"/proc/self/fd/{Fd}/{name}") : null;
    #pragma warning restore RS0030

    public void Dispose()
    {
        if (Fd >= 0) _ = UnixFiles.closeDescriptor(Fd);
        Fd = -1;
    }
}

/// <summary>An open file descriptor of <see cref="UnixFiles"/>; <see cref="UnixFiles.Close"/> closes it and checks, disposing closes it quietly.</summary>
public sealed class OpenFile : IDisposable
{
    internal OpenFile(int fd, string path)
    {
        Fd = fd;
        Path = path;
    }

    internal int Fd { get; private set; }

    /// <summary>The path it was opened by, for messages and for tests that fail one file on purpose.</summary>
    public string Path { get; }

    /// <summary>Hands the descriptor over to a caller that closes it (a stream made of it); this object no longer does.</summary>
    public int Release()
    {
        int fd = Fd;
        Fd = -1;
        return fd;
    }

    public void Dispose()
    {
        int fd = Release();
        if (fd >= 0) _ = UnixFiles.closeDescriptor(fd);
    }
}

/// <summary>A file larger than its reader takes.</summary>
public sealed class FileTooLargeException(string path, long size, long limit)
    : IOException($"{path} is {size} bytes, more than the {limit} it may hold")
{
    public long Size { get; } = size;
}
