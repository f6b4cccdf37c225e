namespace Velmoran.Engine.Storage;

/// <summary>An open folder; closed when disposed.</summary>
public sealed class SafeFolderHandle : OpenDescriptor
{
    internal SafeFolderHandle(int fd, string path) : base(fd, path) { }

    /// <summary>A second descriptor of the same folder, with its own lifetime.</summary>
    public SafeFolderHandle Duplicate() => new(UnixFiles.Duplicate(Fd), Path);

    /// <summary>A path that reaches the entry <paramref name="name"/> through this open folder whatever its own path does
    /// meanwhile; null without /proc.</summary>
    #pragma warning disable RS0030 // the storage layer is the one place that touches files
    public string? PathOf(string name) => Directory.Exists($"/proc/self/fd/{Fd}") ? (name.Length == 0 ? $"/proc/self/fd/{Fd}" : $"/proc/self/fd/{Fd}/{name}") : null;
    #pragma warning restore RS0030
}
