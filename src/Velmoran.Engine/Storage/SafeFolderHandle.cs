namespace Velmoran.Engine.Storage;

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
