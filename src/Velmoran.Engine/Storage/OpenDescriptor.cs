namespace Velmoran.Engine.Storage;

/// <summary>
/// A descriptor <see cref="UnixFiles"/> opened, a file's or a folder's, with the path it was opened by; disposing
/// closes it quietly (a close whose error matters goes through <see cref="UnixFiles.Close"/>).
/// </summary>
public abstract class OpenDescriptor : IDisposable
{
    private protected OpenDescriptor(int fd, string path)
    {
        Fd = fd;
        Path = path;
    }

    internal int Fd { get; private set; }

    /// <summary>The path it was opened by, for messages (and for tests that fail one file on purpose): what it names
    /// may have changed since.</summary>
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
        GC.SuppressFinalize(this);
    }
}
