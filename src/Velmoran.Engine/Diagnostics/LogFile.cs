using System.Text;
using Velmoran.Engine.Storage;

namespace Velmoran.Engine.Diagnostics;

/// <summary>
/// The log file: one timestamped line per log line, opened without following a symbolic link (so a planted link
/// cannot make the program append to another file) and readable by the user only. When it grows past
/// <see cref="MaxBytes"/> it is renamed to "log.1.txt" (older ones shift up to "log.<see cref="Keep"/>.txt") and a new
/// one is started, at start-up and while running alike.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 10 * 1024 * 1024;
    public const int DefaultKeep = 3;

    private readonly object _gate = new();
    private readonly Func<DateTime> _now;
    private FileStream? _stream;
    private long _length;
    private bool _disposed;

    private LogFile(string path, Func<DateTime> now, long maxBytes, int keep)
    {
        Path = path;
        _now = now;
        MaxBytes = maxBytes;
        Keep = Math.Max(1, keep);
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int Keep { get; }

    /// <summary>Opens (or creates) the file for appending; throws <see cref="IOException"/> with a readable reason when it cannot.</summary>
    public static LogFile Open(string path, Func<DateTime> now, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        var file = new LogFile(path, now, maxBytes, keep);
        file._stream = OpenNoFollow(path);
        file._length = file._stream.Length;
        if (file._length >= maxBytes) file.Rotate();
        if (file._stream is null) throw new IOException($"{path} could not be started again after moving the old log aside");
        return file;
    }

    /// <summary>The file name of the <paramref name="n"/>-th older log ("log.1.txt" for "log.txt").</summary>
    public string OlderPath(int n)
    {
        string dir = System.IO.Path.GetDirectoryName(Path) ?? "";
        return System.IO.Path.Combine(dir, $"{System.IO.Path.GetFileNameWithoutExtension(Path)}.{n}{System.IO.Path.GetExtension(Path)}");
    }

    /// <summary>A log sink: writes the line; a failing disk loses the line, never the caller.</summary>
    public void Write(LogLine line)
    {
        string level = line.Level == LogLevel.Info ? "" : line.Level.ToString().ToUpperInvariant() + ": ";
        // The stamp is the same in every culture (a Buddhist-calendar culture would otherwise write 2569 for 2026).
        string stamp = _now().ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        byte[] bytes = Encoding.UTF8.GetBytes($"{stamp} {level}{line.Text}\n");
        lock (_gate)
        {
            if (_disposed) return;
            if (_stream is not null && _length > 0 && _length + bytes.Length > MaxBytes) Rotate();
            if (_stream is null) return;
            try
            {
                _stream.Write(bytes);
                _stream.Flush();
                _length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
        }
    }

    private void Rotate()
    {
        // A full disk can refuse the bytes still held; closing must not throw into the caller's log line.
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
        try
        {
            File.Delete(OlderPath(Keep));
            for (int n = Keep - 1; n >= 1; n--)
                if (File.Exists(OlderPath(n))) File.Move(OlderPath(n), OlderPath(n + 1), overwrite: true);
            File.Move(Path, OlderPath(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays and is written on: a log too long beats no log.
            Console.Error.WriteLine($"WARNING: the log {Path} could not be moved aside: {e.Message}");
        }
        try
        {
            _stream = OpenNoFollow(Path);
            _length = _stream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"WARNING: no log file any more: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _stream?.Dispose(); }
            catch (IOException) { }
            _stream = null;
        }
    }

    private static FileStream OpenNoFollow(string path)
    {
        var stream = PrivateFiles.OpenAppend(path);
        // The position matters only to our own count of the length; the system appends in any case.
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }
}
