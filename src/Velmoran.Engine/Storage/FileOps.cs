using System.Runtime.InteropServices;

namespace Velmoran.Engine.Storage;

/// <summary>The file primitives a durable write is made of; a test can swap in one that fails on purpose.</summary>
public interface IFileOps
{
    /// <summary>A new file for writing; fails when the name is taken (by a file or a link).</summary>
    Stream CreateNew(string path);
    void Write(Stream stream, ReadOnlySpan<byte> bytes);
    /// <summary>Forces the file's bytes to the disk.</summary>
    void Flush(Stream stream);
    /// <summary>Renames over an existing file in one step.</summary>
    void Replace(string from, string to);
    /// <summary>Makes a rename in <paramref name="directory"/> durable.</summary>
    void FlushDirectory(string directory);
    void Delete(string path);
}

public sealed class OsFileOps : IFileOps
{
    /// <summary>Create-new only, 0600, never through a symbolic link.</summary>
    public Stream CreateNew(string path) => PrivateFiles.CreateNew(path);

    public void Write(Stream stream, ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public void Flush(Stream stream)
    {
        if (stream is FileStream fs) fs.Flush(flushToDisk: true);
        else stream.Flush();
    }

    public void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public void FlushDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Posix.open(directory, 0 /* O_RDONLY */);
        if (fd < 0) throw Failure("open the folder", Marshal.GetLastPInvokeError());
        try
        {
            // EINVAL: this file system cannot flush a folder; the rename is then as durable as it can be made.
            if (Posix.fsync(fd) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != Einval)
                throw Failure("flush the folder", errno);
        }
        finally { _ = Posix.close(fd); }
    }

    private const int Einval = 22;

    private static IOException Failure(string what, int errno) =>
        new($"could not {what}: {Marshal.GetPInvokeErrorMessage(errno)}");

    public void Delete(string path) => File.Delete(path);

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc")] public static extern int close(int fd);
    }
}
