using System.Globalization;
using System.Text;

namespace Velmoran.Desktop.HostSocket;

/// <summary>
/// Where an instance's host socket lives: by default in a private folder of its data folder, so every data folder has
/// its own instance and socket. The socket's folder is the user's alone (owned by them, nobody else may enter, no
/// symbolic link followed); a chosen folder that others can enter gets a private folder inside it.
/// </summary>
public static class SocketPlace
{
    public const string FileName = "host.sock";
    /// <summary>A Unix socket's address holds 108 bytes, the last one a zero.</summary>
    public const int MaxPathBytes = 107;

    private const UnixFileMode GroupAndOthers = (UnixFileMode)0b000_111_111;

    /// <summary>DATA/run/host.sock.</summary>
    public static string DefaultPath(string dataDirectory) => Path.Combine(Path.GetFullPath(dataDirectory), "run", FileName);

    /// <summary>The private folder made for this user inside a folder that others can enter.</summary>
    public static string PrivateFolderName => "velmoran-" + UnixFiles.CurrentUser?.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The socket path for a chosen --host-socket: a socket file in a folder of the user's own, or (when the path names
    /// a folder) host.sock in it; a folder others can enter gets this user's private folder inside. Creates nothing,
    /// so the server and `send` find the same place.
    /// </summary>
    public static string Resolve(string chosen)
    {
        string full = Path.GetFullPath(chosen);
        string folder, name;
        if (Directory.Exists(full)) (folder, name) = (Path.TrimEndingDirectorySeparator(full), FileName);
        else (folder, name) = (Path.GetDirectoryName(full) ?? "/", Path.GetFileName(full));
        if (name.Length == 0) name = FileName;
        FileFacts? facts;
        try { facts = UnixFiles.Inspect(folder, followLinks: false); }
        catch (IOException) { facts = null; }
        // A shared place (/tmp, a folder of ours others may enter) gets a private folder; anything else is checked as it is.
        bool shared = facts is { Kind: FileKind.Folder } f && (f.Mode & GroupAndOthers) != 0 && (f.Owner == UnixFiles.CurrentUser || f.Owner == 0);
        return shared ? Path.Combine(folder, PrivateFolderName, name) : Path.Combine(folder, name);
    }

    /// <summary>Throws a one-line <see cref="IOException"/> when the path does not fit a Unix socket's address.</summary>
    public static void CheckLength(string socketPath)
    {
        int bytes = Encoding.UTF8.GetByteCount(socketPath);
        if (bytes > MaxPathBytes)
            throw new IOException($"the socket path {socketPath} is {bytes} bytes long, but a Unix socket path holds at most {MaxPathBytes}: choose a shorter --host-socket or --data-dir");
    }

    /// <summary>
    /// Opens the socket's folder, creating it (mode 0700) when missing, and checks that it is a real folder, owned by
    /// this user, that nobody else may enter. Only a folder created here is ever given a mode. Throws a one-line
    /// <see cref="IOException"/> that says what is wrong.
    /// </summary>
    internal static SafeFolderHandle OpenPrivateFolder(string socketPath)
    {
        CheckLength(socketPath);
        string folder = Path.GetDirectoryName(socketPath) ?? "/";
        bool created = false;
        if (UnixFiles.Inspect(folder, followLinks: false) is null)
        {
            try { Directory.CreateDirectory(Path.GetDirectoryName(folder) ?? "/"); }
            catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new IOException($"cannot create the folder {folder}: {e.Message}");
            }
            created = UnixFiles.TryCreateFolder(folder, PrivateFiles.FolderMode);
        }
        var handle = UnixFiles.TryOpenFolder(folder, out var refusal, out string error) ?? throw refusal switch
        {
            FolderRefusal.SymbolicLink => new IOException($"{folder} is a symbolic link; the socket needs a real folder of your own"),
            FolderRefusal.NotAFolder => new IOException($"{folder} is not a folder"),
            _ => new IOException($"cannot open the folder {folder}: {error}"),
        };
        try
        {
            var facts = UnixFiles.Inspect(handle);
            if (facts.Owner != UnixFiles.CurrentUser)
                throw new IOException($"{folder} belongs to {SocketUsers.Describe(facts.Owner)}, not to you; the socket needs a folder of your own");
            if (created) { if (facts.Mode != PrivateFiles.FolderMode) UnixFiles.SetMode(handle, PrivateFiles.FolderMode); }
            else if ((facts.Mode & GroupAndOthers) != 0)
                throw new IOException($"{folder} is open to other users (mode {facts.OctalMode}); the socket needs a folder only you can enter (mode 0700)");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
