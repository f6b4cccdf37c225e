using System.Collections.Concurrent;
using Velmoran.Engine.Diagnostics;
using Velmoran.Engine.Loop;

namespace Velmoran.Engine.Storage;

/// <summary>
/// Whole-file writes that are never half-done: a temporary file in the same folder, flushed to disk and closed,
/// renamed over the target, the folder flushed; each step's result is checked, and any failed step fails the save.
/// The folder is opened once per write and every step goes through its descriptor. Writes run on one background thread (or at once, for tests);
/// a later write of the same file replaces a queued one. Completions come back on the main loop.
/// A file whose last write failed stays listed in <see cref="FailedFiles"/> until a later write of it succeeds,
/// so the exit can say what was lost.
/// </summary>
public sealed class DurableWriter : IDisposable
{
    /// <summary>Temporary files end with this; anything ending so is never live data.</summary>
    public const string TempSuffix = ".tmp~";

    private readonly OsFileOps _ops;
    private readonly Logger _log;
    private readonly bool _synchronous;
    private readonly object _gate = new();
    private readonly Dictionary<string, Job> _queued = new();
    private readonly List<string> _order = new();
    private readonly ConcurrentQueue<(Action<bool> done, bool ok)> _completions = new();
    // File name → the reason its last write failed.
    private readonly Dictionary<string, string> _failed = new(StringComparer.Ordinal);
    private Thread? _thread;
    private int _busy;
    private string? _running;
    // What is being prepared (a photo being encoded), by file name, for the exit's account of unfinished writes.
    private readonly List<string> _preparingNames = new();
    private int _preparing;
    private bool _disposed;

    private sealed record Job(string Path, byte[] Bytes, int Length, List<Action<bool>> Done);

    public DurableWriter(OsFileOps ops, Logger log, bool synchronous)
    {
        _ops = ops;
        _log = log;
        _synchronous = synchronous;
    }

    /// <summary>Writes happen on the calling thread, at once (fast runs and tests).</summary>
    public bool IsSynchronous => _synchronous;

    /// <summary>
    /// Opens the folder a file is written in (made when missing): the data folder's own walk for files inside it
    /// (<see cref="DataFolder"/> sets it), the path itself otherwise.
    /// </summary>
    public Func<string, SafeFolderHandle> OpenFolder { get; set; } = dir => UnixFiles.OpenFolder(dir, create: true);

    /// <summary>Writes at once on the calling thread. Returns false (after one log line) when it failed; the old file is then intact.</summary>
    public bool WriteNow(string path, ReadOnlySpan<byte> bytes)
    {
        string full = System.IO.Path.GetFullPath(path);
        string dir = System.IO.Path.GetDirectoryName(full) ?? ".";
        string name = System.IO.Path.GetFileName(full);
        // A name nobody can guess, so nobody can plant a file or a link under it first.
        string tempName = "." + name + "." + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) + TempSuffix;
        SafeFolderHandle? folder = null;
        OpenFile? file = null;
        bool created = false;
        try
        {
            folder = OpenFolder(dir);
            var temp = new FolderEntry(folder, tempName);
            file = _ops.CreateNew(temp);
            created = true;
            _ops.Write(file, bytes);
            _ops.Flush(file);
            _ops.Close(file);
            _ops.Replace(temp, new FolderEntry(folder, name));
            created = false;
            _ops.FlushFolder(folder);
            Succeeded(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Said of the file, not of its temporary name (new each try), so a failure that keeps happening is one line.
            RecordFailure(path, e.Message.Replace(System.IO.Path.Combine(dir, tempName), name, StringComparison.Ordinal).Replace(tempName, name, StringComparison.Ordinal));
            file?.Dispose();
            try { if (created && folder is not null) _ops.Delete(new FolderEntry(folder, tempName)); } catch (Exception) { /* the temporary file is never live data; start-up removes it */ }
            return false;
        }
        finally
        {
            file?.Dispose();
            folder?.Dispose();
        }
    }

    /// <summary>
    /// Counts a write of <paramref name="path"/> as failed (one log line; a repeat of the same reason is not logged
    /// again): for writes that fail before their bytes exist, as a photo that cannot be encoded.
    /// </summary>
    public void RecordFailure(string path, string reason)
    {
        string name = System.IO.Path.GetFileName(path);
        lock (_gate)
        {
            if (_failed.TryGetValue(path, out var before) && before == reason) return;
            _failed[path] = reason;
        }
        _log.Error($"Could not save {name}: {reason}");
    }

    private void Succeeded(string path)
    {
        bool recovered;
        lock (_gate) recovered = _failed.Remove(path);
        if (recovered) _log.Info($"Saved {System.IO.Path.GetFileName(path)} after an earlier failure");
    }

    /// <summary>Files whose last write failed (full paths), with no later write of them succeeding.</summary>
    public IReadOnlyList<string> FailedFiles { get { lock (_gate) return _failed.Keys.ToArray(); } }

    /// <summary>
    /// A write is being prepared off the frame loop (a photo being encoded): <see cref="IsBusy"/> and
    /// <see cref="WaitIdle(TimeSpan)"/> count it until <see cref="EndPreparing"/>, which comes after its
    /// <see cref="Enqueue"/> (or its failure).
    /// </summary>
    public void BeginPreparing(string? path = null)
    {
        lock (_gate)
        {
            _preparing++;
            _preparingNames.Add(path is null ? "a file being prepared" : System.IO.Path.GetFileName(path));
        }
    }

    public void EndPreparing(string? path = null)
    {
        lock (_gate)
        {
            _preparing--;
            int at = _preparingNames.IndexOf(path is null ? "a file being prepared" : System.IO.Path.GetFileName(path));
            if (at >= 0) _preparingNames.RemoveAt(at);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Queues a write; <paramref name="done"/> runs on the main loop with its outcome. The buffer is copied.</summary>
    public void Enqueue(string path, ReadOnlySpan<byte> bytes, Action<bool>? done = null)
    {
        if (_synchronous || _disposed)
        {
            bool ok = WriteNow(path, bytes);
            if (done is not null) _completions.Enqueue((done, ok));
            return;
        }
        var job = new Job(path, bytes.ToArray(), bytes.Length, new List<Action<bool>>(1));
        if (done is not null) job.Done.Add(done);
        lock (_gate)
        {
            // A superseded write is done when the newer bytes land: it learns their outcome.
            if (_queued.TryGetValue(path, out var older)) job.Done.InsertRange(0, older.Done);
            else _order.Add(path);
            _queued[path] = job;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "durable-writer" };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>The file names of writes being prepared, queued or running: what the exit names when it cannot wait for them.</summary>
    public IReadOnlyList<string> UnfinishedFiles
    {
        get
        {
            lock (_gate)
            {
                var names = new List<string>();
                if (_running is not null) names.Add(System.IO.Path.GetFileName(_running));
                foreach (var path in _order) names.Add(System.IO.Path.GetFileName(path));
                names.AddRange(_preparingNames);
                return names.Distinct().ToArray();
            }
        }
    }

    /// <summary>Writes being prepared, queued or running.</summary>
    public bool IsBusy { get { lock (_gate) return IsBusyLocked; } }

    private bool IsBusyLocked => _order.Count > 0 || _busy > 0 || _preparing > 0;

    /// <summary>Blocks until every queued write has landed. Only for exit and tests.</summary>
    public void WaitIdle() => WaitIdle(Timeout.InfiniteTimeSpan);

    /// <summary>Blocks until every write being prepared or queued has landed, at most <paramref name="bound"/>; false when some had not.</summary>
    public bool WaitIdle(TimeSpan bound)
    {
        long deadline = bound == Timeout.InfiniteTimeSpan ? long.MaxValue : Clock.RealMilliseconds + (long)bound.TotalMilliseconds;
        lock (_gate)
        {
            while (IsBusyLocked)
            {
                long left = deadline - Clock.RealMilliseconds;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, 50));
            }
        }
        return true;
    }

    /// <summary>A write that is not made: one log line, and <paramref name="done"/> learns it failed on the main loop.</summary>
    public void Refuse(string why, Action<bool>? done)
    {
        _log.Error(why);
        if (done is not null) _completions.Enqueue((done, false));
    }

    /// <summary>Finished writes whose callbacks have not run yet.</summary>
    public bool HasUndeliveredCompletions => !_completions.IsEmpty;

    /// <summary>Runs the completion callbacks of finished writes; called by the main loop.</summary>
    public void DeliverCompletions()
    {
        while (_completions.TryDequeue(out var c)) c.done(c.ok);
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_order.Count == 0)
                {
                    if (_disposed) return;
                    Monitor.Wait(_gate);
                }
                string path = _order[0];
                _order.RemoveAt(0);
                job = _queued[path];
                _queued.Remove(path);
                _busy++;
                _running = path;
            }
            bool ok;
            try { ok = WriteNow(job.Path, job.Bytes.AsSpan(0, job.Length)); }
            catch (Exception e)
            {
                // The writer thread must outlive any failure, or every later write would wait for ever.
                RecordFailure(job.Path, e.Message);
                ok = false;
            }
            foreach (var d in job.Done) _completions.Enqueue((d, ok));
            lock (_gate)
            {
                _busy--;
                _running = null;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
