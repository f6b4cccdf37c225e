using System.Text;

namespace Velmoran.Game;

/// <summary>
/// The game markers of a configuration as arrays of plain values, one slot per marker in table order: the id and the
/// raw JSON of its texts and placement record in one UTF-8 buffer, the coordinates, the cached scene position, the
/// progress and the proximity state. A game of a million markers is a few dozen arrays, not millions of objects;
/// the marker objects the rest of the game works with are made from a slot when asked for (<see cref="MarkerTable"/>).
/// </summary>
public sealed class MarkerStore
{
    [Flags]
    private enum Flag : byte { Visited = 1, InRange = 2, ProgressStored = 4 }

    private byte[] _text = new byte[1024];
    private int _textLength;
    private int[] _idStart = [], _idLength = [];
    private int[] _headingStart = [], _headingLength = [], _descStart = [], _descLength = [], _configStart = [], _configLength = [];
    private double[] _lon = [], _lat = [];
    private float[] _sceneX = [], _sceneZ = [], _lastDistance = [];
    private byte[] _flags = [];
    // The notes of accepted photos, by slot: few markers have them, and no array of references spans every marker.
    private readonly Dictionary<int, PhotoNotes> _photos = new();

    private readonly record struct PhotoNotes(string? Name, string? Description, string? Rating);
    // Open addressing over the ids' UTF-8 bytes: each bucket holds slot + 1 (0 when free) and the id's hash, so a
    // probe reads the id's bytes only when the hashes match.
    private Bucket[] _buckets = new Bucket[16];
    private uint[] _idHash = [];

    private struct Bucket
    {
        public int SlotPlusOne;
        public uint Hash;
    }

    public MarkerStore() { }

    /// <summary>A store with room for about <paramref name="expected"/> markers before it grows.</summary>
    public MarkerStore(int expected)
    {
        EnsureRoom(Math.Max(0, expected));
        int buckets = 16;
        while (buckets < 2L * expected && buckets < 1 << 30) buckets *= 2;
        _buckets = new Bucket[buckets];
    }

    public int Count { get; private set; }
    public int VisitedCount { get; private set; }

    /// <summary>Markers whose in-range flag is set, in no order: the proximity check looks at them besides the near ones.</summary>
    internal readonly List<int> InRangeSlots = new();

    /// <summary>The span of the UTF-8 buffer that a slot's member takes; length 0 when the member is absent.</summary>
    internal readonly record struct Span(int Start, int Length)
    {
        public bool IsAbsent => Length == 0;
    }

    // ---- building ----

    /// <summary>
    /// Puts a marker under its id (UTF-8): a new id takes the next slot, a known one is replaced in its place.
    /// The member spans are raw JSON in <paramref name="source"/>, copied. Returns the slot.
    /// </summary>
    internal int Put(ReadOnlySpan<byte> id, double lon, double lat, float sceneX, float sceneZ,
        ReadOnlySpan<byte> heading, ReadOnlySpan<byte> description, ReadOnlySpan<byte> config)
    {
        uint hash = Hash(id);
        int slot = Find(id, hash);
        if (slot < 0)
        {
            slot = Count;
            EnsureRoom(Count + 1);
            Count++;
            (_idStart[slot], _idLength[slot]) = Append(id);
            _idHash[slot] = hash;
            AddToIndex(slot);
        }
        else SetProgress(slot, false, null, null, null);
        _lon[slot] = lon;
        _lat[slot] = lat;
        _sceneX[slot] = sceneX;
        _sceneZ[slot] = sceneZ;
        _lastDistance[slot] = 0;
        SetFlag(slot, Flag.InRange, false);
        SetFlag(slot, Flag.ProgressStored, false);
        (_headingStart[slot], _headingLength[slot]) = Append(heading);
        (_descStart[slot], _descLength[slot]) = Append(description);
        (_configStart[slot], _configLength[slot]) = Append(config);
        return slot;
    }

    private (int, int) Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return (0, 0);
        if (_textLength + bytes.Length > _text.Length)
            Array.Resize(ref _text, (int)Math.Min(Array.MaxLength, Math.Max((long)_text.Length * 2, (long)_textLength + bytes.Length)));
        bytes.CopyTo(_text.AsSpan(_textLength));
        int start = _textLength;
        _textLength += bytes.Length;
        return (start, bytes.Length);
    }

    private void EnsureRoom(int count)
    {
        if (count <= _lon.Length) return;
        ResizeAll(Math.Max(64, _lon.Length * 2));
    }

    /// <summary>Gives the unused room of the growing arrays back once the configuration is read.</summary>
    internal void Trim()
    {
        if (_textLength < _text.Length) Array.Resize(ref _text, _textLength);
        int n = Count;
        if (n != _lon.Length) ResizeAll(n);
    }

    /// <summary>Every per-marker array to <paramref name="size"/> entries, the first ones kept.</summary>
    private void ResizeAll(int size)
    {
        Array.Resize(ref _idStart, size); Array.Resize(ref _idLength, size);
        Array.Resize(ref _headingStart, size); Array.Resize(ref _headingLength, size);
        Array.Resize(ref _descStart, size); Array.Resize(ref _descLength, size);
        Array.Resize(ref _configStart, size); Array.Resize(ref _configLength, size);
        Array.Resize(ref _lon, size); Array.Resize(ref _lat, size);
        Array.Resize(ref _sceneX, size); Array.Resize(ref _sceneZ, size); Array.Resize(ref _lastDistance, size);
        Array.Resize(ref _flags, size);
        Array.Resize(ref _idHash, size);
    }

    // ---- ids ----

    private static uint Hash(ReadOnlySpan<byte> id)
    {
        uint h = 2166136261;
        foreach (byte b in id) h = (h ^ b) * 16777619;
        return h;
    }

    private void AddToIndex(int slot)
    {
        if (Count * 2 > _buckets.Length)
        {
            _buckets = new Bucket[_buckets.Length * 2];
            for (int s = 0; s < Count; s++) Insert(s);
        }
        else Insert(slot);
    }

    private void Insert(int slot)
    {
        int mask = _buckets.Length - 1;
        uint hash = _idHash[slot];
        int b = (int)(hash & (uint)mask);
        while (_buckets[b].SlotPlusOne != 0) b = (b + 1) & mask;
        _buckets[b] = new Bucket { SlotPlusOne = slot + 1, Hash = hash };
    }

    /// <summary>The slot of an id given in UTF-8, or -1.</summary>
    internal int Find(ReadOnlySpan<byte> id) => Find(id, Hash(id));

    private int Find(ReadOnlySpan<byte> id, uint hash)
    {
        int mask = _buckets.Length - 1;
        for (int b = (int)(hash & (uint)mask); _buckets[b].SlotPlusOne != 0; b = (b + 1) & mask)
            if (_buckets[b].Hash == hash && IdBytes(_buckets[b].SlotPlusOne - 1).SequenceEqual(id)) return _buckets[b].SlotPlusOne - 1;
        return -1;
    }

    /// <summary>The slot of an id, or -1.</summary>
    public int Find(string id)
    {
        int max = Encoding.UTF8.GetMaxByteCount(id.Length);
        Span<byte> bytes = max > 512 ? new byte[max] : stackalloc byte[512];
        // An id that is no valid text cannot be in the table, whose ids the JSON reader decoded.
        if (System.Text.Unicode.Utf8.FromUtf16(id, bytes, out _, out int written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
            return -1;
        return Find(bytes[..written]);
    }

    internal ReadOnlySpan<byte> IdBytes(int slot) => _text.AsSpan(_idStart[slot], _idLength[slot]);

    /// <summary>A slot's id as text (made on each call).</summary>
    public string IdAt(int slot) => Encoding.UTF8.GetString(IdBytes(slot));

    // ---- static values ----

    public double LonAt(int slot) => _lon[slot];
    public double LatAt(int slot) => _lat[slot];
    /// <summary>The cached scene coordinates; 0 means not computed (nor configured).</summary>
    public float SceneXAt(int slot) => _sceneX[slot];
    public float SceneZAt(int slot) => _sceneZ[slot];

    internal void SetScene(int slot, float x, float z)
    {
        _sceneX[slot] = x;
        _sceneZ[slot] = z;
    }

    internal ReadOnlySpan<byte> Heading(int slot) => _text.AsSpan(_headingStart[slot], _headingLength[slot]);
    internal ReadOnlySpan<byte> Description(int slot) => _text.AsSpan(_descStart[slot], _descLength[slot]);
    internal ReadOnlySpan<byte> Config(int slot) => _text.AsSpan(_configStart[slot], _configLength[slot]);

    // ---- progress and proximity ----

    private bool Has(int slot, Flag f) => (_flags[slot] & (byte)f) != 0;

    private void SetFlag(int slot, Flag f, bool on)
    {
        if (on) _flags[slot] |= (byte)f;
        else _flags[slot] &= (byte)~f;
    }

    public bool IsVisited(int slot) => Has(slot, Flag.Visited);

    public void SetVisited(int slot, bool visited)
    {
        if (Has(slot, Flag.Visited) == visited) return;
        SetFlag(slot, Flag.Visited, visited);
        VisitedCount += visited ? 1 : -1;
    }

    public bool IsInRange(int slot) => Has(slot, Flag.InRange);

    public void SetInRange(int slot, bool inRange)
    {
        if (Has(slot, Flag.InRange) == inRange) return;
        SetFlag(slot, Flag.InRange, inRange);
        if (inRange) InRangeSlots.Add(slot);
        else InRangeSlots.Remove(slot);
    }

    public float LastDistance(int slot) => _lastDistance[slot];
    public void SetLastDistance(int slot, float distance) => _lastDistance[slot] = distance;

    public bool ProgressStored(int slot) => Has(slot, Flag.ProgressStored);
    public void SetProgressStored(int slot, bool stored) => SetFlag(slot, Flag.ProgressStored, stored);

    private PhotoNotes Notes(int slot) => _photos.TryGetValue(slot, out var notes) ? notes : default;

    private void SetNotes(int slot, PhotoNotes notes)
    {
        if (notes == default) _photos.Remove(slot);
        else _photos[slot] = notes;
    }

    public string? PhotoName(int slot) => Notes(slot).Name;
    public string? PhotoDescription(int slot) => Notes(slot).Description;
    public string? PhotoRating(int slot) => Notes(slot).Rating;
    public void SetPhotoName(int slot, string? value) => SetNotes(slot, Notes(slot) with { Name = value });
    public void SetPhotoDescription(int slot, string? value) => SetNotes(slot, Notes(slot) with { Description = value });
    public void SetPhotoRating(int slot, string? value) => SetNotes(slot, Notes(slot) with { Rating = value });

    internal void SetProgress(int slot, bool visited, string? name, string? description, string? rating)
    {
        SetVisited(slot, visited);
        SetNotes(slot, new PhotoNotes(name, description, rating));
    }

    /// <summary>The marker has progress to keep: stored before, visited, or holding photo values.</summary>
    public bool HasProgress(int slot) => (_flags[slot] & (byte)(Flag.Visited | Flag.ProgressStored)) != 0 || _photos.ContainsKey(slot);

    /// <summary>Every marker unvisited and out of range; the photo values stay.</summary>
    public void ClearVisitsAndRanges()
    {
        for (int i = 0; i < Count; i++) _flags[i] &= (byte)~(Flag.Visited | Flag.InRange);
        VisitedCount = 0;
        InRangeSlots.Clear();
    }
}
