using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmoran.Engine;

/// <summary>What <see cref="PrivateFiles.Inspect"/> found at a path.</summary>
public readonly record struct FileFacts(bool IsLink, bool IsFolder, bool IsFile, uint Owner, UnixFileMode Mode)
{
    /// <summary>Group or others may write here.</summary>
    public bool WritableByOthers => (Mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0;
}

/// <summary>
/// Files and folders only this user can touch: folders are made 0700, files 0600, and files are opened without
/// following a symbolic link, so a link planted in a folder cannot redirect a write.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const int O_WRONLY = 0x1, O_RDWR = 0x2, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;

    /// <summary>Creates the folder 0700 (missing parents as usual, like mkdir -p -m); an existing folder is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>
    /// A new file, 0600, for writing; fails when anything already has the name. That is O_CREAT|O_EXCL, which never
    /// follows a symbolic link (a link, even a dangling one, makes it fail), so O_NOFOLLOW would add nothing; the path
    /// form keeps the stream's name.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>A file for appending, made 0600 when missing; fails when the name is a symbolic link.</summary>
    public static FileStream OpenAppend(string path) =>
        Open(path, O_WRONLY | O_CREAT | O_APPEND, System.IO.FileMode.Append, FileAccess.Write);

    /// <summary>A file for reading and writing, made 0600 when missing; fails when the name is a symbolic link.</summary>
    public static FileStream OpenOrCreate(string path) =>
        Open(path, O_RDWR | O_CREAT, System.IO.FileMode.OpenOrCreate, FileAccess.ReadWrite);

    /// <summary>The owner, mode and kind of what is at <paramref name="path"/> (a link itself, not what it points to,
    /// unless <paramref name="followLinks"/>); null when nothing is there or the system cannot say.</summary>
    public static FileFacts? Inspect(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        int rc;
        try { rc = Native.statx(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasicStats, buffer); }
        catch (EntryPointNotFoundException) { return null; }
        if (rc != 0) return null;
        uint owner = BitConverter.ToUInt32(buffer, 20);
        int mode = BitConverter.ToUInt16(buffer, 28);
        int kind = mode & 0xF000;
        return new FileFacts(kind == 0xA000, kind == 0x4000, kind == 0x8000, owner, (UnixFileMode)(mode & 0xFFF));
    }

    /// <summary>The effective user of this process; null where there is none to ask.</summary>
    public static uint? CurrentUser => OperatingSystem.IsWindows() ? null : Native.geteuid();

    private const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7FF;

    private static FileStream Open(string path, int flags, System.IO.FileMode fallback, FileAccess access)
    {
        int noFollow = NoFollowFlag();
        if (noFollow == 0)
        {
            var options = new FileStreamOptions { Mode = fallback, Access = access, Share = FileShare.ReadWrite, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
            return new FileStream(path, options);
        }
        int fd = Native.open(path, flags | noFollow | O_CLOEXEC, (int)FileMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = errno == 40 /* ELOOP */ ? "it is a symbolic link" : Marshal.GetPInvokeErrorMessage(errno);
            throw new IOException($"cannot open {path}: {why}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, access, bufferSize: 0); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>O_NOFOLLOW where its value is known (it differs between processor families); 0 elsewhere.</summary>
    private static int NoFollowFlag()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x20000,
            Architecture.Arm64 or Architecture.Arm => 0x8000,
            _ => 0,
        };
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc")]
        public static extern uint geteuid();
    }
}
