namespace Velmoran.Engine.Storage;

/// <summary>
/// Files and folders only this user can touch: folders are made 0700, files 0600, and files are opened without
/// following a symbolic link, so a link planted in a folder cannot redirect a write.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder 0700 (missing parents as usual, like mkdir -p -m); an existing folder is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        #pragma warning disable RS0030 // the storage layer is the one place that touches files
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
        #pragma warning restore RS0030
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
        #pragma warning disable RS0030 // the storage layer is the one place that touches files
        return new FileStream(path, options);
        #pragma warning restore RS0030
    }

    /// <summary>A file for appending, made 0600 when missing; fails when the name is a symbolic link.</summary>
    public static FileStream OpenAppend(string path) => Open(path, System.IO.FileMode.Append, FileAccess.Write);

    /// <summary>A file for reading and writing, made 0600 when missing; fails when the name is a symbolic link.</summary>
    public static FileStream OpenOrCreate(string path) => Open(path, System.IO.FileMode.OpenOrCreate, FileAccess.ReadWrite);

    private static FileStream Open(string path, System.IO.FileMode mode, FileAccess access)
    {
        if (!UnixFiles.CanOpenFilesWithoutLinks)
        {
            var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.ReadWrite, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
            #pragma warning disable RS0030 // the storage layer is the one place that touches files
            return new FileStream(path, options);
        }
        var handle = UnixFiles.OpenFile(path, access, append: mode == System.IO.FileMode.Append, FileMode);
        try { return new FileStream(handle, access, bufferSize: 0); }
            #pragma warning restore RS0030
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
