using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Velmoran.Desktop.Cli;

/// <summary>
/// One instance per data folder: an exclusive advisory lock on the folder's lock file, held while the instance runs
/// and let go by the system when the process ends, however it ends. The file holds the holder's process id. It is
/// opened from the data folder's descriptor, no link followed, and only as a regular file of this user with no other
/// hard link, so a link planted under its name never makes the program truncate another file.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8, EWOULDBLOCK = 11;
    private FileStream? _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock; throws <see cref="StartupException"/> saying which process holds it, or why it cannot be taken.</summary>
    public static DataFolderLock Take(SafeFolderHandle dataFolder, string dataDirectory)
    {
        FileStream file;
        try
        {
            var opened = UnixFiles.OpenOwnFileAt(dataFolder, FileName, append: false);
            file = new FileStream(new SafeFileHandle(opened.Release(), ownsHandle: true), FileAccess.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot lock the data folder {dataDirectory}: {e.Message}");
        }
        try
        {
            if (flock(file.SafeFileHandle.DangerousGetHandle().ToInt32(), LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EWOULDBLOCK) throw new StartupException($"cannot lock the data folder {dataDirectory}: {Marshal.GetPInvokeErrorMessage(errno)}");
                string holder = ReadHolder(file) is { } pid ? $"process {pid}" : "another process";
                throw new StartupException($"the data folder {dataDirectory} is in use by {holder}; one instance at a time (--read-only opens it without writing)");
            }
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (Exception e)
        {
            file.Dispose();
            if (e is IOException io) throw new StartupException($"cannot lock the data folder {dataDirectory}: {io.Message}");
            throw;
        }
    }

    /// <summary>The process id the holder wrote, or null when there is none yet.</summary>
    private static int? ReadHolder(FileStream file)
    {
        var buffer = new byte[32];
        file.Position = 0;
        int n = file.Read(buffer);
        string text = Encoding.ASCII.GetString(buffer, 0, n).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    /// <summary>Lets the folder go. The file stays: removing it could let two instances lock two different files.</summary>
    public void Dispose()
    {
        // Unlocked before it is closed: a child process being started meanwhile holds a copy of the descriptor until
        // it runs its program, and the lock would last as long as that copy.
        if (_file is { } file) _ = flock(file.SafeFileHandle.DangerousGetHandle().ToInt32(), LOCK_UN);
        _file?.Dispose();
        _file = null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
