namespace Velmoran.Engine.Storage;

/// <summary>An open file of <see cref="UnixFiles"/>; <see cref="UnixFiles.Close"/> closes it and checks, disposing closes it quietly.</summary>
public sealed class OpenFile : OpenDescriptor
{
    internal OpenFile(int fd, string path) : base(fd, path) { }
}
