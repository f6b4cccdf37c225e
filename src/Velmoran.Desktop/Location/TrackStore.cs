namespace Velmoran.Desktop.Location;

/// <summary>
/// The replayable points of a track, appended by one reader (possibly on another thread, while the file is still
/// being read) and read by the replay: fixed-size chunks, so a long track is never copied as it grows, and a count
/// published after each point is whole, so a reader sees only finished points.
/// </summary>
public sealed class TrackStore : IReadOnlyList<TrackPoint>
{
    private const int ChunkBits = 16;
    private const int ChunkSize = 1 << ChunkBits;

    private TrackPoint[][] _chunks = new TrackPoint[4][];
    private volatile int _count;
    private volatile bool _done;

    /// <summary>Points ready to replay.</summary>
    public int Count => _count;
    /// <summary>Every point of the file is in: nothing more will come.</summary>
    public bool IsDone => _done;
    /// <summary>
    /// What the reading found wrong (a file cut short, damaged or without usable points), once it is done; taken
    /// once, so whoever tells it first is the only one who does.
    /// </summary>
    public string? TakeFailure() => Interlocked.Exchange(ref _failureSlot, null);

    private string? _failureSlot;

    public TrackPoint this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return Volatile.Read(ref _chunks)[index >> ChunkBits][index & (ChunkSize - 1)];
        }
    }

    /// <summary>The last point ready (the store must hold one).</summary>
    public TrackPoint Last => this[_count - 1];

    internal void Append(in TrackPoint point)
    {
        int n = _count;
        int chunk = n >> ChunkBits;
        var chunks = _chunks;
        if (chunk == chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
            Volatile.Write(ref _chunks, chunks);
        }
        chunks[chunk] ??= new TrackPoint[ChunkSize];
        chunks[chunk][n & (ChunkSize - 1)] = point;
        _count = n + 1;
    }

    /// <summary>Whether the reading found the file unusable (not a track file, refused), as opposed to cut short.</summary>
    public bool IsRefused => _refused;

    private volatile bool _refused;

    internal void Finish(string? failure = null, bool refused = false)
    {
        Volatile.Write(ref _failureSlot, failure);
        _refused = refused;
        _done = true;
    }

    public IEnumerator<TrackPoint> GetEnumerator()
    {
        for (int i = 0, n = _count; i < n; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
