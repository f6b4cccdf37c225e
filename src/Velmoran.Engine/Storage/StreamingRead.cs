namespace Velmoran.Engine.Storage;

/// <summary>
/// A read of one whole file of the app's shipped assets. On this platform the assets are plain files, read at once when
/// the request starts (the dataset is read once, at boot); the request still reports completion to a waiting task as a
/// streaming read does, so the copy sequence is the same on every platform.
/// </summary>
public sealed class StreamingRead
{
    private StreamingRead(string path)
    {
        Path = path;
        #pragma warning disable RS0030 // the storage layer is the one place that touches files
        try { Bytes = File.ReadAllBytes(path); }
        #pragma warning restore RS0030
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error = e.Message;
        }
    }

    public static StreamingRead Start(string path) => new(path);

    public string Path { get; }
    public bool IsDone => true;

    /// <summary>The bytes read; empty after a failure.</summary>
    public byte[] Bytes { get; } = [];

    /// <summary>Why the read failed, or null.</summary>
    public string? Error { get; }
}
