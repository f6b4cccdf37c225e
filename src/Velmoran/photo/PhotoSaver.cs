using System.Runtime.CompilerServices;

namespace Velmoran.Photo;

/// <summary>
/// Saves photos without holding up the frame loop: the PNG is encoded on a worker thread and handed from there to
/// the data folder's durable writer (temporary file, flushed, renamed over), so a crash mid-save leaves the old
/// photo or the new one. The writer counts an encode in flight as a write being prepared, so the exit waits for it.
/// When one file is saved twice quickly, only the newest photo is written. A save that fails is remembered per file
/// until a later save of that file succeeds.
/// </summary>
public sealed class PhotoSaver
{
    private static readonly ConditionalWeakTable<Runtime, PhotoSaver> Savers = new();

    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private readonly Dictionary<string, long> _latest = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<bool>>> _waiting = new(StringComparer.Ordinal);
    private long _generation;
    private int _encoding;

    private PhotoSaver(Runtime runtime)
    {
        _runtime = runtime;
        EncodeInBackground = runtime.Clock is not VirtualClock;
    }

    /// <summary>
    /// Encode on a worker thread: the default with a real clock. On the virtual clock of tests and fast runs the
    /// photo is encoded in the frame that saves it, so that every run is the same.
    /// </summary>
    public bool EncodeInBackground { get; set; }

    /// <summary>The saver of a runtime.</summary>
    public static PhotoSaver For(Runtime runtime) => Savers.GetValue(runtime, r => new PhotoSaver(r));

    /// <summary>Photos being encoded; their writes are queued afterwards.</summary>
    public bool IsEncoding { get { lock (_gate) return _encoding > 0; } }

    /// <summary>A save has not reported yet (encoding, writing, or its outcome waiting for the next frame).</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) if (_encoding > 0 || _latest.Count > 0) return true;
            return _runtime.Writer.IsBusy;
        }
    }

    /// <summary>A save of this file is being encoded or written.</summary>
    public bool IsPending(string path) { lock (_gate) return _latest.ContainsKey(path); }

    /// <summary>
    /// Runs <paramref name="action"/> on the main loop once the pending save of this file is done (with its outcome),
    /// or at once (true) when none is pending: what reads the file waits for the photo it was just given.
    /// </summary>
    public void WhenWritten(string path, Action<bool> action)
    {
        lock (_gate)
        {
            if (_latest.ContainsKey(path))
            {
                Waiting(path).Add(action);
                return;
            }
        }
        action(!HasFailed(path));
    }

    /// <summary>The last save of this file failed (and no later one has succeeded).</summary>
    public bool HasFailed(string path) { lock (_gate) return _failed.Contains(path); }

    /// <summary>
    /// Saves <paramref name="picture"/> as a PNG at <paramref name="path"/> (inside the persistent data folder).
    /// <paramref name="done"/> runs on the main loop with the outcome; a photo replaced by a newer save of the same
    /// file before it was written reports the newer photo's outcome. The picture must not change afterwards:
    /// snapshots are never drawn into again.
    /// </summary>
    public void Save(Texture2D picture, string path, Action<bool>? done = null)
    {
        long generation;
        lock (_gate)
        {
            generation = ++_generation;
            _latest[path] = generation;
            _encoding++;
        }
        byte[] pixels = picture.Pixels;
        int width = picture.Width, height = picture.Height, channels = picture.BytesPerPixel;
        if (!EncodeInBackground)
        {
            var png = Encode(pixels, width, height, channels, out string? error);
            lock (_gate) _encoding--;
            Encoded(path, generation, png, error, done);
            return;
        }
        _runtime.Writer.BeginPreparing(path);
        _ = Task.Run(() =>
        {
            try
            {
                var png = Encode(pixels, width, height, channels, out string? error);
                Encoded(path, generation, png, error, done);
            }
            finally
            {
                lock (_gate)
                {
                    _encoding--;
                    Monitor.PulseAll(_gate);
                }
                _runtime.Writer.EndPreparing(path);
            }
        });
    }

    private static byte[]? Encode(byte[] pixels, int width, int height, int channels, out string? error)
    {
        error = null;
        try { return PngCodec.Encode(pixels, width, height, channels, bottomUp: true); }
        catch (Exception e) when (e is ArgumentException or IOException or OutOfMemoryException or IndexOutOfRangeException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Hands the encoded photo to the writer; runs on the encoding thread (or the main loop on the virtual clock).</summary>
    private void Encoded(string path, long generation, byte[]? png, string? error, Action<bool>? done)
    {
        lock (_gate)
        {
            bool pending = _latest.TryGetValue(path, out long latest);
            if (!pending || latest != generation)
            {
                // Superseded: the newer photo's outcome is this one's too.
                if (done is null) return;
                if (pending) Waiting(path).Add(done);
                else
                {
                    bool ok = !_failed.Contains(path);
                    _runtime.Post(() => done(ok));
                }
                return;
            }
        }
        if (png is null)
        {
            _runtime.Writer.RecordFailure(path, $"the photo could not be encoded ({error})");
            _runtime.Post(() => Finished(path, generation, false, done));
            return;
        }
        _runtime.Data.WriteInBackground(path, png, ok => Finished(path, generation, ok, done));
    }

    private List<Action<bool>> Waiting(string path)
    {
        if (!_waiting.TryGetValue(path, out var list)) _waiting[path] = list = new List<Action<bool>>(1);
        return list;
    }

    private void Finished(string path, long generation, bool ok, Action<bool>? done)
    {
        List<Action<bool>>? waiting = null;
        lock (_gate)
        {
            if (_latest.TryGetValue(path, out long latest) && latest == generation)
            {
                if (ok) _failed.Remove(path); else _failed.Add(path);
                _latest.Remove(path);
                _waiting.Remove(path, out waiting);
            }
        }
        done?.Invoke(ok);
        if (waiting is not null) foreach (var w in waiting) w(ok);
    }

    /// <summary>Blocks until no photo is being encoded. Only for exit and tests; the next frame then queues the writes.</summary>
    public void WaitForEncoding()
    {
        lock (_gate)
            while (_encoding > 0) Monitor.Wait(_gate, 50);
    }
}
