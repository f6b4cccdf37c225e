using System.Collections.Concurrent;

namespace Velmoran.Engine;

/// <summary>
/// Whole-file writes that are never half-done: a temporary file in the same folder, flushed to disk,
/// renamed over the target, the folder flushed. Writes run on one background thread (or at once, for tests);
/// a later write of the same file replaces a queued one. Completions come back on the main loop.
/// </summary>
public sealed class DurableWriter : IDisposable
{
    /// <summary>Temporary files end with this; anything ending so is never live data.</summary>
    public const string TempSuffix = ".tmp~";

    private readonly IFileOps _ops;
    private readonly Logger _log;
    private readonly bool _synchronous;
    private readonly object _gate = new();
    private readonly Dictionary<string, Job> _queued = new();
    private readonly List<string> _order = new();
    private readonly ConcurrentQueue<(Action<bool> done, bool ok)> _completions = new();
    private Thread? _thread;
    private int _busy;
    private bool _disposed;

    private sealed record Job(string Path, byte[] Bytes, int Length, Action<bool>? Done);

    public DurableWriter(IFileOps ops, Logger log, bool synchronous)
    {
        _ops = ops;
        _log = log;
        _synchronous = synchronous;
    }

    /// <summary>Writes at once on the calling thread. Returns false (after one log line) when it failed; the old file is then intact.</summary>
    public bool WriteNow(string path, ReadOnlySpan<byte> bytes)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
        // A name nobody can guess, so nobody can plant a file or a link under it first.
        string temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) + TempSuffix);
        bool created = false;
        try
        {
            PrivateFiles.CreateFolder(dir);
            using (var stream = _ops.CreateNew(temp))
            {
                created = true;
                _ops.Write(stream, bytes);
                _ops.Flush(stream);
            }
            _ops.Replace(temp, path);
            _ops.FlushDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Error($"Could not save {System.IO.Path.GetFileName(path)}: {e.Message}");
            try { if (created && File.Exists(temp)) _ops.Delete(temp); } catch (Exception) { /* the temporary file is never live data */ }
            return false;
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
        var job = new Job(path, bytes.ToArray(), bytes.Length, done);
        lock (_gate)
        {
            if (_queued.TryGetValue(path, out var older) && older.Done is not null)
                _completions.Enqueue((older.Done, true)); // superseded: the newer bytes will land
            else if (!_queued.ContainsKey(path)) _order.Add(path);
            _queued[path] = job;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "durable-writer" };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Queued or running writes.</summary>
    public bool IsBusy { get { lock (_gate) return _order.Count > 0 || _busy > 0; } }

    /// <summary>Blocks until every queued write has landed. Only for exit and tests.</summary>
    public void WaitIdle()
    {
        lock (_gate)
            while (_order.Count > 0 || _busy > 0) Monitor.Wait(_gate, 50);
    }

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
            }
            bool ok = WriteNow(job.Path, job.Bytes.AsSpan(0, job.Length));
            if (job.Done is not null) _completions.Enqueue((job.Done, ok));
            lock (_gate)
            {
                _busy--;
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
