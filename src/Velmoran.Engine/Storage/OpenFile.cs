namespace Velmoran.Engine.Storage;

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
