using System.Text;
using Velmoran.Engine.Storage;

namespace Velmoran.Engine.Diagnostics;

/// <summary>
/// The log file: one timestamped line per log line, opened from its folder's descriptor without following a link,
/// only as a regular file of this user with no other hard link (so a planted link cannot make the program append to
/// another file), readable by the user only. When it grows past <see cref="MaxBytes"/> it is renamed to "log.1.txt"
/// (older ones shift up to "log.<see cref="Keep"/>.txt") and a new one is started, at start-up and while running alike.
/// A rotation that fails starts the file again in place, so the log stays within its bound. Failures are said on
/// stderr once each: the first line the disk refuses, and the first rotation that fails; once lines can be written
/// again the log says how many were lost.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 10 * 1024 * 1024;
    public const int DefaultKeep = 3;

    private readonly object _gate = new();
    private readonly Func<DateTime> _now;
    private readonly SafeFolderHandle _folder;
    private readonly TextWriter _stderr;
    private OpenFile? _file;
    private long _length;
    private bool _disposed;
    private long _lost;
    private bool _saidWriteFailure;
    private bool _saidRotationFailure;

    private LogFile(SafeFolderHandle folder, string name, Func<DateTime> now, long maxBytes, int keep, TextWriter? stderr)
    {
        _folder = folder;
        Name = name;
        Path = System.IO.Path.Combine(folder.Path, name);
        _now = now;
        MaxBytes = maxBytes;
        Keep = Math.Max(1, keep);
        _stderr = stderr ?? Console.Error;
    }

    public string Path { get; }
    public string Name { get; }
    public long MaxBytes { get; }
    public int Keep { get; }

    /// <summary>Lines the disk refused so far.</summary>
    public long LostLines { get { lock (_gate) return _lost; } }

    /// <summary>
    /// Opens (or creates) the file <paramref name="name"/> of the open folder for appending; throws
    /// <see cref="IOException"/> with a readable reason when it cannot. The folder is duplicated, not taken.
    /// </summary>
    public static LogFile Open(SafeFolderHandle folder, string name, Func<DateTime> now, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep, TextWriter? stderr = null)
    {
        var file = new LogFile(folder.Duplicate(), name, now, maxBytes, keep, stderr);
        try
        {
            file._file = UnixFiles.OpenOwnFileAt(file._folder, name, append: true);
            file._length = UnixFiles.Inspect(file._file).Size;
            if (file._length >= maxBytes) file.Rotate();
            if (file._file is null) throw new IOException($"{file.Path} could not be started again after moving the old log aside");
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Opens the log at a path (its folder by that path, once); see <see cref="Open(SafeFolderHandle, string, Func{DateTime}, long, int, TextWriter?)"/>.</summary>
    public static LogFile Open(string path, Func<DateTime> now, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep, TextWriter? stderr = null)
    {
        string full = System.IO.Path.GetFullPath(path);
        using var folder = UnixFiles.OpenFolder(System.IO.Path.GetDirectoryName(full)!, create: false);
        return Open(folder, System.IO.Path.GetFileName(full), now, maxBytes, keep, stderr);
    }

    /// <summary>The file name of the <paramref name="n"/>-th older log ("log.1.txt" for "log.txt").</summary>
    public string OlderName(int n) => $"{System.IO.Path.GetFileNameWithoutExtension(Name)}.{n}{System.IO.Path.GetExtension(Name)}";

    /// <summary>The path of the <paramref name="n"/>-th older log.</summary>
    public string OlderPath(int n) => System.IO.Path.Combine(_folder.Path, OlderName(n));

    /// <summary>A log sink: writes the line; a failing disk loses the line, never the caller.</summary>
    public void Write(LogLine line)
    {
        string level = line.Level == LogLevel.Info ? "" : line.Level.ToString().ToUpperInvariant() + ": ";
        // The stamp is the same in every culture (a Buddhist-calendar culture would otherwise write 2569 for 2026).
        string stamp = _now().ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (_disposed) return;
            if (_lost > 0 && _file is not null)
            {
                // The disk takes lines again: the gap is said in the log itself before the line that follows it.
                string gap = $"{stamp} WARNING: {_lost} earlier log {(_lost == 1 ? "line was" : "lines were")} lost: the log file could not be written\n";
                if (!TryAppend(Encoding.UTF8.GetBytes(gap), out _)) { _lost++; return; }
                _lost = 0;
                _saidWriteFailure = false;
            }
            byte[] bytes = Encoding.UTF8.GetBytes($"{stamp} {level}{line.Text}\n");
            if (_file is not null && _length > 0 && _length + bytes.Length > MaxBytes) Rotate();
            if (_file is null) { _lost++; return; }
            if (TryAppend(bytes, out string? why)) return;
            _lost++;
            if (_saidWriteFailure) return;
            _saidWriteFailure = true;
            Say($"WARNING: the log {Path} cannot be written ({why}); log lines are lost until it can be");
        }
    }

    private bool TryAppend(byte[] bytes, out string? why)
    {
        why = null;
        try
        {
            UnixFiles.WriteAll(_file!, bytes);
            _length += bytes.Length;
            return true;
        }
        catch (IOException e)
        {
            why = e.Message;
            return false;
        }
    }

    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            UnixFiles.Remove(_folder, OlderName(Keep));
            for (int n = Keep - 1; n >= 1; n--)
                if (UnixFiles.Inspect(_folder, OlderName(n)) is { Kind: FileKind.File }) UnixFiles.Rename(_folder, OlderName(n), OlderName(n + 1));
            UnixFiles.Rename(_folder, Name, OlderName(1));
        }
        catch (IOException e)
        {
            // The log is started again in place: a bounded log beats an endless one, and beats none.
            if (!_saidRotationFailure) Say($"WARNING: the log {Path} could not be moved aside ({e.Message}); it is started again in place");
            _saidRotationFailure = true;
            try
            {
                _file = UnixFiles.OpenOwnFileAt(_folder, Name, append: true);
                UnixFiles.Truncate(_file, 0);
                _length = 0;
                return;
            }
            catch (IOException again)
            {
                _file?.Dispose();
                _file = null;
                Say($"WARNING: no log file any more: {again.Message}");
                return;
            }
        }
        try
        {
            _file = UnixFiles.OpenOwnFileAt(_folder, Name, append: true);
            _length = UnixFiles.Inspect(_file).Size;
        }
        catch (IOException e)
        {
            Say($"WARNING: no log file any more: {e.Message}");
        }
    }

    private void Say(string text)
    {
        try { _stderr.WriteLine(text); }
        catch (IOException) { /* nowhere left to say it */ }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _file?.Dispose();
            _file = null;
            _folder.Dispose();
        }
    }
}
